/*
 * Turns an ad event into the analytics id to send, or null where the ad's type has none. Each
 * event method passes its three ids to ByType in the order full-screen, reward, banner, and ByType
 * picks one by AdInfo.Type. MaxAdListener sends what comes back, leaving out the nulls, and sends
 * Requests in a loop.
 */
using Kestova.Definition;

namespace Kestova.Ad;

/// <summary>The analytics event of an ad event by the ad's type ("fullScreenVideo", "rewardVideo" or "banner"); none for another type.</summary>
internal static class AdEventNames
{
    /// <summary>
    /// ByType compares these texts with AdInfo.Type exactly, case included, so a text changed here
    /// alone turns that type's events into null.
    /// </summary>
    public const string Banner = "banner";
    public const string FullScreenVideo = "fullScreenVideo";
    public const string RewardVideo = "rewardVideo";

    /// <summary>The three request events, sent when the service is ready.</summary>
    public static readonly string[] Requests = { Constant.Analysis.Gt_ad_requestfullScreen, Constant.Analysis.Gt_ad_requestreward, Constant.Analysis.Gt_ad_requestbanner };

    public static string? Loaded(AdInfo adInfo) =>
        ByType(adInfo, Constant.Analysis.Gt_ad_sendfullScreen, Constant.Analysis.Gt_ad_sendreward, Constant.Analysis.Gt_ad_sendbanner);

    public static string? LoadFailed(AdInfo adInfo) =>
        ByType(adInfo, Constant.Analysis.Gt_ad_failedfullScreen, Constant.Analysis.Gt_ad_failedreward, Constant.Analysis.Gt_ad_failedbanner);

    public static string? ShowError(AdInfo adInfo) =>
        ByType(adInfo, Constant.Analysis.Gt_ad_errordfullScreen, Constant.Analysis.Gt_ad_errorreward, Constant.Analysis.Gt_ad_errorbanner);

    public static string? ShowCompleted(AdInfo adInfo) =>
        ByType(adInfo, Constant.Analysis.Gt_ad_showCompletedfullScreen, Constant.Analysis.Gt_ad_showCompletedreward, Constant.Analysis.Gt_ad_showCompletedbanner);

    public static string? Clicked(AdInfo adInfo) =>
        ByType(adInfo, Constant.Analysis.Gt_ad_clickfullScreen, Constant.Analysis.Gt_ad_clickreward, Constant.Analysis.Gt_ad_clickbanner);

    public static string? Closed(AdInfo adInfo) =>
        ByType(adInfo, Constant.Analysis.Gt_ad_closefullScreen, Constant.Analysis.Gt_ad_closereward, Constant.Analysis.Gt_ad_closebanner);

    /// <summary>
    /// "splash", "interstitial" and an unset type fall to the last arm, so callers must expect
    /// null. The ids are plain strings, so a swapped order still compiles. Clicked with Type
    /// "rewardVideo" gives Gt_ad_clickreward.
    /// </summary>
    private static string? ByType(AdInfo adInfo, string fullScreen, string reward, string banner) => adInfo.Type switch
    {
        FullScreenVideo => fullScreen,
        RewardVideo => reward,
        Banner => banner,
        _ => null,
    };
}
