/*
 * Checks when interstitial and splash ads may show, and how the callbacks of shown ads are kept
 * and run. Most tests ask a rule for its state while they move the clock by whole seconds, either
 * on a bare rule or through a stub manager that only logs its shows; the others run the whole ad
 * service against a fake ad SDK. A rule starts its timing when it is made, so the game host must
 * exist first and the seconds count from there. What must outlast a launch is kept in the
 * preferences.
 */
using Kestova.Ad;
using Kestova.Platform.Sdk.Ads;
using Kestova.Tests.Support;
using static Kestova.Ad.InterstitialAdDisplayConditions.InterstitialAdConditionState;
using static Kestova.Ad.SplashAdDisplayConditions.SplashAdConditionState;

namespace Kestova.Tests.Services;

public class AdConditionsTests
{
    /// <summary>A bridge whose units are always loaded and whose shows are only written down.</summary>
    private sealed class StubAdManager : BaseAdManager
    {
        /// <summary>
        /// The default configuration sets the numbers the interstitial test walks through: 10 s
        /// before the first ad, then 10 s or two games.
        /// </summary>
        public StubAdManager()
            : base(new AdConfig(), null, false)
        {
        }

        /// <summary>
        /// One switch answers for interstitial and rewarded units alike, whatever the id.
        /// </summary>
        public bool Loaded { get; set; } = true;

        /// <summary>
        /// Shows in call order; the overloads that take a scene write "id@scene", so a test can
        /// tell which one the manager chose.
        /// </summary>
        public List<string> Shown { get; } = new();

        public override bool IsFullscreenLoaded(string adId) => Loaded;

        public override bool IsRewardLoaded(string adId) => Loaded;

        public override void DoShowSplash() => Shown.Add("splash");

        public override void DoShowFullScreenVideoAd(string adId) => Shown.Add(adId);

        public override void DoShowFullScreenVideoAd(string adId, string sceneId) => Shown.Add($"{adId}@{sceneId}");

        public override void DoShowRewardAd(string adId) => Shown.Add(adId);

        public override void DoShowRewardAd(string adId, string sceneId) => Shown.Add($"{adId}@{sceneId}");

        public override void InitAd()
        {
        }
    }

    /// <summary>
    /// Counts from the clock's present reading, so time passed afterwards runs on from the earlier
    /// moment.
    /// </summary>
    private static void SetClockBack(GameHost game, TimeSpan span) => game.Clock.Set(game.Clock.UtcNow - span);

    [Fact]
    public void Reward_callbacks_wait_newest_on_top_and_each_is_popped_once()
    {
        using var game = new GameHost();
        var manager = new StubAdManager { Loaded = false };
        var paid = new List<string>();

        // A refused show must not keep its callback, or "unloaded" would turn up when the
        // callbacks are popped below.
        Assert.False(manager.ShowRewardVideo("r", () => paid.Add("unloaded"), "1"));
        manager.Loaded = true;
        Assert.True(manager.ShowRewardVideo("r", () => paid.Add("first")));
        Assert.True(manager.ShowRewardVideo("r", () => paid.Add("second"), () => paid.Add("second closed"), "1"));

        while (manager.GetCurrentCallBackAction() is { } reward) reward();
        // The close callback is kept apart from the rewards, so it is still there after the loop
        // has emptied those.
        manager.GetAdClosedAction()?.Invoke();
        Assert.Null(manager.GetCurrentCallBackAction());
        Assert.Null(manager.GetAdClosedAction());
        Assert.Equal(new[] { "second", "first", "second closed" }, paid);
        Assert.Equal(new[] { "r", "r@1" }, manager.Shown);
    }

    [Fact]
    public void Interstitials_wait_out_the_first_ad_delay_then_the_between_ads_delay_and_five_seconds_after_any_rewarded_ad()
    {
        using var game = new GameHost();
        var manager = new StubAdManager();
        var rule = manager.InterstitialConditions;
        var timeline = new List<(int At, InterstitialAdDisplayConditions.InterstitialAdConditionState State)>();
        // The number is only a label for the timeline; the clock is moved by the calls in between.
        void Look(int at) => timeline.Add((at, rule.GetCurrentConditionState()));

        Look(0);
        game.PassTime(4);
        Look(4);
        game.PassTime(1);
        Look(5);
        game.PassTime(4);
        Look(9);
        game.PassTime(1);
        Look(10);
        // A new rule behaves for 5 s as if a rewarded ad had just played, and that state hides the
        // first-ad delay, which has been running since 0 s and ends at 10 s.
        Assert.Equal(new[] { (0, RewardedVideoWasPlayedRecently), (4, RewardedVideoWasPlayedRecently), (5, FirstInterstitialTooEarly), (9, FirstInterstitialTooEarly), (10, FirstInterstitialReadyToShow) }, timeline);
        // The caller's own condition can still refuse a show that the rule allows.
        Assert.False(manager.ShowFullScreenVideo("i", () => false, null, null));
        Assert.True(manager.ShowFullScreenVideo("i", "scene"));

        // The stub only logs the show, so the test reports the display itself; this starts the
        // between-ads wait and writes the key that ends the first-ad states.
        rule.InterstitialDisplayed();
        Assert.True(game.Host.Runtime.Preferences.HasKey(InterstitialAdDisplayConditions.FirstAppLaunchKey));
        Assert.Equal(InterstitialTooEarlyAndNotEnoughGamesPlayed, rule.GetCurrentConditionState());
        Assert.False(manager.CanShowFullScreenVideo());
        Assert.False(manager.ShowFullScreenVideo("i", "scene"));
        manager.GamePlayed();
        manager.GamePlayed();
        Assert.Equal(EnoughGamesWerePlayed, rule.GetCurrentConditionState());
        game.PassTime(10);
        Assert.Equal(InterstitialReadyToShow, rule.GetCurrentConditionState());
        // The rewarded window covers a state that was already ready and gives it back after 5 s,
        // without starting the 10 s wait again.
        rule.RewardedVideoDisplayed(false);
        Assert.Equal(RewardedVideoWasPlayedRecently, rule.GetCurrentConditionState());
        game.PassTime(5);
        Assert.Equal(InterstitialReadyToShow, rule.GetCurrentConditionState());

        // A new cadence starts all timing again from the moment of the change.
        manager.UpdateAdCd(30, 30, 2, 10);
        // Read from the manager again and not from the local rule, so the checks hold even if the
        // change puts a new rule in place.
        Assert.Equal("Ads conditions set to: 30/30/2", manager.InterstitialConditions.ToString());
        Assert.Equal(RewardedVideoWasPlayedRecently, manager.InterstitialConditions.GetCurrentConditionState());
        game.PassTime(29);
        // The two games played earlier no longer count. The state is not a "first" one, because
        // the key written above is still in the preferences.
        Assert.Equal(InterstitialTooEarlyAndNotEnoughGamesPlayed, manager.InterstitialConditions.GetCurrentConditionState());
        game.PassTime(1);
        // Thirty seconds are enough alone; no game was played since the change.
        Assert.Equal(InterstitialReadyToShow, manager.InterstitialConditions.GetCurrentConditionState());
        // Each refused call left no trace, so the single allowed show is the whole log.
        Assert.Equal(new[] { "i@scene" }, manager.Shown);
    }

    [Fact]
    public void The_first_splash_check_on_a_device_only_arms_the_timer_and_later_launches_find_the_splash_ready()
    {
        var world = ServicesWorld.Start();
        var game = world.Game;
        var rule = world.Bridge.SplashConditions;
        Assert.False(game.Host.Runtime.Preferences.HasKey(SplashAdDisplayConditions.FirstShowSplashKey));

        // Back from the background the facade runs the splash check, which shows nothing.
        game.Host.Away(TimeSpan.FromSeconds(1));
        Assert.True(game.Host.Runtime.Preferences.HasKey(SplashAdDisplayConditions.FirstShowSplashKey));
        // The check that wrote the key also started the 10 s wait, so the rule now answers "too
        // early" and no longer "first".
        Assert.Equal(SplashAdTooEarly, rule.GetCurrentConditionState());
        game.PassTime(10);
        Assert.Equal(SplashAdReadyToShow, rule.GetCurrentConditionState());
        // Another ad on screen takes the splash's readiness away again.
        rule.OtherAdsDisplayed();
        Assert.False(rule.AreConditionsMet());

        using var next = game.Restart();
        // The stored key survives the restart but the wait does not, so a new rule is ready at
        // once.
        Assert.Equal(SplashAdReadyToShow, new SplashAdDisplayConditions(10).GetCurrentConditionState());
        // No interstitial was displayed on this device, so that rule still starts with its
        // first-ad delay.
        Assert.Equal(FirstInterstitialTooEarly, Later(next, 5, new InterstitialAdDisplayConditions(10, 10, 2)));
    }

    [Fact]
    public void A_device_clock_set_back_holds_neither_ad_rule_off_beyond_its_own_seconds()
    {
        using var game = new GameHost();
        var interstitial = new InterstitialAdDisplayConditions(10, 10, 2);
        var splash = new SplashAdDisplayConditions(10);
        // Asking is what arms the splash timer: the first answer is "first", and the 10 s count
        // from here.
        Assert.Equal(FirstSplashAdToShow, splash.GetCurrentConditionState());

        // A plain difference of clock readings would be -3596 s after the next 4 s and would block
        // both rules for an hour.
        SetClockBack(game, TimeSpan.FromHours(1));
        game.PassTime(4);
        Assert.Equal((RewardedVideoWasPlayedRecently, SplashAdTooEarly), (interstitial.GetCurrentConditionState(), splash.GetCurrentConditionState()));
        game.PassTime(1);
        Assert.Equal(FirstInterstitialTooEarly, interstitial.GetCurrentConditionState());
        game.PassTime(5);
        Assert.Equal((FirstInterstitialReadyToShow, SplashAdReadyToShow), (interstitial.GetCurrentConditionState(), splash.GetCurrentConditionState()));

        // A rewarded ad then the clock set back again: the 5 s window still ends 5 s later.
        interstitial.RewardedVideoDisplayed(true);
        SetClockBack(game, TimeSpan.FromDays(1));
        game.PassTime(5);
        Assert.Equal(FirstInterstitialReadyToShow, interstitial.GetCurrentConditionState());
    }

    /// <summary>
    /// The rule is made by the caller before the time passes, so its timing covers all of these
    /// seconds.
    /// </summary>
    private static InterstitialAdDisplayConditions.InterstitialAdConditionState Later(GameHost game, int seconds, InterstitialAdDisplayConditions rule)
    {
        game.PassTime(seconds);
        return rule.GetCurrentConditionState();
    }

    [Fact]
    public void An_interstitial_shows_only_when_the_rule_allows_and_its_close_callback_runs_one_drain_after_the_close()
    {
        using var world = ServicesWorld.Start();
        var ad = GameEntry.Ad;
        world.Ads.BecomeReady();
        world.Ads.Fill(AdFormat.Interstitial, ServicesWorld.FullScreenUnit);
        var closed = 0;

        Assert.False(ad.IsShowFullScreenVideo(ServicesWorld.FullScreenUnit));
        // Refused by the rule although the unit is filled; the callback must not run either, which
        // the zero count after the later close confirms.
        ad.ShowFullScreenVideo(ServicesWorld.FullScreenUnit, () => closed++, "scene");
        Assert.DoesNotContain(world.Ads.Log.Texts, t => t.StartsWith("Show("));

        // Just over the 10 s first-ad delay, to leave a margin for whole frames.
        world.Host.RunFor(10.1f);
        Assert.True(ad.CanShowNativeIntersAd());
        Assert.True(ad.IsShowFullScreenVideo(ServicesWorld.FullScreenUnit));
        ad.ShowFullScreenVideo(ServicesWorld.FullScreenUnit, () => closed++, "scene");
        world.Host.Step();
        world.Ads.Close(AdFormat.Interstitial, ServicesWorld.FullScreenUnit);
        // Closing only queues the callback; the next frame runs it.
        Assert.Equal(0, closed);
        world.Host.Step();

        Assert.Equal(1, closed);
        Assert.Contains($"Show(Interstitial, {ServicesWorld.FullScreenUnit}, scene)", world.Ads.Log.Texts);
        // Here the service reports the display to the rule by itself, so the between-ads wait has
        // begun.
        Assert.Equal(InterstitialTooEarlyAndNotEnoughGamesPlayed, world.Bridge.InterstitialConditions.GetCurrentConditionState());
        Assert.Contains("gt_ad_closefullScreen", world.EventNames);
        Assert.False(world.Host.Runtime.IsPaused);
        // More frames must not run the same callback a second time.
        world.Host.Step(3);
        Assert.Equal(1, closed);
    }
}
