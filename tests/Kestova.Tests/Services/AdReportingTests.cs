using Kestova.Ad;
using Kestova.Definition;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Sdk.Ads;
using static Kestova.Tests.Support.ServicesWorld;

namespace Kestova.Tests.Services;

public class AdReportingTests
{
    public static TheoryData<string, Action<TradPlusAdListener>, string?> Events => new()
    {
        { "interstitial loaded", l => l.OnAdLoaded(Info("fullScreenVideo")), "gt_ad_sendfullScreen" },
        { "rewarded load failed", l => l.OnAdLoadedFailed(Info("rewardVideo", "no fill")), "gt_ad_failedreward(add_err_msg=no fill)" },
        { "banner show error without text", l => l.OnAdShowError(Info("banner")), "gt_ad_errorbanner(add_err_msg=null)" },
        { "interstitial show error", l => l.OnAdShowError(Info("fullScreenVideo", "broken")), "gt_ad_errordfullScreen(add_err_msg=broken)" },
        { "banner shown", l => l.OnAdShowCompleted(Info("banner")), "gt_ad_showCompletedbanner" },
        { "rewarded clicked", l => l.OnAdClicked(Info("rewardVideo")), "gt_ad_clickreward" },
        { "interstitial closed", l => l.OnAdClosed(Info("fullScreenVideo")), "gt_ad_closefullScreen" },
        { "splash closed", l => l.OnAdClosed(Info("splash")), null },
        { "request", l => l.OnAdRequest(Info("banner")), null },
        { "show", l => l.OnAdShow(Info("rewardVideo")), null },
        { "revenue paid", l => l.OnAdRevenuePaid(Info("rewardVideo")), null },
    };

    private static AdInfo Info(string type, string? error = null) => new() { Type = type, Id = "unit", ErrMsg = error };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_ad_event_is_sent_as_the_analytics_event_of_its_type(string _, Action<TradPlusAdListener> report, string? expected)
    {
        using var world = Start();
        var before = world.Events.Events.Count;

        report(new TradPlusAdListener());

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, world.Events.EventTexts.Skip(before));
        Assert.Empty(world.Attribution.AdRevenues);
    }

    [Fact]
    public void Each_impression_reports_its_revenue_and_the_running_total_is_sent_each_time_it_reaches_a_cent()
    {
        using var world = Start();
        world.FillRewarded();
        var before = world.Events.Events.Count;

        world.Ads.Impression(AdFormat.Rewarded, RewardUnit, ecpm: "4");
        world.Ads.Impression(AdFormat.Interstitial, FullScreenUnit, ecpm: "4");
        Assert.Equal(0.008f, GameEntry.Setting.GetFloat(Constant.Analysis.TaichiTroasCache), 6);
        world.Ads.Impression(AdFormat.Rewarded, RewardUnit, ecpm: "4");
        world.Ads.Impression(AdFormat.Banner, BannerUnit);

        var impression = $"ad_platform=tradplusad, ad_networkName=stand-in network, ad_type=rewardVideo, ad_platformId={RewardUnit}, ad_ecpm=0.004, currency_code=USD";
        Assert.Equal(new[]
        {
            "gt_ad_showCompletedreward", $"Ad_Impression({impression})", $"Ad_Impression_Revenue({impression})",
            "gt_ad_showCompletedfullScreen", $"Ad_Impression({impression.Replace("rewardVideo", "fullScreenVideo").Replace(RewardUnit, FullScreenUnit)})",
            $"Ad_Impression_Revenue({impression.Replace("rewardVideo", "fullScreenVideo").Replace(RewardUnit, FullScreenUnit)})",
            "gt_ad_showCompletedreward", $"Ad_Impression({impression})", $"Ad_Impression_Revenue({impression})",
            "Total_Ads_Revenue_001(ad_ecpm=0.012, currency_code=USD)",
        }, world.Events.EventTexts.Skip(before));
        Assert.Equal(0f, GameEntry.Setting.GetFloat(Constant.Analysis.TaichiTroasCache));
        Assert.Equal(3, world.Attribution.AdRevenues.Count);
        Assert.Equal($"tradplusad 0.004 USD group={RewardUnit} network=stand-in network", world.Attribution.AdRevenues[0].ToString());
        Assert.Empty(world.Attribution.Events);
    }

    [Fact]
    public void With_analytics_switched_off_nothing_is_sent_but_the_running_total_still_moves_and_resets()
    {
        using var world = Start();
        GameEntry.Analysis.EventEnabled = false;
        world.FillRewarded();
        var before = world.Events.Events.Count;

        world.Ads.Impression(AdFormat.Rewarded, RewardUnit, ecpm: "6");
        Assert.Equal(0.006f, GameEntry.Setting.GetFloat(Constant.Analysis.TaichiTroasCache), 6);
        world.Ads.Impression(AdFormat.Rewarded, RewardUnit, ecpm: "6");

        Assert.Equal(0f, GameEntry.Setting.GetFloat(Constant.Analysis.TaichiTroasCache));
        Assert.Equal(before, world.Events.Events.Count);
        Assert.Empty(world.Attribution.AdRevenues);
        Assert.True(world.Game.Log.Contains(LogLevel.Warning, "KestovaLogger - KestovaAnalysis - analysis event log is disabled!"));
    }

    [Fact]
    public void A_failing_analytics_service_loses_neither_the_impression_events_nor_the_running_total_and_never_breaks_the_ad_callback()
    {
        using var world = Start();
        world.Attribution.AdRevenueFault = new InvalidOperationException("attribution is down");
        world.Events.Refuse("Ad_Impression");
        world.FillRewarded();

        world.Ads.Impression(AdFormat.Rewarded, RewardUnit, ecpm: "4");

        Assert.Contains("Ad_Impression_Revenue", world.EventNames);
        Assert.Equal(0.004f, GameEntry.Setting.GetFloat(Constant.Analysis.TaichiTroasCache), 6);
        Assert.True(world.Game.Log.Contains(LogLevel.Error, "KestovaLogger - SingularAnalysisManager - attribution is down"));
        Assert.True(world.Game.Log.Contains(LogLevel.Error, "KestovaLogger - FirebaseAnalysisManager - The event-analytics service refused the event 'Ad_Impression'."));
        Assert.Empty(world.Host.Exceptions);
    }

    [Theory]
    [InlineData("10", 0f, false)]
    [InlineData("5 5", 0f, false)]
    [InlineData("4 NaN 4 4", 0f, true)]
    [InlineData("4 1e400 4 4", 0f, true)]
    [InlineData("4 -4 4 4", 0f, true)]
    [InlineData("4 4 4", float.NaN, true)]
    public void The_running_total_is_reported_on_reaching_a_cent_exactly_and_a_figure_that_is_no_amount_never_enters_it(string ecpms, float saved, bool warns)
    {
        using var world = Start();
        GameEntry.Setting.SetFloat(Constant.Analysis.TaichiTroasCache, saved);
        world.FillRewarded();

        foreach (var ecpm in ecpms.Split(' ')) world.Ads.Impression(AdFormat.Rewarded, RewardUnit, ecpm: ecpm);

        var total = ecpms.Contains('4') ? "0.012" : "0.01";
        Assert.Equal(new[] { $"Total_Ads_Revenue_001(ad_ecpm={total}, currency_code=USD)" }, world.Events.EventTexts.Where(t => t.StartsWith("Total_Ads_Revenue_001", StringComparison.Ordinal)));
        Assert.Equal(0f, GameEntry.Setting.GetFloat(Constant.Analysis.TaichiTroasCache));
        Assert.Equal(warns, world.Game.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("TradPlusAdListener", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_init_of_the_ad_facade_does_nothing()
    {
        using var world = Start();
        var bridge = world.Bridge;

        GameEntry.Ad.adListener = new DefaultAdListener();
        GameEntry.Ad.Init(1, 1, 1, 1);

        Assert.Same(bridge, world.Bridge);
        Assert.Single(world.Ads.Log.Of("Start"));
    }
}
