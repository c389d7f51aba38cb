namespace Kestova.Ad;

/// <summary>
/// Ads without an ad network: every ad counts as loaded, interstitials may always show, and a rewarded or
/// interstitial request runs its callback at once.
/// </summary>
public sealed class EditorAdManager : BaseAdManager
{
    public EditorAdManager(AdConfig adConfig, AdListener? adListener)
        : base(adConfig, adListener, false)
    {
    }

    public override void InitAd()
    {
    }

    public override void DoShowSplash()
    {
    }

    public override void DoShowFullScreenVideoAd(string adId)
    {
    }

    public override void DoShowFullScreenVideoAd(string adId, string sceneId)
    {
    }

    public override void DoShowRewardAd(string adId)
    {
    }

    public override bool IsFullscreenLoaded(string adId) => true;

    public override bool IsRewardLoaded(string adId) => true;

    public override bool CanShowFullScreenVideo() => true;

    public override bool ShowFullScreenVideo(string adId, string? sceneId) => true;

    public override bool ShowFullScreenVideo(string adId, Action? onClose, string? sceneId)
    {
        onClose?.Invoke();
        return true;
    }

    public override bool ShowRewardVideo(string adId, Action? onAdRewarded)
    {
        onAdRewarded?.Invoke();
        return true;
    }

    public override bool ShowRewardVideo(string adId, Action? onAdRewarded, string? sceneId)
    {
        onAdRewarded?.Invoke();
        return true;
    }
}
