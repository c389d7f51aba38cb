using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Sdk.Ads;
using Kestova.Platform.Sdk.Analytics;
using Kestova.Platform.Sdk.Attribution;
using Kestova.Platform.Sdk.RemoteConfig;

namespace Kestova.Platform.Sdk;

/// <summary>
/// The SDKs of one runtime, each behind its interface. Whatever is not installed is a fresh stand-in driven by
/// hand (ads fill only when told, fetches wait for an answer); the headless player installs the scripted ones.
/// Look it up on the main thread (<see cref="Of"/>); no SDK is static, so nothing leaks from one runtime to the next.
/// </summary>
public sealed class SdkServices
{
    private readonly EngineRuntime _runtime;
    private IAdMediation? _adMediation;
    private IEventAnalytics? _eventAnalytics;
    private IRevenueAttribution? _revenueAttribution;
    private IRemoteConfiguration? _remoteConfiguration;

    private SdkServices(EngineRuntime runtime) => _runtime = runtime;

    public static SdkServices Current => Of(EngineRuntime.Current);

    public IAdMediation AdMediation
    {
        get => _adMediation ??= new AdMediationStandIn(_runtime);
        set => _adMediation = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IEventAnalytics EventAnalytics
    {
        get => _eventAnalytics ??= new EventAnalyticsStandIn();
        set => _eventAnalytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IRevenueAttribution RevenueAttribution
    {
        get => _revenueAttribution ??= new RevenueAttributionStandIn();
        set => _revenueAttribution = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IRemoteConfiguration RemoteConfiguration
    {
        get => _remoteConfiguration ??= new RemoteConfigurationStandIn(_runtime);
        set => _remoteConfiguration = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static SdkServices Of(EngineRuntime runtime) => RuntimeServices.GetOrCreate(runtime, static rt => new SdkServices(rt));

    /// <summary>
    /// Installs the stand-ins that play by themselves: ads fill shortly after they are asked for and pay their reward
    /// when shown, remote configuration answers every fetch with success and no values, so its defaults stay.
    /// </summary>
    public void InstallScripted(ScriptedAdPlan? plan = null)
    {
        AdMediation = new AdMediationStandIn(_runtime, plan ?? new ScriptedAdPlan());
        EventAnalytics = new EventAnalyticsStandIn();
        RevenueAttribution = new RevenueAttributionStandIn();
        RemoteConfiguration = new RemoteConfigurationStandIn(_runtime, RemoteFetchAnswer.Success());
    }
}
