/*
 * Gives each of these SDKs a manager that inherits the empty operations of BaseAnalysisManager, so
 * calls fanned out to it by AnalysisComponent have no effect. None sets IsInitialized, which
 * starts false; one added to the component holds named events in the queue for all managers until
 * a caller sets it true.
 */
namespace Kestova.Analysis;

// Managers of SDKs that this build does not reach: each only carries its SDK's name.

public sealed class AdjustAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "ADJUST";
}

/// <summary>
/// No constructor attaches AppsFlyerAnalysisEventFilter, so eventFilter stays null; the inherited
/// OnEvent is empty and would not consult it.
/// </summary>
public sealed class AppsFlyerAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "APPSFLYER";
}

public sealed class DelmoraAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "DELMORA";
}

/// <summary>
/// Assigning buildConfig starts nothing and leaves IsInitialized unchanged, since it is a plain
/// field.
/// </summary>
public sealed class FacebookAnalysisManager : BaseAnalysisManager
{
    /// <summary>Declared for the SDK's start; nothing sets it.</summary>
    public BuildConfig? buildConfig;

    public override string SDKName => "FACEBOOK";
}

public sealed class GAAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "GAME_ANALYTICS";
}

public sealed class VantorAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "VANTOR_ANALYTICS";
}

public sealed class VantorRemoteAnalyticsManager : BaseAnalysisManager
{
    public override string SDKName => "VANTOR_REMOTE_ANALYTICS";
}

public sealed class QuorvelAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "QUORVEL";
}

public sealed class TAAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "THINK_ANALYTICS";
}

public sealed class TalkingDataAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "TALKINGDATA";
}

public sealed class RovikAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "ROVIK";
}

public sealed class TrackingAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "TRACKING";
}

public sealed class UmengAnalysisManager : BaseAnalysisManager
{
    /// <summary>
    /// AnalysisComponent logs a failing manager under its class name, not under this text.
    /// </summary>
    public override string SDKName => "UMENG";
}
