using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Resources;
using Kestova.Utils;

namespace Kestova.Ad;

/// <summary>
/// The one entry point for ads: it holds the build's ad unit ids and forwards every request to the ad-mediation
/// bridge. Until <see cref="Init"/> has built the bridge (or with ads off) requests warn and give false, an empty
/// text or nothing. Screens call <see cref="GetRewardAdId"/>, <see cref="IsShowRewardVideo"/> and
/// <see cref="ShowRewardVideo(string, Action?, string?)"/>; false means no rewarded ad is ready.
/// </summary>
public sealed class AdComponent : FrameworkComponent
{
    private const string DisabledWarning = "Ad Component Disabled!";

    /// <summary>Scene setting: ads on.</summary>
    public bool enabled = true;

    /// <summary>Scene setting handed to the bridge: load every unit as soon as the service is ready.</summary>
    public bool IsAutoFirstLoadAds;

    private BaseAdManager? adManager;

    /// <summary>The listener the next <see cref="Init"/> hands to the bridge; start-up puts the reporting listener here.</summary>
    public AdListener adListener = new DefaultAdListener();

    /// <summary>A banner was shown and has loaded; cleared by <see cref="HideBanner"/>.</summary>
    public bool IsBannerLoaded { get; private set; }

    public string[]? BannerIds { get; private set; }

    public string[]? FullScreenIds { get; private set; }

    public string[]? RewardVideoIds { get; private set; }

    /// <summary>The bridge, once built.</summary>
    internal BaseAdManager? Manager => adManager;

    /// <summary>
    /// With ads on: takes the unit ids of the build's ad configuration, builds the bridge (which starts the
    /// service) and applies the cadence (delay before the first and between interstitials, games between them,
    /// delay between splash ads). A second call does nothing.
    /// </summary>
    public void Init(int delayInSecondsBeforeFirstInterstitialAdAd, int delayInSecondsBetweenInterstitialAds, int maxGamesBetweenInterstitialAds,
        int delayInSecondsBetweenSplashAds)
    {
        // The bridge starts the SDK once per run; a second call would start it again under a second listener.
        if (!enabled || adManager != null) return;
        var adConfig = BuiltinAssets.Load<BuildConfig>(BuildConfig.AssetName)?.VantorI18n?.AdConfig ?? new AdConfig();
        BannerIds = adConfig.BannerAdIds?.ToArray() ?? Array.Empty<string>();
        FullScreenIds = adConfig.FullscreenAdIds?.ToArray() ?? Array.Empty<string>();
        RewardVideoIds = adConfig.RewardAdIds?.ToArray() ?? Array.Empty<string>();
        adManager = new TradPlusAdManager(adConfig, adListener, IsAutoFirstLoadAds);
        adManager.UpdateAdCd(delayInSecondsBeforeFirstInterstitialAdAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds, delayInSecondsBetweenSplashAds);
    }

    /// <summary>Replaces the bridge's cadence rules; nothing before the bridge exists.</summary>
    public void UpdateAdCd(int delayInSecondsBeforeFirstInterstitialAdAd, int delayInSecondsBetweenInterstitialAds, int maxGamesBetweenInterstitialAds,
        int delayInSecondsBetweenSplashAds) =>
        adManager?.UpdateAdCd(delayInSecondsBeforeFirstInterstitialAdAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds, delayInSecondsBetweenSplashAds);

    /// <summary>Sets the listener for the next <see cref="Init"/>; a bridge already built keeps its own.</summary>
    public void RegisterAdListener(AdListener adListener) => this.adListener = adListener;

    public string GetRewardAdId(int indexId) => GetAdId(RewardVideoIds, indexId);

    public string GetBannerAdId(int indexId) => GetAdId(BannerIds, indexId);

    public string GetFullScreenAdId(int indexId) => GetAdId(FullScreenIds, indexId);

    /// <summary>The id at the index, an empty text outside the list; with no list or no bridge a warning and an empty text.</summary>
    public string GetAdId(IReadOnlyList<string>? list, int index)
    {
        if (list == null || adManager == null)
        {
            KestovaLogger.LogWarning(DisabledWarning);
            return string.Empty;
        }

        return IsNotIndexOutOfRange(list.Count, index) ? list[index] : string.Empty;
    }

    public bool IsNotIndexOutOfRange(int length, int index) => index >= 0 && index < length;

    /// <summary>Whether a rewarded ad of the unit is ready to show.</summary>
    public bool IsShowRewardVideo(string adId) => Bridge() is { } bridge && bridge.IsRewardLoaded(adId);

    public bool ShowRewardVideo(string adId, Action? onAdRewarded) => Bridge() is { } bridge && bridge.ShowRewardVideo(adId, onAdRewarded);

    /// <summary>Shows a rewarded ad of the unit in an ad scene; <paramref name="onAdRewarded"/> runs on the main thread once the reward is earned.</summary>
    public bool ShowRewardVideo(string adId, Action? onAdRewarded, string? sceneId) => Bridge() is { } bridge && bridge.ShowRewardVideo(adId, onAdRewarded, sceneId);

    public bool ShowRewardVideo(string adId, Action? onAdRewarded, Action? onAdClosed, string? sceneId) =>
        Bridge() is { } bridge && bridge.ShowRewardVideo(adId, onAdRewarded, onAdClosed, sceneId);

    public void LoadBannerAd(string adUnitId) => Bridge()?.LoadBannerAd(adUnitId);

    public void LoadFullScreenVideoAd(string adUnitId) => Bridge()?.LoadFullScreenVideoAd(adUnitId);

    public void LoadRewardAd(string adUnitId) => Bridge()?.LoadRewardAd(adUnitId);

    /// <summary>Shows the banner; once it has loaded, <see cref="IsBannerLoaded"/> is set and <paramref name="onBannerLoaded"/> runs.</summary>
    public void ShowBanner(string? adId, BannerPosition position, Action? onBannerLoaded) =>
        Bridge()?.ShowBanner(adId, position, () =>
        {
            IsBannerLoaded = true;
            onBannerLoaded?.Invoke();
        });

    public void HideBanner(string? adId)
    {
        if (Bridge() is not { } bridge) return;
        bridge.HideBannerAd(adId);
        IsBannerLoaded = false;
    }

    public void DestroyBanner(string? adBannerId) => Bridge()?.RemoveBannerAd(adBannerId);

    public void ShowFullScreenVideo(string adId, string? sceneId) => Bridge()?.ShowFullScreenVideo(adId, sceneId);

    public void ShowFullScreenVideo(string adId, Action? onAdClose, string? sceneId) => Bridge()?.ShowFullScreenVideo(adId, onAdClose, sceneId);

    public bool CanShowNativeIntersAd() => Bridge() is { } bridge && bridge.CanShowFullScreenVideo();

    public bool IsShowFullScreenVideo(string adId) => Bridge() is { } bridge && bridge.CanShowFullScreenVideo() && bridge.IsFullscreenLoaded(adId);

    public void ShowSplash() => Bridge()?.ShowSplash();

    public void InterstitialEntryAdScene(string adId, string sceneId) => adManager?.InterstitialEntryAdScene(adId, sceneId);

    public void RewardedVideoEntryAdScenario(string adId, string sceneId) => adManager?.RewardedVideoEntryAdScenario(adId, sceneId);

    /// <summary>Back from the background: the splash check, then the bridge hears of the resume.</summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused || adManager == null) return;
        adManager.ShowSplash();
        adManager.OnAppPause(false);
    }

    // The bridge, or the warning and none.
    private BaseAdManager? Bridge()
    {
        if (adManager == null) KestovaLogger.LogWarning(DisabledWarning);
        return adManager;
    }
}
