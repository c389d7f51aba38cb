using Kestova.Platform.Android;

namespace Kestova.Ad;

/// <summary>
/// The bridge to a publishing partner's ad SDK, reached through its Java proxy class by name; it shows interstitial
/// and rewarded ads only, and the SDK reports back through <see cref="MorvaneSDKListener"/>. Nothing in the game
/// builds it: a channel build's ad facade would, with the channel's configuration and the installed listener.
/// </summary>
public sealed partial class MorvaneAdManager : BaseAdManager
{
    public static readonly string ADS_TYPE_BANNER = "banner";
    public static readonly string ADS_TYPE_INTERSTITIAL = "interstitial";
    public static readonly string ADS_TYPE_REWARDED = "rewardVideo";
    public static readonly string ADS_TYPE_FULLSCREEN = "fullScreenVideo";
    public static readonly string ADS_TYPE_SPLASH = "splash";

    public const string ProxyClassName = "com.qmsdk.plugin.QMSDKProxy";

    // Made where it is declared: the base constructor calls InitAd, which hands the SDK its listener through it.
    private readonly JavaObject client = new(ProxyClassName);

    /// <summary>Only the SDK's proxy object: no cadence rules and no listener, so this manager cannot show ads.</summary>
    public MorvaneAdManager()
    {
    }

    public MorvaneAdManager(AdConfig adConfig, AdListener? adListener)
        : base(adConfig, adListener, false)
    {
    }

    /// <summary>Hands the SDK a listener whose close callbacks both come back to <see cref="handleAdClosed"/>.</summary>
    public override void InitAd()
    {
        var listener = new MorvaneSDKListener
        {
            interAdClosed = handleAdClosed,
            rewardAdClosed = handleAdClosed,
        };
        listener.SetManager(this);
        client.InvokeStatic("setProxyADListener", listener);
    }

    /// <summary>Whether the SDK holds an interstitial; it keeps one for the app, so the unit id is not passed.</summary>
    public override bool IsFullscreenLoaded(string adId) => client.InvokeStatic<bool>("isInterReady");

    public override bool IsRewardLoaded(string adId) => client.InvokeStatic<bool>("isRewardVideoReady");

    public override void DoShowSplash()
    {
    }

    public override void DoShowFullScreenVideoAd(string adId) => client.InvokeStatic("showInter");

    public override void DoShowFullScreenVideoAd(string adId, string sceneId) => client.InvokeStatic("showInter");

    public override void DoShowRewardAd(string adId) => client.InvokeStatic("showRewardVideo");

    /// <summary>
    /// Shows the rewarded ad as the form without a scene does: the SDK takes no scene id, and a request that showed
    /// nothing would leave its screen waiting on a reward that cannot come.
    /// </summary>
    public override void DoShowRewardAd(string adId, string sceneId) => client.InvokeStatic("showRewardVideo");

    /// <summary>
    /// An ad closed: a rewarded one pays the newest reward callback; an interstitial runs the newest close callback
    /// that its show request left, so the screen that asked for it goes on.
    /// </summary>
    public void handleAdClosed(string adType, string placementId)
    {
        if (adType == ADS_TYPE_REWARDED) GetCurrentCallBackAction()?.Invoke();
        else if (adType == ADS_TYPE_FULLSCREEN && interstitialActions.TryPop(out var onClose)) onClose();
    }
}
