namespace Kestova.Ad;

/// <summary>
/// The base of every ad network bridge: the operations the ad facade calls, the callbacks waiting for the end of a
/// rewarded or full-screen ad (newest on top, each popped once by the bridge), and the interstitial and splash
/// cadence rules.
/// </summary>
public abstract class BaseAdManager
{
    /// <summary>The <see cref="AdInfo.Code"/> of a successful load.</summary>
    public const int LoadedCode = 2000;

    private Action? _onAdRewarded;

    /// <summary>Set by <see cref="ShowBanner"/>; the bridge runs it when a banner has loaded.</summary>
    public Action? OnBannerLoaded;

    protected InterstitialAdDisplayConditions interstitialAdDisplayCondition = null!;
    protected SplashAdDisplayConditions splashAdDisplayCondition = null!;

    /// <summary>Reward callbacks of rewarded ads.</summary>
    protected readonly Stack<Action> actions;

    /// <summary>Close callbacks of rewarded ads.</summary>
    protected readonly Stack<Action> adClosedAction;

    /// <summary>Close callbacks of interstitials.</summary>
    protected readonly Stack<Action> interstitialActions;

    protected AdConfig adConfig = new();
    protected AdListener? adListener;

    /// <summary>Load every configured unit as soon as the network is ready.</summary>
    public bool IsAutoFirstLoadAds;

    /// <summary>Only the callback stacks: no cadence rules, no network start.</summary>
    protected BaseAdManager()
    {
        actions = new Stack<Action>();
        adClosedAction = new Stack<Action>();
        interstitialActions = new Stack<Action>();
    }

    /// <summary>
    /// Keeps the configuration and listener, sets the cadence (10, 10, 2) and 10, and as its last step starts the
    /// network through <see cref="InitAd"/>: a bridge's own fields must be initialised where they are declared.
    /// </summary>
    protected BaseAdManager(AdConfig adConfig, AdListener? adListener, bool isAutoFirstLoadAds)
        : this()
    {
        this.adConfig = adConfig;
        this.adListener = adListener;
        IsAutoFirstLoadAds = isAutoFirstLoadAds;
        interstitialAdDisplayCondition = new InterstitialAdDisplayConditions(10, 10, 2);
        splashAdDisplayCondition = new SplashAdDisplayConditions(10);
        InitAd();
    }

    /// <summary>Declared for a reward notice; nothing raises it.</summary>
    public event Action? OnAdRewarded
    {
        add => _onAdRewarded += value;
        remove => _onAdRewarded -= value;
    }

    /// <summary>The interstitial cadence rule in force.</summary>
    internal InterstitialAdDisplayConditions InterstitialConditions => interstitialAdDisplayCondition;

    /// <summary>The splash cadence rule in force.</summary>
    internal SplashAdDisplayConditions SplashConditions => splashAdDisplayCondition;

    public virtual void LoadBannerAd(string adUnitId)
    {
    }

    public virtual void LoadFullScreenVideoAd(string adUnitId)
    {
    }

    public virtual void LoadRewardAd(string adUnitId)
    {
    }

    public virtual void ShowBanner(string? bannerId, BannerPosition position, Action? onBannerLoaded) => OnBannerLoaded = onBannerLoaded;

    public virtual void RemoveBannerAd(string? bannerId)
    {
    }

    public virtual void HideBannerAd(string? bannerId)
    {
    }

    public virtual void ReshowBannerAd()
    {
    }

    public virtual bool ShowFullScreenVideo(string adId, string? sceneId) => ShowFullScreenVideo(adId, null, null, sceneId);

    public virtual bool ShowFullScreenVideo(string adId, Action? onClose, string? sceneId) => ShowFullScreenVideo(adId, null, onClose, sceneId);

    /// <summary>
    /// Shows an interstitial when the guard (the cadence rule unless given) allows it and one is loaded; the close
    /// callback waits on its stack.
    /// </summary>
    public virtual bool ShowFullScreenVideo(string adId, Func<bool>? onBefore, Action? onClose, string? sceneId)
    {
        var guard = onBefore ?? CanShowFullScreenVideo;
        if (!guard()) return false;
        if (!IsFullscreenLoaded(adId)) return false;
        if (onClose != null) interstitialActions.Push(onClose);
        if (string.IsNullOrEmpty(sceneId)) DoShowFullScreenVideoAd(adId);
        else DoShowFullScreenVideoAd(adId, sceneId);
        return true;
    }

    public virtual bool ShowRewardVideo(string adId, Action? onAdRewarded) => ShowRewardVideo(adId, onAdRewarded, string.Empty);

    public virtual bool ShowRewardVideo(string adId, Action? onAdRewarded, string? sceneId) => ShowRewardVideo(adId, onAdRewarded, null, sceneId);

    /// <summary>Shows a rewarded ad when one is loaded; its reward (and close) callback waits on its stack until the bridge pops it.</summary>
    public virtual bool ShowRewardVideo(string adId, Action? onAdRewarded, Action? onAdClosed, string? sceneId)
    {
        if (!IsRewardLoaded(adId)) return false;
        if (onAdRewarded != null) actions.Push(onAdRewarded);
        if (onAdClosed != null) adClosedAction.Push(onAdClosed);
        if (string.IsNullOrEmpty(sceneId)) DoShowRewardAd(adId);
        else DoShowRewardAd(adId, sceneId);
        return true;
    }

    public virtual void ShowSplash()
    {
        if (splashAdDisplayCondition.AreConditionsMet()) DoShowSplash();
    }

    public abstract bool IsFullscreenLoaded(string adId);

    public abstract bool IsRewardLoaded(string adId);

    public abstract void DoShowSplash();

    public abstract void DoShowFullScreenVideoAd(string adId);

    public abstract void DoShowFullScreenVideoAd(string adId, string sceneId);

    public abstract void DoShowRewardAd(string adId);

    public virtual void DoShowRewardAd(string adId, string sceneId)
    {
    }

    public abstract void InitAd();

    public virtual bool CanShowFullScreenVideo() => interstitialAdDisplayCondition.AreConditionsMet();

    /// <summary>Called when the app is paused or resumed.</summary>
    public virtual void OnAppPause(bool paused)
    {
    }

    public virtual void InterstitialEntryAdScene(string adId, string sceneId)
    {
    }

    public virtual void RewardedVideoEntryAdScenario(string adId, string sceneId)
    {
    }

    /// <summary>Pops the newest reward callback; none when nothing waits.</summary>
    public Action? GetCurrentCallBackAction() => actions.TryPop(out var action) ? action : null;

    /// <summary>Pops the newest rewarded-ad close callback; none when nothing waits.</summary>
    public Action? GetAdClosedAction() => adClosedAction.TryPop(out var action) ? action : null;

    /// <summary>Puts new cadence rules in place: their timers, the rewarded-ad window and the game count start again.</summary>
    public void UpdateAdCd(int adDelay, int adCd, int adMaxGames, int splashAdCd)
    {
        interstitialAdDisplayCondition = new InterstitialAdDisplayConditions(adDelay, adCd, adMaxGames);
        splashAdDisplayCondition = new SplashAdDisplayConditions(splashAdCd);
    }

    public void GamePlayed() => interstitialAdDisplayCondition.GamePlayed();
}
