using System.Text.Json;
using Kestova.Platform.Dispatch;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Ads;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Sdk;

public class AdMediationStandInTests
{
    /// <summary>Writes every callback of the service, with its arguments and the frame it arrived in, to a journal.</summary>
    private static void Subscribe(IAdMediation ads, Journal journal, bool withFrame = false)
    {
        void Add(string entry) => journal.Add(withFrame ? $"{entry}@{EngineTime.FrameCount}" : entry);
        ads.Ready += () => Add("Ready()");
        ads.BannerLoaded += (id, f) => Add($"BannerLoaded({id}, {f})");
        ads.BannerLoadFailed += (id, e) => Add($"BannerLoadFailed({id}, {e})");
        ads.LayerLoadFailed += (id, e) => Add($"LayerLoadFailed({id}, {e})");
        ads.BannerImpression += id => Add($"BannerImpression({id})");
        ads.BannerShowFailed += (id, e) => Add($"BannerShowFailed({id}, {e})");
        ads.BannerClicked += id => Add($"BannerClicked({id})");
        ads.BannerClosed += id => Add($"BannerClosed({id})");
        ads.RewardedLoaded += id => Add($"RewardedLoaded({id})");
        ads.RewardedLoadFailed += (id, e) => Add($"RewardedLoadFailed({id}, {e})");
        // The parameter t is the JSON ad text and id is the bare unit id. The service mixes them:
        // a rewarded close passes the id, while an interstitial close passes the text.
        ads.RewardedImpression += t => Add($"RewardedImpression({t})");
        ads.RewardedVideoError += (t, e) => Add($"RewardedVideoError({t}, {e})");
        ads.RewardedClicked += id => Add($"RewardedClicked({id})");
        ads.RewardedClosed += id => Add($"RewardedClosed({id})");
        ads.RewardedReward += t => Add($"RewardedReward({t})");
        ads.RewardedAllLayersLoaded += (b, id) => Add($"RewardedAllLayersLoaded({b}, {id})");
        ads.InterstitialLoaded += id => Add($"InterstitialLoaded({id})");
        ads.InterstitialLoadFailed += (id, e) => Add($"InterstitialLoadFailed({id}, {e})");
        ads.InterstitialImpression += t => Add($"InterstitialImpression({t})");
        ads.InterstitialClicked += id => Add($"InterstitialClicked({id})");
        ads.InterstitialClosed += t => Add($"InterstitialClosed({t})");
        ads.InterstitialAllLayersLoaded += (b, id) => Add($"InterstitialAllLayersLoaded({b}, {id})");
        ads.InterstitialVideoError += (id, e) => Add($"InterstitialVideoError({id}, {e})");
    }

    /// <summary>
    /// Without a receiver in the scene callbacks stay queued, so a test that expects deliveries has
    /// to add one.
    /// </summary>
    private static AdEventReceiver AddReceiver() => new SceneObject("ad receiver").AddComponent<AdEventReceiver>();

    private static (SteppedHost Host, AdMediationStandIn Ads, Journal Journal) Setup(ScriptedAdPlan? plan = null, bool withFrame = false)
    {
        var host = TestHosts.Create();
        var ads = new AdMediationStandIn(host.Runtime, plan);
        // Makes this instance the one the runtime's services hand out. Delivery does not rest on
        // it: the test of waiting callbacks skips this step and still receives them.
        SdkServices.Of(host.Runtime).AdMediation = ads;
        var journal = new Journal();
        Subscribe(ads, journal, withFrame);
        AddReceiver();
        // After this frame, tests count on a verb called on the main thread reaching the journal
        // at once, with no further step.
        host.Step();
        return (host, ads, journal);
    }

    [Fact]
    public void It_records_every_call_in_order_with_its_arguments()
    {
        var (host, ads, _) = Setup();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the host at the end of the test.
        using var _host = host;

        ads.Start("app-1");
        ads.PrepareUnit(AdFormat.Banner, "b1");
        ads.PrepareUnit(AdFormat.Rewarded, "r1");
        ads.SetBannerParameters("b1", new Dictionary<string, object> { ["width"] = 360, ["height"] = 56 });
        ads.CreateBanner("b1", BannerPlacement.BottomCentre);
        ads.HideBanner("b1");
        ads.Load(AdFormat.Rewarded, "r1", autoReload: true);
        ads.IsReady(AdFormat.Rewarded, "r1");
        // Unit i1 was never filled, yet the call is expected in the log: calls are recorded
        // whatever their outcome.
        ads.Show(AdFormat.Interstitial, "i1", "scene-7");
        ads.EnterAdScene(AdFormat.Rewarded, "r1", "scene-7");

        // The log writes a bool argument in lower case, as in Load(Rewarded, r1, true), whereas
        // the journal's string interpolation gives True or False.
        Assert.Equal(
            new[]
            {
                "Start(app-1)", "PrepareUnit(Banner, b1)", "PrepareUnit(Rewarded, r1)", "SetBannerParameters(b1, {width=360, height=56})",
                "CreateBanner(b1, BottomCentre)", "HideBanner(b1)", "Load(Rewarded, r1, true)", "IsReady(Rewarded, r1)",
                "Show(Interstitial, i1, scene-7)", "EnterAdScene(Rewarded, r1, scene-7)",
            },
            ads.Log.Texts);
        Assert.Equal("app-1", ads.AppId);
        // Banners go through CreateBanner and ShowBanner, so Load and Show refuse that format.
        // These calls come after the log comparison, so the test does not settle whether a refused
        // call is logged.
        Assert.Throws<ArgumentException>(() => ads.Load(AdFormat.Banner, "b1", true));
        Assert.Throws<ArgumentException>(() => ads.Show(AdFormat.Banner, "b1"));
    }

    /// <summary>
    /// Each row holds a label, the verb to call and the exact journal entry it must cause. The rows
    /// also pin the ad text: ecpm is written as a string, is left out when null or not given, and a
    /// text passed to Reward arrives unparsed, even "not json".
    /// </summary>
    public static TheoryData<string, Action<AdMediationStandIn>, string> Callbacks => new()
    {
        { "ready", a => a.BecomeReady(), "Ready()" },
        { "banner fill", a => a.Fill(AdFormat.Banner, "b1"), "BannerLoaded(b1, 0)" },
        { "banner load fail", a => a.FailLoad(AdFormat.Banner, "b1", "no fill"), "BannerLoadFailed(b1, no fill)" },
        { "layer fail", a => a.FailLayer("r1", "timeout"), "LayerLoadFailed(r1, timeout)" },
        { "banner impression", a => a.Impression(AdFormat.Banner, "b1"), "BannerImpression(b1)" },
        { "banner show error", a => a.ShowError(AdFormat.Banner, "b1", "gone"), "BannerShowFailed(b1, gone)" },
        { "banner click", a => a.Click(AdFormat.Banner, "b1"), "BannerClicked(b1)" },
        { "banner close", a => a.Close(AdFormat.Banner, "b1"), "BannerClosed(b1)" },
        { "rewarded fill", a => a.Fill(AdFormat.Rewarded, "r1"), "RewardedLoaded(r1)" },
        { "rewarded load fail", a => a.FailLoad(AdFormat.Rewarded, "r1", "no fill"), "RewardedLoadFailed(r1, no fill)" },
        { "rewarded impression", a => a.Impression(AdFormat.Rewarded, "r1", "12.5"), """RewardedImpression({"adUnitId":"r1","adSourceName":"stand-in network","ecpm":"12.5"})""" },
        { "rewarded video error", a => a.ShowError(AdFormat.Rewarded, "r1", "broken"), """RewardedVideoError({"adUnitId":"r1","adSourceName":"stand-in network"}, broken)""" },
        { "rewarded click", a => a.Click(AdFormat.Rewarded, "r1"), "RewardedClicked(r1)" },
        { "rewarded close", a => a.Close(AdFormat.Rewarded, "r1"), "RewardedClosed(r1)" },
        { "reward", a => a.Reward("r1", adText: "not json"), "RewardedReward(not json)" },
        { "rewarded all layers", a => a.AllLayersLoaded(AdFormat.Rewarded, "r1", true), "RewardedAllLayersLoaded(True, r1)" },
        { "interstitial fill", a => a.Fill(AdFormat.Interstitial, "i1"), "InterstitialLoaded(i1)" },
        { "interstitial load fail", a => a.FailLoad(AdFormat.Interstitial, "i1", "no fill"), "InterstitialLoadFailed(i1, no fill)" },
        { "interstitial impression", a => a.Impression(AdFormat.Interstitial, "i1", ecpm: null), """InterstitialImpression({"adUnitId":"i1","adSourceName":"stand-in network"})""" },
        { "interstitial click", a => a.Click(AdFormat.Interstitial, "i1"), "InterstitialClicked(i1)" },
        { "interstitial close", a => a.Close(AdFormat.Interstitial, "i1", "0.5"), """InterstitialClosed({"adUnitId":"i1","adSourceName":"stand-in network","ecpm":"0.5"})""" },
        { "interstitial all layers", a => a.AllLayersLoaded(AdFormat.Interstitial, "i1", false), "InterstitialAllLayersLoaded(False, i1)" },
        { "interstitial video error", a => a.ShowError(AdFormat.Interstitial, "i1", "broken"), "InterstitialVideoError(i1, broken)" },
    };

    /// <summary>
    /// The first argument just labels the case in the test runner.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_verb_raises_its_callback_with_the_services_argument_shape(string _, Action<AdMediationStandIn> drive, string expected)
    {
        var (host, ads, journal) = Setup();
        using var _host = host;

        drive(ads);

        // Comparing the whole list proves that the verb raised this callback and no other, and
        // that no step was needed.
        Assert.Equal(new[] { expected }, journal.Entries);
    }

    /// <summary>
    /// The refusal is thrown from the verb itself, so a test that drives an impossible callback
    /// fails at that call instead of waiting for an entry that cannot come.
    /// </summary>
    [Fact]
    public void A_verb_for_a_callback_the_service_does_not_have_is_refused()
    {
        var (host, ads, _) = Setup();
        using var _host = host;
        Assert.Throws<ArgumentException>(() => ads.Click(AdFormat.Splash, "s1"));
        Assert.Throws<ArgumentException>(() => ads.Impression(AdFormat.Native, "n1"));
        Assert.Throws<ArgumentException>(() => ads.FailLoad(AdFormat.Native, "n1"));
    }

    [Fact]
    public void The_ad_text_carries_the_three_keys_the_game_reads()
    {
        using var doc = JsonDocument.Parse(AdMediationStandIn.AdText("r1", "4", "net-a"));
        Assert.Equal("r1", doc.RootElement.GetProperty("adUnitId").GetString());
        Assert.Equal("net-a", doc.RootElement.GetProperty("adSourceName").GetString());
        // ecpm has to be a JSON string, since GetString throws on a JSON number. The invariant
        // culture keeps the parse independent of the machine's decimal separator.
        Assert.Equal(4.0, double.Parse(doc.RootElement.GetProperty("ecpm").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_unit_is_ready_once_filled_and_no_longer_once_shown()
    {
        var (host, ads, journal) = Setup();
        using var _host = host;

        ads.Load(AdFormat.Rewarded, "r1", autoReload: true);
        Assert.False(ads.IsReady(AdFormat.Rewarded, "r1"));
        ads.Fill(AdFormat.Rewarded, "r1");
        Assert.True(ads.IsReady(AdFormat.Rewarded, "r1"));
        // Readiness belongs to the format and id together: r1 is filled as Rewarded, so the same
        // id asked for as Interstitial is not ready, and an empty id gives false instead of
        // throwing.
        Assert.False(ads.IsReady(AdFormat.Rewarded, ""));
        Assert.False(ads.IsReady(AdFormat.Interstitial, "r1"));

        ads.Show(AdFormat.Rewarded, "r1", "729");
        // No step lies between, so Show itself uses up the fill and sets OnScreen. The journal
        // still holds just the load, because by hand an impression needs its own verb.
        Assert.False(ads.IsReady(AdFormat.Rewarded, "r1"));
        Assert.Equal((AdFormat.Rewarded, "r1"), ads.OnScreen);
        Assert.Equal(new[] { "RewardedLoaded(r1)" }, journal.Entries);
    }

    [Fact]
    public void Showing_a_unit_that_is_not_ready_reports_a_video_error_on_a_later_delivery_and_pauses_nothing()
    {
        var (host, ads, journal) = Setup();
        using var _host = host;

        ads.Show(AdFormat.Interstitial, "i1");
        // The error is queued, not raised from within Show, so a game that subscribes or changes
        // state right after the call still sees it in order.
        Assert.Empty(journal.Entries);
        host.Step();

        Assert.Equal(new[] { $"InterstitialVideoError(i1, {AdMediationStandIn.NotReadyError})" }, journal.Entries);
        Assert.False(host.Runtime.IsPaused);
        // A refused show never takes the screen, which is why there is no pause to undo.
        Assert.Null(ads.OnScreen);
    }

    [Fact]
    public void Callbacks_wait_for_a_receiver_and_arrive_in_the_order_raised()
    {
        // Built by hand rather than with Setup, because Setup adds the receiver whose absence is
        // under test here.
        using var host = TestHosts.Create();
        var ads = new AdMediationStandIn(host.Runtime);
        var journal = new Journal();
        Subscribe(ads, journal);

        ads.BecomeReady();
        ads.Fill(AdFormat.Rewarded, "r1");
        host.Step();
        Assert.Empty(journal.Entries);
        // Both callbacks survive a whole frame without a receiver: they wait and are not dropped.
        Assert.Equal(2, ads.WaitingCallbacks);

        var receiver = AddReceiver();
        host.Step();
        Assert.Equal(new[] { "Ready()", "RewardedLoaded(r1)" }, journal.Entries);

        // Once the receiver is destroyed, delivery stops again: the click that follows is not
        // journalled, so the count stays at the two earlier entries.
        SceneObject.Destroy(receiver.SceneObject);
        ads.Click(AdFormat.Rewarded, "r1");
        host.Step();
        Assert.Equal(2, journal.Entries.Count);
    }

    [Fact]
    public void A_callback_raised_on_the_services_own_thread_arrives_on_the_main_thread_after_the_drain_so_dispatched_work_runs_next_frame()
    {
        var (host, ads, journal) = Setup();
        using var _host = host;
        var mainThread = Environment.CurrentManagedThreadId;
        var dispatcher = MainThreadDispatcher.Of(host.Runtime);
        // Added after Setup's own handlers, so it runs after them for the same event and its entry
        // is the last one in the journal.
        ads.RewardedReward += _ =>
        {
            journal.Add($"reward on main thread: {Environment.CurrentManagedThreadId == mainThread} @{EngineTime.FrameCount}");
            // The dispatcher has already drained for this frame when the callback arrives, so work
            // queued here waits for the next one. Code that pays out a reward this way sees it one
            // frame late.
            dispatcher.Enqueue(() => journal.Add($"paid @{EngineTime.FrameCount}"));
        };
        // Taken before the reward is raised, as the base for both expectations: if it is 5, the
        // reward arrives in frame 6 and the payment runs in frame 7.
        var frame = EngineTime.FrameCount;

        // Reward must have been called by the time Run returns, since the single step below has to
        // deliver it. The empty journal shows that a callback from another thread is not delivered
        // there and then.
        Worker.Run(() => ads.Reward("r1"));
        Assert.Empty(journal.Entries);

        host.Step();
        Assert.Equal($"reward on main thread: True @{frame + 1}", journal.Entries[^1]);
        host.Step();
        Assert.Equal($"paid @{frame + 2}", journal.Entries[^1]);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_later_callbacks_still_arrive()
    {
        var (host, ads, journal) = Setup();
        using var _host = host;
        // Subscribed after the journal's handler, so the load is written down before this one
        // throws.
        ads.RewardedLoaded += _ => throw new InvalidOperationException("handler broke");

        ads.Fill(AdFormat.Rewarded, "r1");
        ads.Click(AdFormat.Rewarded, "r1");

        Assert.Equal(new[] { "RewardedLoaded(r1)", "RewardedClicked(r1)" }, journal.Entries);
        // The exception ends up with the host and does not escape from Fill, which is why the
        // click on the next line is still reached.
        Assert.Single(host.Exceptions, ex => ex.Message == "handler broke");
    }

    /// <summary>
    /// Both ways an ad can end must bring the app back to the foreground, so the two cases share
    /// the same pause checks.
    /// </summary>
    [Theory]
    [InlineData("close")]
    [InlineData("show error")]
    public void A_full_screen_ad_sends_the_app_to_the_background_while_it_shows(string ending)
    {
        var (host, ads, journal) = Setup();
        using var _host = host;
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.Journal = journal;
        // Gives the probe a frame of its own before the ad, so that its start-up entries fall
        // before the Clear below.
        host.Step();
        ads.Fill(AdFormat.Rewarded, "r1");
        journal.Clear();

        ads.Show(AdFormat.Rewarded, "r1");
        // Show does not pause in the middle of the caller's code; the pause comes with the next
        // frame.
        Assert.False(host.Runtime.IsPaused);
        host.Step();
        Assert.True(host.Runtime.IsPaused);
        Assert.Contains("probe.pause:True", journal.Entries);
        // Emptied so that the indexes 0 and 1 below refer to what the ending alone causes.
        journal.Clear();

        if (ending == "close") ads.Close(AdFormat.Rewarded, "r1");
        else ads.ShowError(AdFormat.Rewarded, "r1", "broken");

        // The resume happens inside Close or ShowError, with no step, and ahead of the callback. A
        // handler for the closing therefore finds the app already running.
        Assert.False(host.Runtime.IsPaused);
        Assert.Equal("probe.pause:False", journal.Entries[0]);
        Assert.StartsWith(ending == "close" ? "RewardedClosed" : "RewardedVideoError", journal.Entries[1]);
        Assert.Null(ads.OnScreen);
    }

    [Fact]
    public void Banners_and_native_ads_do_not_pause_the_app_and_a_second_full_screen_show_is_refused()
    {
        var (host, ads, journal) = Setup();
        using var _host = host;
        // The native unit is filled first so that its Show succeeds; otherwise the missing pause
        // would prove nothing.
        ads.Fill(AdFormat.Native, "n1");
        ads.Fill(AdFormat.Interstitial, "i1");
        ads.Fill(AdFormat.Rewarded, "r1");
        ads.CreateBanner("b1", BannerPlacement.BottomCentre);
        ads.ShowBanner("b1");
        ads.Show(AdFormat.Native, "n1");
        host.Step();
        Assert.False(host.Runtime.IsPaused);

        // The first call takes the screen and uses up the fill of i1. The second finds r1 filled
        // but the screen taken and gets the busy error. The third finds i1 no longer filled and
        // gets the not-ready error, although the screen is taken as well.
        ads.Show(AdFormat.Interstitial, "i1");
        ads.Show(AdFormat.Rewarded, "r1");
        ads.Show(AdFormat.Interstitial, "i1");
        host.Step();

        Assert.True(host.Runtime.IsPaused);
        Assert.Equal((AdFormat.Interstitial, "i1"), ads.OnScreen);
        // A show refused because the screen is busy does not cost the unit its fill, so r1 can be
        // shown later.
        Assert.True(ads.IsReady(AdFormat.Rewarded, "r1"));
        Assert.Contains($"RewardedVideoError({AdMediationStandIn.AdText("r1", null)}, {AdMediationStandIn.ScreenBusyError})", journal.Entries);
        Assert.Contains($"InterstitialVideoError(i1, {AdMediationStandIn.NotReadyError})", journal.Entries);
    }

    [Fact]
    public void Scripted_it_starts_fills_plays_rewards_closes_and_reloads_by_itself_over_frames_even_at_time_scale_zero()
    {
        // Ready is due after 0.5 s and the fill 1 s later, so about 1.5 s in all, or some 15
        // frames of 0.1 s. The 3 s limit below leaves room for that.
        var plan = new ScriptedAdPlan { StartSeconds = 0.5, FillSeconds = 1, WatchSeconds = 2 };
        var (host, ads, journal) = Setup(plan, withFrame: true);
        using var _host = host;
        host.FrameLength = 0.1f;
        // A stopped game clock must not stop the ads, since a game may freeze its time while one
        // is showing.
        host.Runtime.Clock.TimeScale = 0f;
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // A separate journal keeps the probe's entries, which carry no frame suffix, out of the
        // list whose entries are split at '@'.
        var pauses = new Journal();
        probe.Journal = pauses;
        // This is the one Load in the test; later fills have to come from autoReload.
        ads.Ready += () => ads.Load(AdFormat.Rewarded, "r1", autoReload: true);

        ads.Start("app-1");
        Assert.True(host.RunUntilByGameClock(() => ads.IsReady(AdFormat.Rewarded, "r1"), maxSeconds: 3));
        Assert.Equal(new[] { "Ready()", "RewardedLoaded(r1)" }, journal.Entries.Select(e => e.Split('@')[0]));

        journal.Clear();
        ads.Show(AdFormat.Rewarded, "r1", "scene");
        var shownAt = EngineTime.FrameCount;
        // 2.5 s covers the 2 s watch and ends before the 1 s reload after closing is due at about
        // 3 s. That is why the journal below holds three entries and no new RewardedLoaded.
        host.RunFor(2.5f);
        Assert.False(host.Runtime.IsPaused);
        Assert.Null(ads.OnScreen);
        var text = AdMediationStandIn.AdText("r1", plan.Ecpm);
        Assert.Equal(new[] { $"RewardedImpression({text})", $"RewardedReward({text})", "RewardedClosed(r1)" }, journal.Entries.Select(e => e.Split('@')[0]));
        // The impression belongs to the frame after Show, the same delay that the pause has.
        Assert.Equal(shownAt + 1, int.Parse(journal.Entries[0].Split('@')[1]));
        Assert.Equal(new[] { "probe.pause:True", "probe.pause:False" }, pauses.Entries.Where(e => e.Contains("pause")));

        // About half a second of the reload has already passed, so the rest fits within 1.5 s. No
        // second Load is made.
        Assert.True(host.RunUntilByGameClock(() => ads.IsReady(AdFormat.Rewarded, "r1"), maxSeconds: 1.5f));
        Assert.Equal("RewardedLoaded(r1)", journal.Entries[^1].Split('@')[0]);
    }
}
