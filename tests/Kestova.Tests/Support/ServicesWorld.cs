using Kestova.Ad;
using Kestova.Platform.Hosting;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Ads;
using Kestova.Platform.Sdk.Analytics;
using Kestova.Platform.Sdk.Attribution;
using Kestova.Platform.Sdk.RemoteConfig;

namespace Kestova.Tests.Support;

/// <summary>
/// The ad, analytics and remote-configuration components brought up as start-up does, over the hand-driven SDK
/// stand-ins of the host: the reporting listener, analytics, remote configuration with its fetch and the ad cadence
/// handler, then ads with (10, 10, 2, 10).
/// </summary>
public sealed class ServicesWorld : IDisposable
{
    public const string BannerUnit = "placeholder-banner-unit";
    public const string FullScreenUnit = "placeholder-fullscreen-unit";
    public const string RewardUnit = "placeholder-reward-unit";

    private ServicesWorld(GameHost game)
    {
        Game = game;
        var sdk = SdkServices.Of(game.Host.Runtime);
        Ads = (AdMediationStandIn)sdk.AdMediation;
        Events = (EventAnalyticsStandIn)sdk.EventAnalytics;
        Attribution = (RevenueAttributionStandIn)sdk.RevenueAttribution;
        Remote = (RemoteConfigurationStandIn)sdk.RemoteConfiguration;
    }

    public GameHost Game { get; }

    public SteppedHost Host => Game.Host;

    public AdMediationStandIn Ads { get; }

    public EventAnalyticsStandIn Events { get; }

    public RevenueAttributionStandIn Attribution { get; }

    public RemoteConfigurationStandIn Remote { get; }

    /// <summary>The bridge the ad component built.</summary>
    public BaseAdManager Bridge => GameEntry.Ad.Manager!;

    /// <summary>
    /// A started world on a new host (or on <paramref name="game"/>), with the reporting listener unless another is
    /// given; <paramref name="beforeStart"/> runs before the components start.
    /// </summary>
    public static ServicesWorld Start(GameHost? game = null, Action<ServicesWorld>? beforeStart = null, AdListener? listener = null)
    {
        var world = new ServicesWorld(game ?? new GameHost());
        beforeStart?.Invoke(world);
        GameEntry.Ad.adListener = listener ?? new TradPlusAdListener();
        GameEntry.Analysis.Init();
        GameEntry.RemoteConfig.OnConfigChanged += () =>
        {
            var cadence = GameEntry.RemoteConfig.GetIntValue("InterstitialAdCd", 10);
            GameEntry.Ad.UpdateAdCd(cadence, cadence, 2, 10);
        };
        GameEntry.RemoteConfig.Init(() => GameEntry.RemoteConfig.FetchConfig());
        GameEntry.Ad.Init(10, 10, 2, 10);
        return world;
    }

    /// <summary>The service is ready and the rewarded unit has an ad.</summary>
    public void FillRewarded()
    {
        Ads.BecomeReady();
        Ads.Fill(AdFormat.Rewarded, RewardUnit);
    }

    /// <summary>The names of the events the event-analytics service received, in order.</summary>
    public IReadOnlyList<string> EventNames => Events.Events.Select(e => e.Name).ToArray();

    public void Dispose() => Game.Dispose();
}
