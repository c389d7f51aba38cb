/*
 * Follows ads through GameEntry.Ad and its bridge, from unit preparation and delayed loading to
 * show, reward and close. ServicesWorld starts the game with a fake ad service: world.Ads.Log
 * holds the calls it received, while methods such as Fill, Reward and Close raise its callbacks.
 * Tests compare that log with the analytics event names, the pause state and the reward actions.
 * Anything that must affect start-up, such as beforeStart, scripted services or a replaced build
 * configuration, has to be in place before Start runs. RecordingAdListener turns ad reports into
 * text and also serves the partner ad tests.
 */
using Kestova.Ad;
using Kestova.Definition;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Sdk.Ads;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;
using static Kestova.Tests.Support.ServicesWorld;

namespace Kestova.Tests.Services;

public class RewardedAdTests
{
    /// <summary>
    /// The calls one banner load makes, in order. It ends with a hide, so loading alone leaves the
    /// banner hidden.
    /// </summary>
    private static string[] BannerLoad(string unit) => new[] { $"SetBannerParameters({unit}, {{width=360, height=56}})", $"CreateBanner({unit}, BottomCentre)", $"HideBanner({unit})" };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Units_are_prepared_at_start_and_loaded_once_the_service_is_ready_the_banner_at_once_the_others_after_real_time_delays(bool autoLoad)
    {
        using var world = Start(beforeStart: _ => GameEntry.Ad.IsAutoFirstLoadAds = autoLoad);
        Assert.Equal(new[]
        {
            "Start(placeholder-ad-app-id)", $"PrepareUnit(Banner, {BannerUnit})", $"PrepareUnit(Rewarded, {RewardUnit})", $"PrepareUnit(Interstitial, {FullScreenUnit})",
        }, world.Ads.Log.Texts);
        world.Host.Step();
        world.Ads.Log.Clear();
        // Stops scaled game time. The loads below still arrive, which proves that their delays run
        // on real time.
        EngineTime.TimeScale = 0f;

        world.Ads.BecomeReady();

        // The request events go out at readiness, full screen first, even though the matching
        // loads may come seconds later.
        Assert.Equal(new[] { "gt_ad_requestfullScreen", "gt_ad_requestreward", "gt_ad_requestbanner" }, world.EventNames);
        var atReady = BannerLoad(BannerUnit).ToList();
        if (autoLoad)
        {
            // The listener loads banner 0 and the bridge then loads every unit: the banner twice.
            atReady.AddRange(BannerLoad(BannerUnit));
            atReady.Add($"Load(Rewarded, {RewardUnit}, true)");
            atReady.Add($"Load(Interstitial, {FullScreenUnit}, true)");
        }

        Assert.Equal(atReady, world.Ads.Log.Texts);
        world.Ads.Log.Clear();
        // The steps bracket the delays: 9.8 s is just short of the interstitial's 10, 9.8 + 0.4 =
        // 10.2 is past it, and 5 more make 15.2, past the rewarded unit's 15.
        world.Host.RunFor(9.8f);
        Assert.Empty(world.Ads.Log.Texts);
        world.Host.RunFor(0.4f);
        // Expected with autoLoad on or off: the immediate load does not cancel the delayed one.
        Assert.Equal(new[] { $"Load(Interstitial, {FullScreenUnit}, true)" }, world.Ads.Log.Texts);
        world.Host.RunFor(5f);
        Assert.Equal(new[] { $"Load(Interstitial, {FullScreenUnit}, true)", $"Load(Rewarded, {RewardUnit}, true)" }, world.Ads.Log.Texts);
        Assert.Empty(world.Host.Exceptions);
    }

    [Fact]
    public void A_rewarded_ad_asked_for_by_a_screen_shows_and_pays_once_as_its_reward_comes_in_and_the_screen_counts_it_for_the_day()
    {
        using var world = Start();
        world.Host.Step();
        var ad = GameEntry.Ad;
        var unit = ad.GetRewardAdId(0);
        var paidAt = new List<int>();
        void OnReward()
        {
            // Keeps the frame number as well as the count, so the test can tell payment inside the
            // reward callback from payment a step later.
            paidAt.Add(EngineTime.FrameCount);
            Assert.True(ad.AddAdCount(AdScene.FreeGetCurrency, 1));
        }

        // Refused because nothing is filled yet. The same action is passed again below, so the
        // single payment at the end also proves that this refused request left nothing behind.
        Assert.False(ad.ShowRewardVideo(unit, OnReward, Constant.Ad.AdSceneFreeReward));
        world.FillRewarded();
        Assert.True(ad.IsShowRewardVideo(unit));
        Assert.True(ad.ShowRewardVideo(unit, OnReward, Constant.Ad.AdSceneFreeReward));
        Assert.Contains($"Show(Rewarded, {unit}, {Constant.Ad.AdSceneFreeReward})", world.Ads.Log.Texts);
        world.Host.Step();
        // The pause is checked after a step with the ad open, and it must be lifted again once the
        // ad has closed.
        Assert.True(world.Host.Runtime.IsPaused);

        world.Ads.Impression(AdFormat.Rewarded, unit);
        world.Ads.Reward(unit);
        // Paid before the ad closes and the next frame's input comes, not a drain later.
        Assert.Equal(new[] { EngineTime.FrameCount }, paidAt);
        world.Ads.Close(AdFormat.Rewarded, unit);
        // Five more steps give a second, queued payment the chance to appear.
        world.Host.Step(5);

        Assert.Single(paidAt);
        Assert.False(world.Host.Runtime.IsPaused);
        Assert.Equal(1, ad.GetAdCountToday(AdScene.FreeGetCurrency));
        // A shown ad is used up; the unit needs another fill before it can show again.
        Assert.False(ad.IsShowRewardVideo(unit));
        // Skips the load and request events before the impression. The close event stands last
        // because it follows the reward, after the impression's revenue events.
        var shown = world.EventNames.SkipWhile(n => n != "gt_ad_showCompletedreward").ToArray();
        Assert.Equal(new[] { "gt_ad_showCompletedreward", "Ad_Impression", "Ad_Impression_Revenue", "gt_ad_closereward" }, shown);
        Assert.Empty(world.Host.Exceptions);
    }

    [Theory]
    [InlineData("closed early")]
    [InlineData("video error")]
    public void A_rewarded_ad_that_closes_early_or_fails_pays_its_screen_nothing_even_when_a_later_ad_pays_another(string ending)
    {
        using var world = Start();
        world.Host.Step();
        var ad = GameEntry.Ad;
        var paid = new List<string>();
        world.FillRewarded();
        Assert.True(ad.ShowRewardVideo(RewardUnit, () => paid.Add("first screen")));
        world.Host.Step();

        if (ending == "closed early") world.Ads.Close(AdFormat.Rewarded, RewardUnit);
        else world.Ads.ShowError(AdFormat.Rewarded, RewardUnit);
        world.Host.Step(5);

        Assert.Empty(paid);
        Assert.False(world.Host.Runtime.IsPaused);
        // This event belongs to a rewarded ad: a close without a reward does not send it, and
        // neither does a video error.
        Assert.DoesNotContain("gt_ad_closereward", world.EventNames);
        // Compares two booleans, so the error event must be present after a video error and absent
        // after an early close.
        Assert.Equal(ending == "video error", world.EventNames.Contains("gt_ad_errorreward"));

        world.Ads.Fill(AdFormat.Rewarded, RewardUnit);
        Assert.True(ad.ShowRewardVideo(RewardUnit, () => paid.Add("second screen"), "1"));
        // The unit is the same as before, so a leftover action from the first screen would be paid
        // here. The expected list holds "second screen" alone, which shows that the earlier action
        // was dropped when its ad ended.
        world.Ads.Reward(RewardUnit);
        world.Ads.Close(AdFormat.Rewarded, RewardUnit);
        world.Host.Step(5);
        Assert.Equal(new[] { "second screen" }, paid);
    }

    [Fact]
    public void The_ad_text_gives_the_revenue_and_for_impressions_the_unit_and_source_and_a_text_that_does_not_read_is_warned_about()
    {
        var heard = new RecordingAdListener();
        using var world = Start(listener: heard);
        world.FillRewarded();

        world.Ads.Impression(AdFormat.Rewarded, RewardUnit, ecpm: "12.5");
        // A price that is no number costs just the price: unit and source are still read, revenue
        // becomes 0 and the currency stays unset.
        world.Ads.Impression(AdFormat.Interstitial, FullScreenUnit, ecpm: "not a number");
        world.Ads.Impression(AdFormat.Rewarded, RewardUnit, ecpm: null);

        Assert.Equal(new[]
        {
            $"OnAdShowCompleted rewardVideo {RewardUnit} stand-in network 12.5 USD",
            $"OnAdShowCompleted fullScreenVideo {FullScreenUnit} stand-in network 0 -",
            "OnAdShowCompleted rewardVideo - - 0 -",
        }, heard.Entries.Where(e => e.StartsWith("OnAdShowCompleted")));
        // Three impressions give one warning, so the unreadable price above is not itself treated
        // as unreadable ad text.
        Assert.Single(world.Game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(TradPlusAdManager.AdTextParseWarning));

        var paid = 0;
        Assert.True(GameEntry.Ad.ShowRewardVideo(RewardUnit, () => paid++, "1"));
        world.Host.Step();
        // A reward whose text cannot be parsed still pays, and does so without a further step. Its
        // report carries the raw text "not json" in place of the unit id.
        world.Ads.Reward(RewardUnit, adText: "not json");
        Assert.Equal(1, paid);
        Assert.Equal("OnAdClosed rewardVideo not json - 0 -", heard.Entries[^1]);
        // The log was not cleared, so this is the earlier warning plus one for the reward.
        Assert.Equal(2, world.Game.Log.Lines.Count(l => l.Message.StartsWith(TradPlusAdManager.AdTextParseWarning)));
    }

    [Fact]
    public void The_bridge_reports_each_service_callback_as_its_ad_event_and_shows_nothing_for_an_empty_unit()
    {
        var heard = new RecordingAdListener();
        using var world = Start(listener: heard);
        var bridge = world.Bridge;

        // An empty unit stops at the bridge: no Show call reaches the service and the listener
        // hears nothing.
        bridge.DoShowRewardAd(string.Empty);
        bridge.DoShowFullScreenVideoAd(string.Empty, "scene");
        Assert.DoesNotContain(world.Ads.Log.Texts, t => t.StartsWith("Show("));
        Assert.Empty(heard.Entries);

        world.Ads.BecomeReady();
        world.Ads.Fill(AdFormat.Banner, BannerUnit);
        world.Ads.FailLoad(AdFormat.Rewarded, RewardUnit, "no fill");
        // This and AllLayersLoaded have no entry in the expected list, so nine callbacks give
        // seven reports.
        world.Ads.FailLayer(RewardUnit);
        world.Ads.Click(AdFormat.Interstitial, FullScreenUnit);
        world.Ads.ShowError(AdFormat.Interstitial, FullScreenUnit, "broken");
        // Unlike the interstitial's "broken", the banner's "gone" is missing from its report.
        world.Ads.ShowError(AdFormat.Banner, BannerUnit, "gone");
        world.Ads.AllLayersLoaded(AdFormat.Rewarded, RewardUnit, true);
        world.Ads.Close(AdFormat.Banner, BannerUnit);

        Assert.Equal(new[]
        {
            "OnInitSuccess",
            $"OnAdLoaded banner {BannerUnit} - 0 - code 2000",
            $"OnAdLoadedFailed rewardVideo {RewardUnit} - 0 - error no fill",
            $"OnAdClicked fullScreenVideo {FullScreenUnit} - 0 -",
            $"OnAdShowError fullScreenVideo {FullScreenUnit} - 0 - error broken",
            $"OnAdShowError banner {BannerUnit} - 0 -",
            $"OnAdClosed banner {BannerUnit} - 0 -",
        }, heard.Entries);
    }

    [Fact]
    public void Without_a_bridge_requests_warn_and_give_false_or_an_empty_text_and_an_index_outside_the_ids_gives_an_empty_text()
    {
        // Disabling the component before start-up keeps the bridge from being made, so the service
        // receives no call at all.
        using var world = Start(beforeStart: _ => GameEntry.Ad.enabled = false);
        var ad = GameEntry.Ad;
        Assert.Empty(world.Ads.Log.Texts);

        world.Game.Log.Clear();
        // Updating the cooldown and entering a scene stay silent without a bridge. The three
        // requests after them warn once each, which makes the count of 3.
        ad.UpdateAdCd(30, 30, 2, 10);
        ad.InterstitialEntryAdScene(FullScreenUnit, "scene");
        Assert.Empty(world.Game.Log.Lines);
        Assert.False(ad.ShowRewardVideo(RewardUnit, () => { }, "1"));
        Assert.Equal(string.Empty, ad.GetRewardAdId(0));
        Assert.False(ad.CanShowNativeIntersAd());
        Assert.Equal(3, world.Game.Log.Lines.Count(l => l == (LogLevel.Warning, "KestovaLogger - Ad Component Disabled!")));

        ad.enabled = true;
        // Enabling alone is followed by an explicit Init, after which index 0 finds its unit. One
        // unit is configured, so 1 and -1 are both out of range and give an empty text without a
        // warning.
        ad.Init(10, 10, 2, 10);
        world.Game.Log.Clear();
        Assert.Equal(RewardUnit, ad.GetRewardAdId(0));
        Assert.Equal(string.Empty, ad.GetRewardAdId(1));
        Assert.Equal(string.Empty, ad.GetRewardAdId(-1));
        Assert.Empty(world.Game.Log.Lines);
    }

    [Fact]
    public void With_the_players_scripted_services_the_rewarded_unit_fills_after_its_delay_and_a_watched_ad_pays_once()
    {
        var game = new GameHost();
        // Scripted services must be installed on the runtime before Start uses it, which is why
        // the host is created here and passed in.
        Kestova.Platform.Sdk.SdkServices.Of(game.Host.Runtime).InstallScripted();
        using var world = Start(game);
        var ad = GameEntry.Ad;

        Assert.True(world.Host.RunUntilByGameClock(() => ad.IsShowRewardVideo(ad.GetRewardAdId(0)), maxSeconds: 20f));
        // The unit may not fill before its 15 s loading delay is over; the limit of 20 s leaves
        // room for the fill itself.
        Assert.True(EngineTime.Time >= 15f);
        Assert.True(GameEntry.RemoteConfig.IsRemoteConfigsReady);
        var paid = 0;
        Assert.True(ad.ShowRewardVideo(ad.GetRewardAdId(0), () => paid++, Constant.Ad.AdSceneFreeReward));
        Assert.True(world.Host.RunUntilByGameClock(() => paid == 1, maxSeconds: 5f));
        // Runs on after the payment so that a second one would be counted and the close can end
        // the pause.
        world.Host.RunFor(3f);

        Assert.Equal(1, paid);
        Assert.False(world.Host.Runtime.IsPaused);
        Assert.Contains("gt_ad_closereward", world.EventNames);
        Assert.Empty(world.Host.Exceptions);
    }

    [Fact]
    public void A_build_configuration_without_its_ad_or_attribution_records_starts_the_services_with_none_and_start_up_goes_on()
    {
        using var game = new GameHost();
        using var content = new TempContentRoot();
        content.With(BuildConfig.ContentFile, "{\"VantorI18n\":{\"AdConfig\":null,\"SingularConfig\":null}}");
        // Makes the asset load from the temporary content written above. It has to precede Start,
        // which reads the configuration.
        Kestova.Platform.Framework.Resources.BuiltinAssets.Register(BuildConfig.AssetName, BuildConfig.Load);

        using var world = Start(game);
        world.Ads.BecomeReady();
        // Sixteen seconds pass both loading delays, 10 and 15, so the delayed loads are covered
        // too.
        world.Host.RunFor(16f);

        Assert.Equal("Start()", world.Ads.Log.Texts[0]);
        Assert.DoesNotContain(world.Ads.Log.Texts, t => t.StartsWith("PrepareUnit"));
        // With no ad record nothing is prepared, yet banner and rewarded loads still go out with
        // an empty unit, visible as the blank before the comma. They must not throw.
        Assert.Contains("CreateBanner(, BottomCentre)", world.Ads.Log.Texts);
        Assert.Contains("Load(Rewarded, , true)", world.Ads.Log.Texts);
        Assert.True(GameEntry.Analysis.IsInitialized);
        Assert.False(GameEntry.Ad.IsShowRewardVideo(GameEntry.Ad.GetRewardAdId(0)));
        Assert.Empty(world.Host.Exceptions);
    }
}

/// <summary>
/// An ad listener that writes each report as "operation type id platform revenue currency [code n] [error e]", "-" for
/// unset, and keeps each report's record with the thread it came on.
/// </summary>
public sealed class RecordingAdListener : AdListener
{
    public List<string> Entries { get; } = new();

    /// <summary>
    /// Holds the records for tests that need fields or the thread, which the text in Entries leaves
    /// out.
    /// </summary>
    public List<(string Operation, AdInfo Info, int Thread)> Reports { get; } = new();

    /// <summary>
    /// Has no AdInfo, so it goes to Entries alone. After it, the same index in Entries and Reports
    /// no longer means the same report.
    /// </summary>
    public void OnInitSuccess() => Entries.Add("OnInitSuccess");

    public void OnAdRequest(AdInfo adInfo) => Add(nameof(OnAdRequest), adInfo);

    public void OnAdLoaded(AdInfo adInfo) => Add(nameof(OnAdLoaded), adInfo);

    public void OnAdLoadedFailed(AdInfo adInfo) => Add(nameof(OnAdLoadedFailed), adInfo);

    public void OnAdShow(AdInfo adInfo) => Add(nameof(OnAdShow), adInfo);

    public void OnAdShowError(AdInfo adInfo) => Add(nameof(OnAdShowError), adInfo);

    public void OnAdShowCompleted(AdInfo adInfo) => Add(nameof(OnAdShowCompleted), adInfo);

    public void OnAdClicked(AdInfo adInfo) => Add(nameof(OnAdClicked), adInfo);

    public void OnAdClosed(AdInfo adInfo) => Add(nameof(OnAdClosed), adInfo);

    public void OnAdRevenuePaid(AdInfo adInfo) => Add(nameof(OnAdRevenuePaid), adInfo);

    /// <summary>
    /// Builds the text from the record, with "-" for null. Code is added when it is not 0 and the
    /// error when it is not null, so a failed load reads "OnAdLoadedFailed rewardVideo unit - 0 -
    /// error no fill". The invariant culture keeps 12.5 from becoming "12,5" on some machines.
    /// </summary>
    private void Add(string operation, AdInfo info)
    {
        // The thread id is read inside the callback, so it names the thread that made the report.
        Reports.Add((operation, info, Environment.CurrentManagedThreadId));
        var entry = $"{operation} {info.Type ?? "-"} {info.Id ?? "-"} {info.Platform ?? "-"} {info.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)} {info.CurrencyType ?? "-"}";
        if (info.Code != 0) entry += $" code {info.Code}";
        if (info.ErrMsg != null) entry += $" error {info.ErrMsg}";
        Entries.Add(entry);
    }
}
