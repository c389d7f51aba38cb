/*
 * Turns ad events into GameEntry.Analysis.OnEvent calls, through three listeners that differ in
 * the events they cover, the names and the parameters. MaxAdListener takes its ids from
 * AdEventNames and also starts the first loads. QuorvelAdListener uses fixed event names and
 * carries the ad's type as a parameter, so an unknown type is still reported, while the other two
 * drop it. Events a listener does not override end in DefaultAdListener's empty methods. The
 * listeners keep no state, so each event is reported on its own.
 */
using System.Globalization;
using Kestova.Definition;

namespace Kestova.Ad;

// Reporting listeners of other distribution channels; nothing in this build installs them. Each builds a fresh
// parameter table for every event.

/// <summary>The ad lifecycle events without revenue; when the service is ready, unit 0 of each kind loads at once.</summary>
public sealed class MaxAdListener : DefaultAdListener
{
    public override void OnInitSuccess()
    {
        // All three request events go out before the loads, even for a kind whose unit id turns
        // out empty and is not loaded below.
        foreach (var request in AdEventNames.Requests) Send(request);
        var ad = GameEntry.Ad;
        var banner = ad.GetBannerAdId(0);
        if (!string.IsNullOrEmpty(banner)) ad.LoadBannerAd(banner);
        var fullScreen = ad.GetFullScreenAdId(0);
        if (!string.IsNullOrEmpty(fullScreen)) ad.LoadFullScreenVideoAd(fullScreen);
        var reward = ad.GetRewardAdId(0);
        if (!string.IsNullOrEmpty(reward)) ad.LoadRewardAd(reward);
    }

    public override void OnAdLoaded(AdInfo adInfo) => Send(AdEventNames.Loaded(adInfo));

    /// <summary>
    /// Two arguments choose the overload with the message, so the error key is sent even when
    /// ErrMsg is null.
    /// </summary>
    public override void OnAdLoadedFailed(AdInfo adInfo) => Send(AdEventNames.LoadFailed(adInfo), adInfo.ErrMsg);

    public override void OnAdShowError(AdInfo adInfo) => Send(AdEventNames.ShowError(adInfo), adInfo.ErrMsg);

    public override void OnAdShowCompleted(AdInfo adInfo) => Send(AdEventNames.ShowCompleted(adInfo));

    public override void OnAdClicked(AdInfo adInfo) => Send(AdEventNames.Clicked(adInfo));

    public override void OnAdClosed(AdInfo adInfo) => Send(AdEventNames.Closed(adInfo));

    /// <summary>
    /// Null is how AdEventNames marks a type without an event; the test here lets the overrides
    /// pass its result on unchecked.
    /// </summary>
    private static void Send(string? eventId)
    {
        if (eventId != null) GameEntry.Analysis.OnEvent(eventId, new Dictionary<string, string?>());
    }

    private static void Send(string? eventId, string? errMsg)
    {
        if (eventId != null) GameEntry.Analysis.OnEvent(eventId, new Dictionary<string, string?> { [Constant.Analysis.Add_err_msg] = errMsg });
    }
}

/// <summary>Request, load, show and show-completed events in the publishing platform's own names and texts.</summary>
public sealed class QuorvelAdListener : DefaultAdListener
{
    public override void OnAdRequest(AdInfo adInfo) => GameEntry.Analysis.OnEvent("gt_ad_request", new Dictionary<string, string?>
    {
        ["lev"] = "1",
        ["ad_type"] = AdType(adInfo.Type),
        ["rit_id"] = adInfo.Id,
    });

    /// <summary>
    /// Reports the load result as text in ad_code: a Code of 2000 becomes "2000", without group
    /// separators.
    /// </summary>
    public override void OnAdLoaded(AdInfo adInfo) => GameEntry.Analysis.OnEvent("gt_ad_send", new Dictionary<string, string?>
    {
        ["lev"] = "1",
        ["ad_type"] = AdType(adInfo.Type),
        ["rit_id"] = adInfo.Id,
        ["ad_code"] = adInfo.Code.ToString(CultureInfo.CurrentCulture),
    });

    public override void OnAdShow(AdInfo adInfo) => GameEntry.Analysis.OnEvent("gt_ad_show", new Dictionary<string, string?>
    {
        ["lev"] = "1",
        ["ad_type"] = AdType(adInfo.Type),
        ["ad_position"] = string.Empty,
        ["ad_position_type"] = string.Empty,
        ["rit_id"] = adInfo.Id,
        ["rit_scene"] = "0",
    });

    /// <summary>
    /// Shares the event id gt_ad_show with OnAdShow; the result key, which OnAdShow does not send,
    /// tells the two apart. The relational arm takes values below 0, so Error (-1) gives "失败",
    /// Complete (0) "成功" and Skip (1) "跳过".
    /// </summary>
    public override void OnAdShowCompleted(AdInfo adInfo) => GameEntry.Analysis.OnEvent("gt_ad_show", new Dictionary<string, string?>
    {
        ["lev"] = "1",
        ["ad_type"] = AdType(adInfo.Type),
        ["ad_position"] = string.Empty,
        ["ad_position_type"] = string.Empty,
        ["rit_id"] = adInfo.Id,
        ["result"] = adInfo.ShowResult switch
        {
            ShowResult.Complete => "成功",
            < ShowResult.Complete => "失败",
            _ => "跳过",
        },
    });

    /// <summary>
    /// "interstitial" and an unset type have no arm of their own and are reported as "其他".
    /// </summary>
    private static string AdType(string? type) => type switch
    {
        "banner" => "banner",
        "splash" => "开屏",
        "fullScreenVideo" => "全屏视频",
        "rewardVideo" => "激励视频",
        _ => "其他",
    };
}

/// <summary>Show and click events named by the ad's type, with the ad's id, type, platform and placement.</summary>
public sealed class FyxAdListener : DefaultAdListener
{
    public override void OnAdShow(AdInfo adInfo) => Send(adInfo, show: true);

    public override void OnAdClicked(AdInfo adInfo) => Send(adInfo, show: false);

    /// <summary>
    /// Joins a type word and an action suffix into the event name: a clicked "rewardVideo" ad is
    /// sent as "video_tap", a shown "fullScreenVideo" one as "fullscreenvideo_show".
    /// </summary>
    private static void Send(AdInfo adInfo, bool show)
    {
        var kind = adInfo.Type switch
        {
            "rewardVideo" => "video",
            "banner" => "banner",
            "splash" => "splash",
            "fullScreenVideo" => "fullscreenvideo",
            _ => null,
        };
        // Without a type word there is no event name to build, so "interstitial" or an unset type
        // sends nothing.
        if (kind == null) return;
        GameEntry.Analysis.OnEvent(kind + (show ? "_show" : "_tap"), new Dictionary<string, string?>
        {
            ["ad_id"] = adInfo.Id,
            ["ad_type"] = adInfo.Type,
            ["ad_platform"] = adInfo.Platform,
            ["ad_placement_id"] = adInfo.PlacementId,
        });
    }
}
