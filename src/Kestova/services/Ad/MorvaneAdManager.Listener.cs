using System.Globalization;
using Kestova.Platform.Android;
using Kestova.Platform.Dispatch;

namespace Kestova.Ad;

public sealed partial class MorvaneAdManager
{
    /// <summary>
    /// The partner SDK's listener interface, implemented for the manager: each callback becomes an <see cref="AdInfo"/>
    /// report to the manager's listener. The bridge delivers the SDK's calls on the main thread; the close and reward
    /// steps are handed on to the dispatcher again and so run one drain later. A failed request is reported as a load
    /// with the SDK's code in place of 2000.
    /// </summary>
    public sealed class MorvaneSDKListener : JavaProxy
    {
        public const string InterfaceClassName = "com.qmsdk.plugin.listener.QMProxyADListener";

        /// <summary>What runs when an ad closed: the ad type and the ad id.</summary>
        public delegate void AdClosedHandler(string adType, string adId);

        public AdClosedHandler? interAdClosed;
        public AdClosedHandler? rewardAdClosed;
        private MorvaneAdManager? adManager;

        private readonly MainThreadDispatcher _dispatcher = MainThreadDispatcher.Current;

        public MorvaneSDKListener()
            : base(InterfaceClassName)
        {
        }

        public void SetManager(MorvaneAdManager adManager) => this.adManager = adManager;

        public void onRequestBannerSuccess() => Listener?.OnAdLoaded(Loaded(ADS_TYPE_BANNER));

        public void onRequestBannerFailure(string s, string s1) => Listener?.OnAdLoaded(Failed(ADS_TYPE_BANNER, s));

        public void onShowBannerSuccess() => Listener?.OnAdShow(Info(ADS_TYPE_BANNER));

        public void onShowBannerFailure(params object?[] args)
        {
        }

        public void onRefreshBannerSuccess(params object?[] args)
        {
        }

        public void onRefreshBannerFailure(params object?[] args)
        {
        }

        public void onClickBanner(string s) => Listener?.OnAdClicked(new AdInfo { Id = s, Type = ADS_TYPE_BANNER });

        public void onRequestInterSuccess() => Listener?.OnAdLoaded(Loaded(ADS_TYPE_FULLSCREEN));

        public void onRequestInterFailure(string s, string s1) => Listener?.OnAdLoaded(Failed(ADS_TYPE_FULLSCREEN, s));

        public void onShowInterSuccess() => Listener?.OnAdShow(Info(ADS_TYPE_FULLSCREEN));

        public void onShowInterFailure(params object?[] args)
        {
        }

        public void onShowInterVideoSuccess() => Listener?.OnAdShowCompleted(Shown(ADS_TYPE_FULLSCREEN, ShowResult.Complete));

        public void onShowInterVideoFailure(string s, string s1) => Listener?.OnAdShowCompleted(Shown(ADS_TYPE_FULLSCREEN, ShowResult.Error));

        /// <summary>The interstitial closed: its close step at the next drain, an interstitial and another ad in the cadence rules, then the report.</summary>
        public void onClosedInter(bool b)
        {
            var closed = interAdClosed;
            if (closed != null)
            {
                _dispatcher.Enqueue(() => closed(ADS_TYPE_FULLSCREEN, string.Empty));
                adManager?.interstitialAdDisplayCondition.InterstitialDisplayed();
                adManager?.splashAdDisplayCondition.OtherAdsDisplayed();
            }

            Listener?.OnAdClosed(Info(ADS_TYPE_FULLSCREEN));
        }

        public void onClickInter() => Listener?.OnAdClicked(Info(ADS_TYPE_FULLSCREEN));

        public void onShowVideoSuccess() => Listener?.OnAdShow(Info(ADS_TYPE_REWARDED));

        public void onShowVideoFailure(string s, string s1) => Listener?.OnAdShowCompleted(Shown(ADS_TYPE_REWARDED, ShowResult.Error));

        public void onShowVideoEnd() => Listener?.OnAdShowCompleted(Shown(ADS_TYPE_REWARDED, ShowResult.Complete));

        public void onRequestVideoSuccess() => Listener?.OnAdLoaded(Loaded(ADS_TYPE_REWARDED));

        public void onRequestVideoFailure(string s, string s1) => Listener?.OnAdLoaded(Failed(ADS_TYPE_REWARDED, s));

        /// <summary>
        /// The rewarded ad ended. When the player earned the reward: the reward step at the next drain, a rewarded ad
        /// and an interstitial in the interstitial rule and another ad in the splash rule. Rewarded or not, the report.
        /// </summary>
        public void onRewarded(bool isReward)
        {
            var closed = rewardAdClosed;
            if (closed != null && isReward)
            {
                _dispatcher.Enqueue(() => closed(ADS_TYPE_REWARDED, string.Empty));
                adManager?.interstitialAdDisplayCondition.RewardedVideoDisplayed(true);
                adManager?.interstitialAdDisplayCondition.InterstitialDisplayed();
                adManager?.splashAdDisplayCondition.OtherAdsDisplayed();
            }

            Listener?.OnAdClosed(Info(ADS_TYPE_REWARDED));
        }

        public void onVideoClosed()
        {
        }

        public void onVideoClick() => Listener?.OnAdClicked(Info(ADS_TYPE_REWARDED));

        private AdListener? Listener => adManager?.adListener;

        private static AdInfo Info(string type) => new() { Id = string.Empty, Type = type };

        private static AdInfo Loaded(string type)
        {
            var info = Info(type);
            info.Code = LoadedCode;
            return info;
        }

        // The SDK's code text as the load's code; a text that is not a number counts as 0.
        private static AdInfo Failed(string type, string? code)
        {
            var info = Info(type);
            info.Code = int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
            return info;
        }

        private static AdInfo Shown(string type, ShowResult result)
        {
            var info = Info(type);
            info.ShowResult = result;
            return info;
        }
    }
}
