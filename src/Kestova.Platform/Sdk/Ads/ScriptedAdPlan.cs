namespace Kestova.Platform.Sdk.Ads;

/// <summary>
/// How the ad stand-in plays by itself (the headless player): the service is ready shortly after it starts,
/// every load fills after a moment, and a shown full-screen ad plays for a while, pays its reward and closes.
/// Times are unscaled seconds, so a time scale of 0 does not hold ads back.
/// </summary>
public sealed class ScriptedAdPlan
{
    public double StartSeconds { get; init; } = 0.5;

    public double FillSeconds { get; init; } = 1.0;

    public double WatchSeconds { get; init; } = 1.0;

    /// <summary>The eCPM text of every scripted impression.</summary>
    public string Ecpm { get; init; } = AdMediationStandIn.DefaultEcpm;
}
