/*
 * Turns the version server's answer into the choice of the next start-up state. Begin subscribes
 * to the two web request events and sends the request through RequestVersion, which is also the
 * action handed to Retry for another try. OnWebRequestSuccess reads and checks the answer, then
 * sets IsStepComplete and _needUpdateVersion. MoveOn reads that flag: it goes to
 * ProcedureUpdateVersion with the version list's figures stored in the state machine, or straight
 * to ProcedureCheckResources.
 */
using System.Text;
using System.Text.Json;
using Kestova.Config;
using Kestova.Definition;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Framework.WebRequests;
using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova.Procedure;

/// <summary>
/// Asks the version server for the version of the resources (the address of the build information below the
/// version server's host, a build setting) and learns whether the version list must be downloaded. A forced
/// update shows the store's page of this platform and stops the start-up. A request that fails or answers
/// something unreadable, or a record that gives the version list a length below 0 or above the most a list may
/// have, is tried again, then the player is asked to retry.
/// </summary>
public sealed class ProcedureCheckVersion : StartupStepProcedure
{
    public const string HostSetting = "VersionServerHost";

    /// <summary>
    /// Names under which MoveOn stores the version list's lengths and hash codes in the state
    /// machine. They are written only on the way to ProcedureUpdateVersion.
    /// </summary>
    public const string VersionListLengthKey = "VersionListLength";
    public const string VersionListHashCodeKey = "VersionListHashCode";
    public const string VersionListCompressedLengthKey = "VersionListCompressedLength";
    public const string VersionListCompressedHashCodeKey = "VersionListCompressedHashCode";

    private const string FailedMessage = "UI/Startup/VersionCheckFailed";

    /// <summary>
    /// Chooses the road in MoveOn; true only when CheckVersionList answered NeedUpdate.
    /// </summary>
    private bool _needUpdateVersion;
    /// <summary>
    /// Stays null until an answer has been parsed and both its lengths have passed the range check.
    /// </summary>
    private VersionInfo? _versionInfo;

    public ProcedureCheckVersion()
        : base("The version check")
    {
    }

    public VersionInfo? VersionInfo => _versionInfo;

    /// <summary>The name of a platform in the version address, or none for a platform the game is not made for.</summary>
    public static string? PlatformName(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Windows or DevicePlatform.WindowsEditor => "Windows",
        DevicePlatform.MacOS or DevicePlatform.MacOSEditor => "MacOS",
        DevicePlatform.IOS => "IOS",
        DevicePlatform.Android => "Android",
        _ => null,
    };

    /// <summary>The store address of the build information for a platform.</summary>
    public static string StoreUrl(BuildInfo info, DevicePlatform platform) => platform switch
    {
        DevicePlatform.Windows or DevicePlatform.WindowsEditor => info.WindowsAppUrl,
        DevicePlatform.MacOS or DevicePlatform.MacOSEditor => info.MacOSAppUrl,
        DevicePlatform.IOS => info.IOSAppUrl,
        DevicePlatform.Android => info.AndroidAppUrl,
        _ => string.Empty,
    };

    protected override void Begin(StateMachine<ProcedureHost> fsm)
    {
        // Clears what an earlier run of this step left, so that MoveOn cannot act on an old
        // answer.
        _needUpdateVersion = false;
        _versionInfo = null;
        // Subscribed before the request goes out, so that no answer can arrive unheard.
        GameEntry.Event.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        RequestVersion();
    }

    protected override void MoveOn(StateMachine<ProcedureHost> fsm)
    {
        if (_needUpdateVersion)
        {
            // The null-forgiving mark holds because OnWebRequestSuccess stores _versionInfo before
            // it can set _needUpdateVersion.
            fsm.SetData(VersionListLengthKey, _versionInfo!.VersionListLength);
            fsm.SetData(VersionListHashCodeKey, _versionInfo.VersionListHashCode);
            fsm.SetData(VersionListCompressedLengthKey, _versionInfo.VersionListCompressedLength);
            fsm.SetData(VersionListCompressedHashCodeKey, _versionInfo.VersionListCompressedHashCode);
            ChangeState<ProcedureUpdateVersion>(fsm);
        }
        else
        {
            ChangeState<ProcedureCheckResources>(fsm);
        }
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        base.OnLeave(fsm, isShutdown);
    }

    /// <summary>
    /// Checks what the address needs before sending. Without build information or a known platform
    /// it shows a prompt with no action and returns: no request goes out and the step stays
    /// incomplete. An empty host or address goes to Retry instead, which gets this method as its
    /// action, so both are read afresh each time.
    /// </summary>
    private void RequestVersion()
    {
        var info = GameEntry.BuiltinData.BuildInfo;
        if (info == null)
        {
            KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, "There is no build information, so there is no version address to check.");
            StartupPrompt.Show("UI/Startup/BuildInfoBroken", null);
            return;
        }

        var platform = PlatformName(AppServices.Platform);
        if (platform == null)
        {
            KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, TextFormat.Format("Platform '{0}' is not supported.", AppServices.Platform));
            StartupPrompt.Show("UI/Startup/PlatformUnsupported", null);
            return;
        }

        var host = BuildSettings.Get(HostSetting);
        if (string.IsNullOrWhiteSpace(host) || string.IsNullOrWhiteSpace(info.CheckVersionUrl))
        {
            Retry.Fail($"No version address: the build setting {HostSetting} or the build information's address is empty.", FailedMessage, RequestVersion);
            return;
        }

        // Fills the platform name into the address, then trims the slashes on both sides of the
        // joint so that exactly one remains. With "/{0}/version" on Android, the part after the
        // host becomes "Android/version".
        var url = host.TrimEnd('/') + "/" + TextFormat.Format(info.CheckVersionUrl, platform).TrimStart('/');
        // Passes this procedure as user data, by which the two handlers recognise their own
        // request.
        GameEntry.WebRequest.AddWebRequest(url, this);
    }

    private void OnWebRequestSuccess(object? sender, BusEventArgs e)
    {
        var args = (WebRequestSuccessEventArgs)e;
        // The event also reports requests made by others; without this test their answers would be
        // parsed as version information.
        if (!ReferenceEquals(args.UserData, this)) return;
        VersionInfo? info;
        try
        {
            info = JsonText.ToObject<VersionInfo>(Encoding.UTF8.GetString(args.GetWebResponseBytes()));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or DecoderFallbackException)
        {
            Retry.Fail($"The version answer is not valid: {ex.Message}", FailedMessage, RequestVersion);
            return;
        }

        if (info == null)
        {
            Retry.Fail("The version answer is empty.", FailedMessage, RequestVersion);
            return;
        }

        // Both lengths must pass, before anything is stored, so MoveOn never hands on a length
        // outside the range.
        if (!ResourceVersionList.IsListedLength(info.VersionListLength) || !ResourceVersionList.IsListedLength(info.VersionListCompressedLength))
        {
            Retry.Fail(FormattableString.Invariant(
                $"The version answer is not valid: the version list's lengths {info.VersionListLength} and {info.VersionListCompressedLength} (compressed) are not from 0 to {ResourceVersionList.MaxListedLength}."),
                FailedMessage, RequestVersion);
            return;
        }

        // Stored before the forced-update test, so VersionInfo shows the answer even when the
        // start-up stops there.
        _versionInfo = info;
        if (info.ForceUpdateGame)
        {
            // Returns without setting IsStepComplete, which keeps the step from moving on.
            // BuildInfo was present when the request was built, since RequestVersion sends nothing
            // without it.
            ForceUpdatePopup.Show(StoreUrl(GameEntry.BuiltinData.BuildInfo!, AppServices.Platform));
            return;
        }

        // A missing prefix becomes an empty string, and backslashes become slashes: "res\v1" is
        // stored as "res/v1".
        GameEntry.Resource.UpdatePrefixUri = (info.UpdatePrefixUri ?? string.Empty).Replace('\\', '/');
        IsStepComplete = true;
        // Any result other than NeedUpdate leaves the flag false and leads to
        // ProcedureCheckResources.
        _needUpdateVersion = GameEntry.Resource.CheckVersionList(info.InternalResourceVersion) == CheckVersionListResult.NeedUpdate;
    }

    private void OnWebRequestFailure(object? sender, BusEventArgs e)
    {
        var args = (WebRequestFailureEventArgs)e;
        if (!ReferenceEquals(args.UserData, this)) return;
        Retry.Fail(args.ErrorMessage, FailedMessage, RequestVersion);
    }
}
