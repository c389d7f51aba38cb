using Kestova.Analysis;
using Kestova.Collections;
using Kestova.Definition;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Tweening;

namespace Kestova.Ad;

/// <summary>
/// The reporting listener: ad events become analytics events, each interstitial and rewarded impression reports
/// its revenue, a running total of ad revenue is kept and reported each time it reaches one cent, and once the
/// service is ready the first units are loaded after the remotely configured delays.
/// </summary>
public sealed class TradPlusAdListener : AdListener
{
    public const string Banner = "banner";
    public const string FullScreenVideo = "fullScreenVideo";
    public const string RewardVideo = "rewardVideo";
    public const string TradPlusAd = "tradplusad";
    public const string CurrencyCode = "USD";

    /// <summary>The running total is reported when it reaches this many US dollars.</summary>
    private const double TotalRevenueStep = 0.01;

    public void OnInitSuccess()
    {
        Send(Constant.Analysis.Gt_ad_requestfullScreen);
        Send(Constant.Analysis.Gt_ad_requestreward);
        Send(Constant.Analysis.Gt_ad_requestbanner);
        var ad = GameEntry.Ad;
        ad.LoadBannerAd(ad.GetBannerAdId(0));
        var fullScreenDelay = GameEntry.RemoteConfig.GetIntValue("LoadFullScreenVideoAdDelaySecond", 10);
        Tweens.DelayedCall(fullScreenDelay, () => GameEntry.Ad.LoadFullScreenVideoAd(GameEntry.Ad.GetFullScreenAdId(0)), ignoreTimeScale: true);
        var rewardDelay = GameEntry.RemoteConfig.GetIntValue("LoadRewardAdDelaySecond", 15);
        Tweens.DelayedCall(rewardDelay, () => GameEntry.Ad.LoadRewardAd(GameEntry.Ad.GetRewardAdId(0)), ignoreTimeScale: true);
    }

    public void OnAdRequest(AdInfo adInfo)
    {
    }

    public void OnAdLoaded(AdInfo adInfo) =>
        Send(ByType(adInfo, Constant.Analysis.Gt_ad_sendfullScreen, Constant.Analysis.Gt_ad_sendreward, Constant.Analysis.Gt_ad_sendbanner));

    public void OnAdLoadedFailed(AdInfo adInfo) =>
        SendError(ByType(adInfo, Constant.Analysis.Gt_ad_failedfullScreen, Constant.Analysis.Gt_ad_failedreward, Constant.Analysis.Gt_ad_failedbanner), adInfo);

    public void OnAdShow(AdInfo adInfo)
    {
    }

    public void OnAdShowError(AdInfo adInfo) =>
        SendError(ByType(adInfo, Constant.Analysis.Gt_ad_errordfullScreen, Constant.Analysis.Gt_ad_errorreward, Constant.Analysis.Gt_ad_errorbanner), adInfo);

    /// <summary>The show-completed event; then, for interstitials and rewarded ads, the revenue reports.</summary>
    public void OnAdShowCompleted(AdInfo adInfo)
    {
        Send(ByType(adInfo, Constant.Analysis.Gt_ad_showCompletedfullScreen, Constant.Analysis.Gt_ad_showCompletedreward, Constant.Analysis.Gt_ad_showCompletedbanner));
        if (adInfo.Type is FullScreenVideo or RewardVideo) ReportRevenue(adInfo);
    }

    public void OnAdClicked(AdInfo adInfo) =>
        Send(ByType(adInfo, Constant.Analysis.Gt_ad_clickfullScreen, Constant.Analysis.Gt_ad_clickreward, Constant.Analysis.Gt_ad_clickbanner));

    /// <summary>The bridge reports an earned reward as a close of the rewarded ad.</summary>
    public void OnAdClosed(AdInfo adInfo) =>
        Send(ByType(adInfo, Constant.Analysis.Gt_ad_closefullScreen, Constant.Analysis.Gt_ad_closereward, Constant.Analysis.Gt_ad_closebanner));

    public void OnAdRevenuePaid(AdInfo adInfo)
    {
    }

    private static string? ByType(AdInfo adInfo, string fullScreen, string reward, string banner) => adInfo.Type switch
    {
        FullScreenVideo => fullScreen,
        RewardVideo => reward,
        Banner => banner,
        _ => null,
    };

    private static void Send(string? eventId, Action<ReferencableDictionary<string, string?>>? fill = null)
    {
        if (eventId == null) return;
        var param = AnalysisExtension.GetEventCommonParamDic();
        try
        {
            fill?.Invoke(param);
            GameEntry.Analysis.OnEvent(eventId, param);
        }
        finally
        {
            RecyclePool.Release(param);
        }
    }

    private static void SendError(string? eventId, AdInfo adInfo) => Send(eventId, p => p[Constant.Analysis.Add_err_msg] = adInfo.ErrMsg);

    /// <summary>The impression's revenue record, its two impression events and the running total, in US dollars per impression.</summary>
    private static void ReportRevenue(AdInfo adInfo)
    {
        var revenue = adInfo.Revenue / 1000;
        var record = RecyclePool.Acquire<ReferencableDictionary<string, object?>>();
        try
        {
            record[Constant.Analysis.AD_PLATFORM] = TradPlusAd;
            record[Constant.Analysis.CURRENCY_CODE] = adInfo.CurrencyType;
            record[Constant.Analysis.AD_ECPM] = revenue;
            record[Constant.Analysis.AD_PLATFORMID] = adInfo.Id;
            record[Constant.Analysis.AD_NETWORKNAME] = adInfo.Platform;
            GameEntry.Analysis.OnAdRevenueEvent(record);
        }
        finally
        {
            RecyclePool.Release(record);
        }

        var impression = AnalysisExtension.GetEventCommonParamDic();
        try
        {
            impression[Constant.Analysis.AD_PLATFORM] = TradPlusAd;
            impression[Constant.Analysis.AD_NETWORKNAME] = adInfo.Platform;
            impression[Constant.Analysis.AD_TYPE] = adInfo.Type;
            impression[Constant.Analysis.AD_PLATFORMID] = adInfo.Id;
            impression[Constant.Analysis.AD_ECPM] = revenue.ToString();
            impression[Constant.Analysis.CURRENCY_CODE] = adInfo.CurrencyType;
            GameEntry.Analysis.OnEvent(Constant.Analysis.AdImpression, impression);
            GameEntry.Analysis.OnEvent(Constant.Analysis.AdImpressionRevenue, impression);
        }
        finally
        {
            RecyclePool.Release(impression);
        }

        var settings = GameEntry.Setting;
        var total = (float)(revenue + settings.GetFloat(Constant.Analysis.TaichiTroasCache, 0f));
        if (total >= TotalRevenueStep)
        {
            Send(Constant.Analysis.TotalAdsRevenue001, p =>
            {
                p[Constant.Analysis.AD_ECPM] = total.ToString();
                p[Constant.Analysis.CURRENCY_CODE] = adInfo.CurrencyType;
            });
            settings.SetFloat(Constant.Analysis.TaichiTroasCache, 0f);
        }
        else
        {
            settings.SetFloat(Constant.Analysis.TaichiTroasCache, total);
        }
    }
}
