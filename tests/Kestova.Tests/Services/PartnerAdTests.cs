/*
 * Drives MorvaneAdManager against a fake Java class that PartnerSdk registers on JavaBridge. A
 * test's show call goes through the manager to the registered handlers, and answers come back when
 * CallsBack invokes the captured listener from a second thread. Stepping the GameHost then
 * delivers the resulting reports to the listener inside ReportLog, which notes the thread they
 * arrive on. Order matters: GameHost is created first, then PartnerSdk, which takes
 * JavaBridge.Current as it is built, and then the manager, whose constructor already calls the
 * Java class.
 */
using Kestova.Ad;
using Kestova.Platform.Android;
using Kestova.Platform.Engine.Runtime;
using Kestova.Tests.Support;
using static Kestova.Ad.InterstitialAdDisplayConditions.InterstitialAdConditionState;
using static Kestova.Ad.SplashAdDisplayConditions.SplashAdConditionState;

namespace Kestova.Tests.Services;

public class PartnerAdTests
{
    private const string Unit = "partner-unit";

    [Fact]
    public void Building_the_manager_makes_the_partner_object_first_and_then_hands_the_sdk_its_listener_the_bare_form_none()
    {
        using var game = new GameHost();
        var sdk = new PartnerSdk();

        _ = new MorvaneAdManager();
        // The one-argument-free constructor creates the Java object but registers no listener, so
        // sdk.Listener is still null here.
        Assert.Equal(new[] { "<init>()" }, sdk.Calls);

        _ = new MorvaneAdManager(new AdConfig(), new RecordingAdListener());
        // The call log is cumulative: the first "<init>()" belongs to the bare manager above, and
        // the other two entries show that the second manager creates its object before it
        // registers the listener.
        Assert.Equal(new[] { "<init>()", "<init>()", "setProxyADListener(proxy of com.qmsdk.plugin.listener.QMProxyADListener)" }, sdk.Calls);
        Assert.IsType<MorvaneAdManager.MorvaneSDKListener>(sdk.Listener);
    }

    [Theory]
    [InlineData("reward", true, "", true, "isRewardVideoReady() showRewardVideo()")]
    [InlineData("reward", true, "1", true, "isRewardVideoReady() showRewardVideo()")]
    [InlineData("reward", false, "", false, "isRewardVideoReady()")]
    [InlineData("interstitial", true, "", true, "isInterReady() showInter()")]
    [InlineData("interstitial", true, "2", true, "isInterReady() showInter()")]
    [InlineData("interstitial", false, "", false, "isInterReady()")]
    public void A_show_asks_the_sdk_whether_it_holds_an_ad_and_shows_it_without_ids_scene_or_not(string format, bool ready, string sceneId, bool shown, string calls)
    {
        using var game = new GameHost();
        var sdk = new PartnerSdk { InterReady = ready, VideoReady = ready };
        var manager = new MorvaneAdManager(new AdConfig(), new RecordingAdListener());
        // Drops the constructor's "<init>()" and setProxyADListener entries, so the expected text
        // covers the show request alone.
        sdk.ClearCalls();

        var result = format == "reward"
            ? manager.ShowRewardVideo(Unit, () => { }, sceneId)
            : manager.ShowFullScreenVideo(Unit, () => true, null, sceneId);

        Assert.Equal(shown, result);
        // The empty parentheses matter: neither Unit nor the scene id reaches the SDK. When the
        // ready flag is false, the log ends after the ready query and the request returns false.
        Assert.Equal(calls, string.Join(" ", sdk.Calls));
    }

    [Fact]
    public void A_reward_from_the_sdks_thread_is_reported_on_the_main_thread_marks_both_rules_and_pays_the_newest_request_one_drain_later()
    {
        using var game = new GameHost();
        var sdk = new PartnerSdk { VideoReady = true };
        var reports = new ReportLog();
        var manager = new MorvaneAdManager(new AdConfig(), reports.Listener);
        var paid = new List<string>();
        Assert.True(manager.ShowRewardVideo(Unit, () => paid.Add("first")));
        // Both shows succeed with no callback in between, so two reward actions compete for one
        // onRewarded. The later one wins, and "first" is never paid.
        Assert.True(manager.ShowRewardVideo(Unit, () => paid.Add("second")));
        // This read comes before any time passes and answers FirstSplashAdToShow; the same rule
        // read after PassTime(11) answers SplashAdReadyToShow.
        Assert.Equal(FirstSplashAdToShow, manager.SplashConditions.GetCurrentConditionState());
        game.PassTime(11);
        Assert.Equal(FirstInterstitialReadyToShow, manager.InterstitialConditions.GetCurrentConditionState());
        Assert.Equal(SplashAdReadyToShow, manager.SplashConditions.GetCurrentConditionState());

        sdk.CallsBack("onRewarded", true);
        // CallsBack has joined its thread by now, so the callback has fully run. An empty log
        // therefore proves that the report was queued for the main thread and not made on the
        // SDK's thread.
        Assert.Empty(reports.Entries);

        // The first step delivers the report and marks both rules, but the reward action is still
        // unpaid; it takes the next step to run it. Code that expects payment together with the
        // report would be one step early.
        game.Host.Step();
        Assert.Equal(new[] { "OnAdClosed rewardVideo id= code=0 Complete" }, reports.Entries);
        Assert.True(reports.AllOnMainThread);
        Assert.Empty(paid);
        Assert.Equal(RewardedVideoWasPlayedRecently, manager.InterstitialConditions.GetCurrentConditionState());
        Assert.True(EngineRuntime.Current.Preferences.HasKey(InterstitialAdDisplayConditions.FirstAppLaunchKey));
        Assert.Equal(SplashAdTooEarly, manager.SplashConditions.GetCurrentConditionState());

        game.Host.Step();
        Assert.Equal(new[] { "second" }, paid);

        // Closed without a reward: reported, nothing paid, the rules untouched.
        game.PassTime(11);
        sdk.CallsBack("onRewarded", false);
        // Payment needed two steps above, so three leave room for a late one to show up.
        game.Host.Step(3);
        Assert.Equal("OnAdClosed rewardVideo id= code=0 Complete", reports.Entries.Last());
        Assert.Equal(new[] { "second" }, paid);
        // No reward means no mark: after a further 11 the rule says ready, where a marked reward
        // had made it answer RewardedVideoWasPlayedRecently.
        Assert.Equal(InterstitialReadyToShow, manager.InterstitialConditions.GetCurrentConditionState());
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void An_interstitial_closed_on_the_sdks_thread_marks_both_rules_reports_the_close_and_runs_the_screens_close_callback_a_drain_later()
    {
        using var game = new GameHost();
        var sdk = new PartnerSdk { InterReady = true };
        var reports = new ReportLog();
        var manager = new MorvaneAdManager(new AdConfig(), reports.Listener);
        var closed = 0;
        // The result is dropped, but the read still happens before time passes, as in the reward
        // test, where the first read gives a different state from a later one.
        manager.SplashConditions.GetCurrentConditionState();
        game.PassTime(11);
        Assert.True(manager.ShowFullScreenVideo(Unit, () => closed++, string.Empty));

        sdk.CallsBack("onClosedInter", true);
        game.Host.Step();

        Assert.Equal(new[] { "OnAdClosed fullScreenVideo id= code=0 Complete" }, reports.Entries);
        Assert.True(reports.AllOnMainThread);
        // The close is already reported and both rules marked, while the screen's own callback
        // waits for the second step.
        Assert.Equal(0, closed);
        Assert.Equal(InterstitialTooEarlyAndNotEnoughGamesPlayed, manager.InterstitialConditions.GetCurrentConditionState());
        Assert.Equal(SplashAdTooEarly, manager.SplashConditions.GetCurrentConditionState());
        game.Host.Step();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Every_other_sdk_callback_becomes_its_report_on_the_main_thread_a_failed_request_a_load_with_the_sdks_code()
    {
        using var game = new GameHost();
        var sdk = new PartnerSdk();
        var reports = new ReportLog();
        _ = new MorvaneAdManager(new AdConfig(), reports.Listener);
        // A row holds the callback, its arguments and the expected report, with null for a
        // callback that must arrive without one. Successful requests carry code 2000. Failed
        // requests are reported as OnAdLoaded with the SDK's text read as a number: "40001" gives
        // 40001, "-3" gives -3, and "E12", which is no number, gives 0. A video failure becomes
        // OnAdShowCompleted with Error, and its own code "5" is not passed on.
        var table = new (string Callback, object?[] Args, string? Report)[]
        {
            ("onRequestBannerSuccess", new object?[0], "OnAdLoaded banner id= code=2000 Complete"),
            ("onRequestBannerFailure", new object?[] { "40001", "no fill" }, "OnAdLoaded banner id= code=40001 Complete"),
            ("onRequestBannerFailure", new object?[] { "E12", "bad" }, "OnAdLoaded banner id= code=0 Complete"),
            ("onShowBannerSuccess", new object?[0], "OnAdShow banner id= code=0 Complete"),
            ("onShowBannerFailure", new object?[] { "3", "gone" }, null),
            ("onRefreshBannerSuccess", new object?[0], null),
            ("onRefreshBannerFailure", new object?[] { "3" }, null),
            ("onClickBanner", new object?[] { "banner-7" }, "OnAdClicked banner id=banner-7 code=0 Complete"),
            ("onRequestInterSuccess", new object?[0], "OnAdLoaded fullScreenVideo id= code=2000 Complete"),
            ("onRequestInterFailure", new object?[] { "-3", "timeout" }, "OnAdLoaded fullScreenVideo id= code=-3 Complete"),
            ("onShowInterSuccess", new object?[0], "OnAdShow fullScreenVideo id= code=0 Complete"),
            ("onShowInterFailure", new object?[] { "1", "busy" }, null),
            ("onShowInterVideoSuccess", new object?[0], "OnAdShowCompleted fullScreenVideo id= code=0 Complete"),
            ("onShowInterVideoFailure", new object?[] { "5", "broken" }, "OnAdShowCompleted fullScreenVideo id= code=0 Error"),
            ("onClickInter", new object?[0], "OnAdClicked fullScreenVideo id= code=0 Complete"),
            ("onShowVideoSuccess", new object?[0], "OnAdShow rewardVideo id= code=0 Complete"),
            ("onShowVideoFailure", new object?[] { "5", "broken" }, "OnAdShowCompleted rewardVideo id= code=0 Error"),
            ("onShowVideoEnd", new object?[0], "OnAdShowCompleted rewardVideo id= code=0 Complete"),
            ("onRequestVideoSuccess", new object?[0], "OnAdLoaded rewardVideo id= code=2000 Complete"),
            ("onRequestVideoFailure", new object?[] { "20001", "no fill" }, "OnAdLoaded rewardVideo id= code=20001 Complete"),
            ("onVideoClosed", new object?[0], null),
            ("onVideoClick", new object?[0], "OnAdClicked rewardVideo id= code=0 Complete"),
        };

        // Each callback gets a thread of its own, but CallsBack waits for it to end, so the queue
        // keeps the table's order. A single step then delivers the whole queue.
        foreach (var (callback, args, _) in table) sdk.CallsBack(callback, args);
        game.Host.Step();

        Assert.Equal(table.Where(r => r.Report != null).Select(r => r.Report), reports.Entries);
        Assert.True(reports.AllOnMainThread);
        // Compares names for the null rows too, which proves that those callbacks reached the
        // proxy and were not merely missing from the reports.
        Assert.Equal(table.Select(r => r.Callback), JavaBridge.Current.ProxyCalls.Select(c => c.MethodName));
        Assert.Empty(game.Host.Exceptions);
    }

    /// <summary>The partner's Java proxy class on the bridge stand-in: ready flags the test sets, and the listener the SDK was handed.</summary>
    private sealed class PartnerSdk
    {
        private readonly JavaBridge _bridge = JavaBridge.Current;

        public PartnerSdk()
        {
            _bridge.Register(MorvaneAdManager.ProxyClassName, "setProxyADListener", args =>
            {
                // Captures the proxy the manager passes in, which is how CallsBack later finds its
                // target.
                Listener = (JavaProxy)args[0]!;
                return null;
            });
            // The handler reads the property when it is called. That is needed because an object
            // initializer such as { InterReady = true } runs after this constructor; a value
            // copied here would stay false.
            _bridge.Register(MorvaneAdManager.ProxyClassName, "isInterReady", _ => InterReady);
            _bridge.Register(MorvaneAdManager.ProxyClassName, "isRewardVideoReady", _ => VideoReady);
            _bridge.Register(MorvaneAdManager.ProxyClassName, "showInter", _ => null);
            _bridge.Register(MorvaneAdManager.ProxyClassName, "showRewardVideo", _ => null);
        }

        public bool InterReady { get; set; }

        public bool VideoReady { get; set; }

        /// <summary>
        /// Null until a manager is built with a config and a listener, so CallsBack must not be
        /// used before that.
        /// </summary>
        public JavaProxy? Listener { get; private set; }

        /// <summary>The calls the SDK's class received, as "method(args)".</summary>
        public IEnumerable<string> Calls => _bridge.Calls
            .Where(c => c.ClassName == MorvaneAdManager.ProxyClassName)
            .Select(c => $"{c.MethodName}({string.Join(", ", c.Args)})");

        /// <summary>
        /// Empties the bridge's call log but leaves the registered handlers working.
        /// </summary>
        public void ClearCalls() => _bridge.ClearCalls();

        /// <summary>The SDK calls its listener from a thread of its own.</summary>
        public void CallsBack(string method, params object?[] args)
        {
            var sdkThread = new Thread(() => _bridge.CallProxy(Listener!, method, args));
            sdkThread.Start();
            // Waiting here makes the callback complete before the test goes on, so assertions need
            // no timing allowance.
            sdkThread.Join();
        }
    }

    /// <summary>The reports as "operation type id= code= result", and whether each came on the test's main thread.</summary>
    private sealed class ReportLog
    {
        /// <summary>
        /// Taken when the log is created, so a ReportLog has to be built on the test's own thread.
        /// </summary>
        private readonly int _mainThread = Environment.CurrentManagedThreadId;

        public RecordingAdListener Listener { get; } = new();

        /// <summary>
        /// Evaluated afresh on each enumeration, so it follows later reports. An unset id prints as
        /// nothing, hence "id= code=0".
        /// </summary>
        public IEnumerable<string> Entries => Listener.Reports.Select(r => $"{r.Operation} {r.Info.Type} id={r.Info.Id} code={r.Info.Code} {r.Info.ShowResult}");

        /// <summary>
        /// True for an empty list as well, so it needs a check of Entries beside it.
        /// </summary>
        public bool AllOnMainThread => Listener.Reports.All(r => r.Thread == _mainThread);
    }
}
