using System.Globalization;
using System.Text.Json;
using Kestova.Platform.Dispatch;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Ads;

namespace Kestova.Ad;

/// <summary>
/// The bridge to the ad-mediation service: starts it, prepares and loads the configured units, shows banners,
/// interstitials and rewarded ads, and turns the service's callbacks into <see cref="AdInfo"/> reports for the
/// listener. A reward callback runs as soon as the service's reward reaches the game (on the main thread, through
/// the receiver), so that no tap can come between the reward earned and what it pays; an interstitial's close
/// callback runs one dispatcher drain after the service reports it.
/// </summary>
public sealed class TradPlusAdManager : BaseAdManager
{
    public static readonly string ADS_TYPE_BANNER = "banner";
    public static readonly string ADS_TYPE_INTERSTITIAL = "interstitial";
    public static readonly string ADS_TYPE_REWARDED = "rewardVideo";
    public static readonly string ADS_TYPE_FULLSCREEN = "fullScreenVideo";
    public static readonly string ADS_TYPE_SPLASH = "splash";

    /// <summary>Preference keys of the banner's size; the debug panel writes them.</summary>
    public const string BannerWidthKey = "bannerAdWidth";
    public const string BannerHeightKey = "bannerAdHeight";
    public const int DefaultBannerWidth = 360;
    public const int DefaultBannerHeight = 56;

    public const string AdTextParseWarning = "TradPlus OnRewardedVideoAdReward TPAdInfo parse error:";

    // Declared with their values: the base constructor starts the service through InitAd before this constructor's body runs.
    private readonly IAdMediation _sdk = SdkServices.Current.AdMediation;
    private readonly MainThreadDispatcher _dispatcher = MainThreadDispatcher.Current;
    private string _sceneId = string.Empty;

    public TradPlusAdManager(AdConfig adConfig, AdListener? adListener, bool isAutoLoadAds)
        : base(adConfig, adListener, isAutoLoadAds)
    {
        // The service's callbacks reach the game through a receiver that lives for the run.
        new SceneObject("AdEventReceiver", EngineRuntime.Current.BootScene).AddComponent<AdEventReceiver>();
    }

    private IReadOnlyList<string> BannerAdIds => adConfig.BannerAdIds ?? (IReadOnlyList<string>)Array.Empty<string>();

    private IReadOnlyList<string> RewardAdIds => adConfig.RewardAdIds ?? (IReadOnlyList<string>)Array.Empty<string>();

    private IReadOnlyList<string> FullscreenAdIds => adConfig.FullscreenAdIds ?? (IReadOnlyList<string>)Array.Empty<string>();

    /// <summary>Starts the service, prepares every configured unit (banners, rewarded, interstitials) and subscribes to its callbacks.</summary>
    public override void InitAd()
    {
        _sdk.Start(adConfig.AppId ?? string.Empty);
        _sdk.Ready += OnSdkReady;
        foreach (var id in BannerAdIds) _sdk.PrepareUnit(AdFormat.Banner, id);
        foreach (var id in RewardAdIds) _sdk.PrepareUnit(AdFormat.Rewarded, id);
        foreach (var id in FullscreenAdIds) _sdk.PrepareUnit(AdFormat.Interstitial, id);

        _sdk.BannerLoaded += OnBannerLoadedEvent;
        _sdk.BannerLoadFailed += OnBannerLoadFailed;
        _sdk.LayerLoadFailed += OnLayerLoadFailed;
        _sdk.BannerImpression += OnBannerImpression;
        _sdk.BannerShowFailed += OnBannerShowFailed;
        _sdk.BannerClicked += OnBannerClicked;
        _sdk.BannerClosed += OnBannerClosed;
        _sdk.RewardedLoaded += OnRewardedLoaded;
        _sdk.RewardedLoadFailed += OnRewardedLoadFailed;
        _sdk.RewardedImpression += OnRewardedImpression;
        _sdk.RewardedVideoError += OnRewardedVideoError;
        _sdk.RewardedClicked += OnRewardedClicked;
        _sdk.RewardedClosed += OnRewardedClosed;
        _sdk.RewardedReward += OnRewardedReward;
        _sdk.RewardedAllLayersLoaded += OnAllLayersLoaded;
        _sdk.InterstitialLoaded += OnInterstitialLoaded;
        _sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        _sdk.InterstitialImpression += OnInterstitialImpression;
        _sdk.InterstitialClicked += OnInterstitialClicked;
        _sdk.InterstitialClosed += OnInterstitialClosed;
        _sdk.InterstitialAllLayersLoaded += OnAllLayersLoaded;
        _sdk.InterstitialVideoError += OnInterstitialVideoError;
    }

    /// <summary>Sets the banner's size from the preferences, creates it at the bottom centre and hides it at once.</summary>
    public override void LoadBannerAd(string adUnitId)
    {
        var preferences = EngineRuntime.Current.Preferences;
        var size = new Dictionary<string, object>
        {
            ["width"] = preferences.GetInt(BannerWidthKey, DefaultBannerWidth),
            ["height"] = preferences.GetInt(BannerHeightKey, DefaultBannerHeight),
        };
        _sdk.SetBannerParameters(adUnitId, size);
        _sdk.CreateBanner(adUnitId, BannerPlacement.BottomCentre);
        _sdk.HideBanner(adUnitId);
    }

    public override void LoadFullScreenVideoAd(string adUnitId) => _sdk.Load(AdFormat.Interstitial, adUnitId, autoReload: true);

    public override void LoadRewardAd(string adUnitId) => _sdk.Load(AdFormat.Rewarded, adUnitId, autoReload: true);

    /// <summary>Shows the banner (the first one when no id is given); the position is not used.</summary>
    public override void ShowBanner(string? bannerId, BannerPosition position, Action? onBannerLoaded)
    {
        var id = BannerOrFirst(bannerId);
        base.ShowBanner(id, position, onBannerLoaded);
        _sdk.ShowBanner(id);
    }

    /// <summary>The service keeps its banners; nothing is removed.</summary>
    public override void RemoveBannerAd(string? bannerId)
    {
    }

    public override void HideBannerAd(string? bannerId) => _sdk.HideBanner(BannerOrFirst(bannerId));

    /// <summary>Shows first, then keeps the reward callback.</summary>
    public override bool ShowRewardVideo(string adId, Action? onAdRewarded)
    {
        if (!IsRewardLoaded(adId)) return false;
        DoShowRewardAd(adId);
        if (onAdRewarded != null) actions.Push(onAdRewarded);
        return true;
    }

    /// <summary>Checks the splash rule (the device's first check arms its timer) and shows nothing.</summary>
    public override void ShowSplash() => splashAdDisplayCondition.GetCurrentConditionState();

    public override bool IsFullscreenLoaded(string adId) => _sdk.IsReady(AdFormat.Interstitial, adId);

    public override bool IsRewardLoaded(string adId) => _sdk.IsReady(AdFormat.Rewarded, adId);

    public override void DoShowSplash()
    {
    }

    public override void DoShowFullScreenVideoAd(string adId) => Show(AdFormat.Interstitial, ADS_TYPE_FULLSCREEN, adId, null);

    public override void DoShowFullScreenVideoAd(string adId, string sceneId)
    {
        _sceneId = sceneId;
        Show(AdFormat.Interstitial, ADS_TYPE_FULLSCREEN, adId, sceneId);
    }

    public override void DoShowRewardAd(string adId) => Show(AdFormat.Rewarded, ADS_TYPE_REWARDED, adId, null);

    public override void DoShowRewardAd(string adId, string sceneId)
    {
        _sceneId = sceneId;
        Show(AdFormat.Rewarded, ADS_TYPE_REWARDED, adId, sceneId);
    }

    public override void InterstitialEntryAdScene(string adId, string sceneId) => _sdk.EnterAdScene(AdFormat.Interstitial, adId, sceneId);

    public override void RewardedVideoEntryAdScenario(string adId, string sceneId) => _sdk.EnterAdScene(AdFormat.Rewarded, adId, sceneId);

    /// <summary>Pays the newest reward callback and marks a rewarded ad in both cadence rules.</summary>
    public void handleRewardCallback(string adId)
    {
        interstitialAdDisplayCondition.RewardedVideoDisplayed(true);
        splashAdDisplayCondition.OtherAdsDisplayed();
        PayNewestReward();
    }

    /// <summary>
    /// Reads the revenue of an ad text ("ecpm", per thousand impressions in US dollars) and, for impressions, the
    /// unit and ad source. A text that is not JSON or lacks a key is warned about; what was read before stays.
    /// </summary>
    internal static void ReadAdText(string? adText, AdInfo info, bool withUnit)
    {
        try
        {
            using var document = JsonDocument.Parse(adText ?? throw new ArgumentNullException(nameof(adText)));
            var root = document.RootElement;
            if (double.TryParse(TextOf(root.GetProperty("ecpm")), NumberStyles.Float, CultureInfo.CurrentCulture, out var ecpm))
            {
                info.Revenue = ecpm;
                info.CurrencyType = "USD";
            }

            if (!withUnit) return;
            info.Id = TextOf(root.GetProperty("adUnitId"));
            info.Platform = TextOf(root.GetProperty("adSourceName"));
        }
        catch (Exception ex)
        {
            EngineLog.Warning(AdTextParseWarning + ex.Message);
        }
    }

    private static string TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null or JsonValueKind.Undefined => throw new InvalidOperationException("The value is null."),
        _ => value.GetRawText(),
    };

    private string BannerOrFirst(string? bannerId) => string.IsNullOrEmpty(bannerId) ? BannerAdIds.FirstOrDefault() ?? string.Empty : bannerId;

    private void Show(AdFormat format, string type, string adId, string? sceneId)
    {
        if (string.IsNullOrEmpty(adId)) return;
        _sdk.Show(format, adId, sceneId);
        adListener?.OnAdShow(new AdInfo { Id = adId, Type = type });
    }

    private void PayNewestReward() => GetCurrentCallBackAction()?.Invoke();

    private void OnSdkReady()
    {
        adListener?.OnInitSuccess();
        if (!IsAutoFirstLoadAds) return;
        foreach (var id in BannerAdIds) LoadBannerAd(id);
        foreach (var id in RewardAdIds) LoadRewardAd(id);
        foreach (var id in FullscreenAdIds) LoadFullScreenVideoAd(id);
    }

    private static AdInfo Info(string? id, string type) => new() { Id = id, Type = type };

    private void OnBannerLoadedEvent(string id, float _)
    {
        var info = Info(id, ADS_TYPE_BANNER);
        info.Code = LoadedCode;
        OnBannerLoaded?.Invoke();
        adListener?.OnAdLoaded(info);
    }

    private void OnBannerLoadFailed(string id, string error)
    {
        var info = Info(id, ADS_TYPE_BANNER);
        info.ErrMsg = error;
        adListener?.OnAdLoadedFailed(info);
    }

    private void OnLayerLoadFailed(string id, string error)
    {
    }

    private void OnBannerImpression(string id) => adListener?.OnAdShow(Info(id, ADS_TYPE_BANNER));

    private void OnBannerShowFailed(string id, string error) => adListener?.OnAdShowError(Info(id, ADS_TYPE_BANNER));

    private void OnBannerClicked(string id) => adListener?.OnAdClicked(Info(id, ADS_TYPE_BANNER));

    private void OnBannerClosed(string id) => adListener?.OnAdClosed(Info(id, ADS_TYPE_BANNER));

    private void OnRewardedLoaded(string id)
    {
        var info = Info(id, ADS_TYPE_REWARDED);
        info.Code = LoadedCode;
        adListener?.OnAdLoaded(info);
    }

    private void OnRewardedLoadFailed(string id, string error)
    {
        var info = Info(id, ADS_TYPE_REWARDED);
        info.ErrMsg = error;
        adListener?.OnAdLoadedFailed(info);
    }

    private void OnRewardedImpression(string adText) => OnImpression(adText, ADS_TYPE_REWARDED);

    private void OnRewardedVideoError(string adText, string error) =>
        adListener?.OnAdShowError(new AdInfo { SceneId = _sceneId, Type = ADS_TYPE_REWARDED });

    private void OnRewardedClicked(string id) => adListener?.OnAdClicked(Info(id, ADS_TYPE_REWARDED));

    private void OnRewardedClosed(string id) => _sceneId = string.Empty;

    /// <summary>
    /// The player earned the reward: it is reported as a close of the rewarded ad and paid at once, last, so that a
    /// screen's callback that fails leaves the report and the cadence as they are. Paid a drain later, it would wait
    /// behind the next frame's input, in which a tap on a screen's plain reward could take the doubled one's place.
    /// </summary>
    private void OnRewardedReward(string adText)
    {
        var info = Info(adText, ADS_TYPE_REWARDED);
        ReadAdText(adText, info, withUnit: false);
        adListener?.OnAdClosed(info);
        interstitialAdDisplayCondition.RewardedVideoDisplayed(true);
        interstitialAdDisplayCondition.InterstitialDisplayed();
        PayNewestReward();
    }

    private void OnAllLayersLoaded(bool anyFilled, string id)
    {
    }

    private void OnInterstitialLoaded(string id)
    {
        var info = Info(id, ADS_TYPE_FULLSCREEN);
        info.Code = LoadedCode;
        adListener?.OnAdLoaded(info);
    }

    private void OnInterstitialLoadFailed(string id, string error)
    {
        var info = Info(id, ADS_TYPE_FULLSCREEN);
        info.ErrMsg = error;
        adListener?.OnAdLoadedFailed(info);
    }

    private void OnInterstitialImpression(string adText) => OnImpression(adText, ADS_TYPE_FULLSCREEN);

    private void OnInterstitialClicked(string id) => adListener?.OnAdClicked(Info(id, ADS_TYPE_FULLSCREEN));

    private void OnInterstitialClosed(string adText)
    {
        var info = Info(adText, ADS_TYPE_FULLSCREEN);
        ReadAdText(adText, info, withUnit: false);
        _dispatcher.Enqueue(() =>
        {
            if (interstitialActions.TryPop(out var onClose)) onClose();
        });
        adListener?.OnAdClosed(info);
        interstitialAdDisplayCondition.InterstitialDisplayed();
    }

    private void OnInterstitialVideoError(string id, string error)
    {
        var info = Info(id, ADS_TYPE_FULLSCREEN);
        info.ErrMsg = error;
        adListener?.OnAdShowError(info);
    }

    private void OnImpression(string adText, string type)
    {
        var info = new AdInfo { Type = type, ShowResult = ShowResult.Complete };
        ReadAdText(adText, info, withUnit: true);
        adListener?.OnAdShowCompleted(info);
    }
}
