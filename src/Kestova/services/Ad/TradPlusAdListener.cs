using Kestova.Analysis;
using Kestova.Collections;
using Kestova.Definition;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Tweening;
using Kestova.Utils;

namespace Kestova.Ad;

/// <summary>
/// The reporting listener: ad events become analytics events, each interstitial and rewarded impression reports
/// its revenue, a running total of ad revenue is kept and reported each time it reaches one cent, and once the
/// service is ready the first units are loaded after the remotely configured delays.
/// </summary>
public sealed class TradPlusAdListener : AdListener
{
    public const string Banner = AdEventNames.Banner;
    public const string FullScreenVideo = AdEventNames.FullScreenVideo;
    public const string RewardVideo = AdEventNames.RewardVideo;
    public const string TradPlusAd = "tradplusad";
    public const string CurrencyCode = "USD";

    /// <summary>The running total is reported when it reaches this many US dollars, in the total's own precision.</summary>
    private const float TotalRevenueStep = 0.01f;

    private const string Tag = nameof(TradPlusAdListener);

    public void OnInitSuccess()
    {
        foreach (var request in AdEventNames.Requests) Send(request);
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

    public void OnAdLoaded(AdInfo adInfo) => Send(AdEventNames.Loaded(adInfo));

    public void OnAdLoadedFailed(AdInfo adInfo) => SendError(AdEventNames.LoadFailed(adInfo), adInfo);

    public void OnAdShow(AdInfo adInfo)
    {
    }

    public void OnAdShowError(AdInfo adInfo) => SendError(AdEventNames.ShowError(adInfo), adInfo);

    /// <summary>The show-completed event; then, for interstitials and rewarded ads, the revenue reports.</summary>
    public void OnAdShowCompleted(AdInfo adInfo)
    {
        Send(AdEventNames.ShowCompleted(adInfo));
        if (adInfo.Type is FullScreenVideo or RewardVideo) ReportRevenue(adInfo);
    }

    public void OnAdClicked(AdInfo adInfo) => Send(AdEventNames.Clicked(adInfo));

    /// <summary>The bridge reports an earned reward as a close of the rewarded ad.</summary>
    public void OnAdClosed(AdInfo adInfo) => Send(AdEventNames.Closed(adInfo));

    public void OnAdRevenuePaid(AdInfo adInfo)
    {
    }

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
        var ecpm = adInfo.Revenue;
        var currency = adInfo.CurrencyType;
        if (!double.IsFinite(ecpm) || ecpm < 0)
        {
            // A figure that is no amount of money counts as none, so it can never spoil the running total.
            KestovaLogger.LogWarning(Tag, $"The eCPM {adInfo.Revenue} of an impression of {adInfo.Id} is refused; the impression counts as one without revenue.");
            ecpm = 0;
            currency = null;
        }

        var revenue = ecpm / 1000;
        var record = RecyclePool.Acquire<ReferencableDictionary<string, object?>>();
        try
        {
            record[Constant.Analysis.AD_PLATFORM] = TradPlusAd;
            record[Constant.Analysis.CURRENCY_CODE] = currency;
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
            impression[Constant.Analysis.CURRENCY_CODE] = currency;
            GameEntry.Analysis.OnEvent(Constant.Analysis.AdImpression, impression);
            GameEntry.Analysis.OnEvent(Constant.Analysis.AdImpressionRevenue, impression);
        }
        finally
        {
            RecyclePool.Release(impression);
        }

        var settings = GameEntry.Setting;
        var saved = settings.GetFloat(Constant.Analysis.TaichiTroasCache, 0f);
        if (!float.IsFinite(saved) || saved < 0f)
        {
            KestovaLogger.LogWarning(Tag, $"The saved ad revenue total {saved} is no amount; it starts again from 0.");
            saved = 0f;
        }

        var total = (float)(revenue + saved);
        if (total >= TotalRevenueStep)
        {
            Send(Constant.Analysis.TotalAdsRevenue001, p =>
            {
                p[Constant.Analysis.AD_ECPM] = total.ToString();
                p[Constant.Analysis.CURRENCY_CODE] = currency;
            });
            settings.SetFloat(Constant.Analysis.TaichiTroasCache, 0f);
        }
        else
        {
            settings.SetFloat(Constant.Analysis.TaichiTroasCache, total);
        }
    }
}
