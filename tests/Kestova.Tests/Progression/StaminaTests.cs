using Kestova.Ad;
using Kestova.Booster;
using Kestova.Currency;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Sdk.Ads;
using Kestova.Procedure;
using Kestova.Sp;
using Kestova.Tests.Support;
using Kestova.UI;
using Kestova.Utils;
using static Kestova.Tests.Support.ServicesWorld;

namespace Kestova.Tests.Progression;

/// <summary>Stamina brought to life as a feature that used it would: its growth, the time away, and its bar and popups.</summary>
public sealed class StaminaTests
{
    /// <summary>
    /// Starts the boot scene's stamina with a maximum of <paramref name="maxSp"/>, from a saved record of
    /// <paramref name="sp"/> points counted up to <paramref name="secondsAway"/> ago (none saved when null).
    /// </summary>
    private static SpComponent StartStamina(int? sp = null, long growTime = 0, long secondsAway = 0, int maxSp = 10)
    {
        var stamina = ComponentRegistry.Get<SpComponent>()!;
        stamina.maxSp = maxSp;
        if (sp != null)
        {
            var countedUpTo = DateUtil.GetTimeStamp(false) - secondsAway * 1000;
            GameEntry.Setting.SetObject(SpComponent.SpDataKey, new SpSaveData { Sp = sp.Value, GrowTime = growTime, OfflineTime = countedUpTo });
        }

        stamina.Init();
        GameEntry.Sp = stamina;
        return stamina;
    }

    private static GameHost Boot(float frameLength = 1f, ManualDeviceClock? clock = null)
    {
        var game = new GameHost(clock: clock);
        game.Host.FrameLength = frameLength;
        game.Host.Step();
        return game;
    }

    private static SpSaveData Saved() => GameEntry.Setting.GetObject<SpSaveData>(SpComponent.SpDataKey)!;

    private static string Text(Component owner, string path) => owner.Transform.Find(path)!.SceneObject.GetComponent<Label>()!.Text;

    private static SceneObject Child(Component owner, string path) => owner.Transform.Find(path)!.SceneObject;

    [Fact]
    public void The_game_never_starts_stamina_and_its_bar_and_rewards_do_without_it()
    {
        using var world = StartupWorld.Boot();
        world.RunUntilByWallClock<ProcedureMain>();
        world.Game.Host.RunFor(1f);

        Assert.Null(GameEntry.Sp);
        Assert.False(ComponentRegistry.Get<SpComponent>()!.IsInitialised);
        Assert.False(GameEntry.Setting.HasSetting(SpComponent.SpDataKey));
        var bar = SpBar.Create(WidgetStage.Canvas().Transform, Vector2.Zero);
        world.Game.Host.Step();
        Assert.Equal(string.Empty, bar.spAmount!.Text);
        Assert.False(bar.countDownTimer!.SceneObject.ActiveSelf);
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void A_first_start_makes_a_full_pool_that_does_not_grow()
    {
        using var game = Boot();
        var stamina = StartStamina();

        Assert.Equal(10, stamina.Sp);
        Assert.True(stamina.IsFull);
        Assert.False(stamina.IsAutoGrowing);
        Assert.Equal(10, Saved().Sp);
    }

    /// <summary>
    /// The saved points and growth seconds, the time since growth was last counted, and what a start makes of them:
    /// a growing pool has also counted its first second at once, and a carried interval that is complete pays then.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1500, 8, 1, true)]
    [InlineData(3, 100, 1510, 8, 111, true)]
    [InlineData(9, 0, 3000, 10, 0, false)]
    [InlineData(10, 0, 3000, 10, 0, false)]
    [InlineData(0, 250, 100, 1, 0, true)]
    [InlineData(3, 50, -3600, 3, 51, true)]
    public void A_start_grants_the_whole_intervals_away_up_to_the_maximum_and_a_clock_set_back_grants_nothing(
        int sp, long growTime, long secondsAway, int expectedSp, long expectedGrowTime, bool growing)
    {
        using var game = Boot();
        var stamina = StartStamina(sp, growTime, secondsAway);

        Assert.Equal(expectedSp, stamina.Sp);
        Assert.Equal(growing, stamina.IsAutoGrowing);
        Assert.Equal(expectedGrowTime, stamina.GrowTime);
        Assert.Equal(expectedSp, Saved().Sp);
    }

    /// <summary>The time away is the time that passed, however the local clocks moved meanwhile.</summary>
    [Theory]
    [InlineData("2026-11-01 01:30 -05:00", 3600, 15)]
    [InlineData("2026-03-08 03:30 -04:00", 3600, 15)]
    public void Time_away_across_a_daylight_saving_change_counts_as_it_passed(string now, long secondsAway, int expectedSp)
    {
        using var game = Boot(clock: NewYork.Clock(now));
        Assert.Equal(expectedSp, StartStamina(3, 0, secondsAway, maxSp: 20).Sp);
    }

    [Fact]
    public void Time_away_is_granted_once_whether_the_app_comes_back_from_the_background_quits_or_is_killed()
    {
        var game = Boot();
        try
        {
            // Step: the first start grants 25 minutes away.
            Assert.Equal(8, StartStamina(3, 0, 1500, maxSp: 20).Sp);

            // Step: 25 minutes in the background grant five more when the app comes back.
            game.Host.Away(TimeSpan.FromSeconds(1500));
            Assert.Equal(13, GameEntry.Sp!.Sp);

            // Step: a clean restart grants nothing again.
            game = game.Restart();
            game.Host.FrameLength = 1f;
            game.Host.Step();
            Assert.Equal(13, StartStamina(maxSp: 20).Sp);

            // Step: after ten seconds of growth the process is killed; the next start counts on from the last tick.
            game.Host.RunFor(10f);
            var grown = GameEntry.Sp!.GrowTime;
            game = game.Restart(killed: true);
            game.Host.Step();
            var stamina = StartStamina(maxSp: 20);
            Assert.Equal(13, stamina.Sp);
            Assert.InRange(stamina.GrowTime, grown, grown + 3);

            // Step: a clock set back an hour takes nothing away.
            game.Clock.Advance(TimeSpan.FromHours(-1));
            game = game.Restart();
            game.Host.Step();
            Assert.Equal(13, StartStamina(maxSp: 20).Sp);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Stamina_grows_one_point_per_interval_and_a_shown_bar_only_follows_it()
    {
        using var game = Boot();
        var stamina = StartStamina(8);
        var bar = SpBar.Create(WidgetStage.Canvas().Transform, Vector2.Zero);
        game.Host.Step();
        Assert.Equal("8/10", bar.spAmount!.Text);
        Assert.Equal("04:58", Text(bar, "Countdown"));

        // Step: the interval's last second gives the point, and the bar shows the next interval.
        game.Host.RunFor(297f);
        Assert.Equal(8, stamina.Sp);
        game.Host.RunFor(1f);
        Assert.Equal(9, stamina.Sp);
        Assert.Equal("9/10", bar.spAmount.Text);
        Assert.Equal("05:00", Text(bar, "Countdown"));

        // Step: the full pool stops growing and the bar hides its countdown; nothing grows on.
        game.Host.RunFor(300f);
        Assert.Equal(10, stamina.Sp);
        Assert.False(stamina.IsAutoGrowing);
        Assert.Equal(0, stamina.GrowTime);
        Assert.False(bar.countDownTimer!.SceneObject.ActiveSelf);
        game.Host.RunFor(900f);
        Assert.Equal(10, stamina.Sp);

        // Step: spending restarts the growth, which stands still while the time scale is 0.
        Assert.True(stamina.SubSp(3));
        game.Host.Step();
        Assert.Equal("7/10", bar.spAmount.Text);
        EngineTime.TimeScale = 0f;
        game.Host.RunFor(600f);
        Assert.Equal(7, stamina.Sp);
        EngineTime.TimeScale = 1f;

        // Step: a hidden bar stops listening.
        bar.SceneObject.SetActive(false);
        Assert.Equal(0, stamina.OnSpChanged.ListenerCount);
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void Spending_what_is_left_empties_the_pool_spending_more_changes_nothing_and_refilling_it_stops_the_growth()
    {
        using var game = Boot();
        var stamina = StartStamina();
        stamina.consumeSp = 10;
        var heard = new List<string>();
        stamina.OnSpChanged.AddListener(v => heard.Add($"changed {v}"));
        stamina.OnSpZero.AddListener(() => heard.Add("zero"));
        stamina.OnSpFulled.AddListener(() => heard.Add("full"));

        Assert.True(stamina.SubSp());
        Assert.True(stamina.IsAutoGrowing);
        Assert.False(stamina.SubSp(1));
        stamina.AddSp(12);

        Assert.Equal(new[] { "changed 10", "zero", "changed 12", "full" }, heard);
        Assert.Equal(12, stamina.Sp);
        Assert.False(stamina.IsAutoGrowing);
        Assert.Equal(12, Saved().Sp);
    }

    [Fact]
    public void The_top_up_popup_shows_the_time_to_full_and_fills_for_gems_and_boosters_and_lets_go_of_stamina_when_closed()
    {
        using var game = Boot(0.05f);
        var stamina = StartStamina(7, growTime: 100);
        var bar = SpBar.Create(WidgetStage.Canvas().Transform, Vector2.Zero);
        game.Host.Step();

        // Step: the bar's add button opens the popup: 200 + 600 s to full, less the second counted at the start.
        game.Host.TapOn(Child(bar, "AddBtn"));
        game.Host.RunFor(0.5f);
        var popup = Assert.IsType<SpAddPopup>(GameEntry.UI.GetPopup(SpAddPopup.PopupName));
        Assert.Equal("7/10", popup.spAmount!.Text);
        Assert.Equal("Time to full: 13:19", Text(popup, "Panel/FullTime"));
        Assert.Equal(("X0", "X0"), (popup.smallSpAddBooster!.Text, popup.bigSpAddBooster!.Text));

        // Step: 150 gems do not pay for a refill; 250 do, and the popup follows.
        GameEntry.Currency.Add(CurrencyType.Gem, 150, false, 1, false, 0);
        game.Host.TapOn(Child(popup, "Panel/FullBtn"));
        Assert.Equal(7, stamina.Sp);
        GameEntry.Currency.Add(CurrencyType.Gem, 100, false, 1, false, 0);
        game.Host.TapOn(Child(popup, "Panel/FullBtn"));
        Assert.Equal(10, stamina.Sp);
        Assert.Equal(50, GameEntry.Currency.Get(CurrencyType.Gem, 1));
        Assert.Equal("10/10", popup.spAmount.Text);
        Assert.Equal("Time to full: 00:00", Text(popup, "Panel/FullTime"));

        // Step: a big booster two below the maximum lifts the pool eight past it; one with none left does nothing.
        Assert.True(stamina.SubSp(2));
        GameEntry.Booster.Add(BoosterType.BigSpAdd, 1);
        GameEntry.Booster.Add(BoosterType.SmallSpAdd, 2);
        game.Host.TapOn(Child(popup, "Panel/BigBoosterBtn"));
        Assert.Equal(18, stamina.Sp);
        Assert.False(stamina.IsAutoGrowing);
        game.Host.TapOn(Child(popup, "Panel/BigBoosterBtn"));
        game.Host.TapOn(Child(popup, "Panel/SmallBoosterBtn"));
        Assert.Equal(23, stamina.Sp);
        Assert.Equal(("X1", "X0"), (popup.smallSpAddBooster.Text, popup.bigSpAddBooster.Text));

        // Step: closed, twice over, the popup leaves only the bar listening.
        for (var i = 0; i < 2; i++)
        {
            game.Host.TapOn(Child(GameEntry.UI.GetPopup(SpAddPopup.PopupName)!, "Panel/CloseBtn"));
            game.Host.RunFor(0.5f);
            Assert.False(GameEntry.UI.HasPopup(SpAddPopup.PopupName));
            Assert.Equal(1, stamina.OnSpChanged.ListenerCount);
            if (i == 0) game.Host.TapOn(Child(bar, "AddBtn"));
            game.Host.RunFor(0.5f);
        }

        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void With_no_ad_ready_the_stamina_popups_say_so_and_a_watched_ad_gives_its_points()
    {
        using var world = Start();
        world.Host.FrameLength = 0.05f;
        world.Host.Step();
        var stamina = StartStamina(2);

        // Step: the top-up popup's ad button with no ad ready.
        GameEntry.UI.OpenPopup(SpAddPopup.PopupName);
        world.Host.RunFor(0.5f);
        var add = GameEntry.UI.GetPopup(SpAddPopup.PopupName)!;
        world.Host.TapOn(Child(add, "Panel/AdBtn"));
        world.Host.RunFor(0.5f);
        Assert.True(GameEntry.UI.HasPopup(AdsNoFillPopup.AssetName));
        GameEntry.UI.ClosePopup(AdsNoFillPopup.AssetName);

        // Step: with an ad ready, watching it gives five points.
        world.FillRewarded();
        world.Host.TapOn(Child(add, "Panel/AdBtn"));
        world.Ads.Reward(RewardUnit);
        world.Ads.Close(AdFormat.Rewarded, RewardUnit);
        world.Host.Step(5);
        Assert.Equal(7, stamina.Sp);
        GameEntry.UI.ClosePopup(SpAddPopup.PopupName);
        world.Host.RunFor(0.5f);

        // Step: out of stamina with no ad ready: the popup says so and closes.
        GameEntry.UI.OpenPopup(SpNoEnoughPopup.PopupName);
        world.Host.RunFor(0.5f);
        world.Host.TapOn(Child(GameEntry.UI.GetPopup(SpNoEnoughPopup.PopupName)!, "Panel/OkBtn"));
        world.Host.RunFor(0.5f);
        Assert.True(GameEntry.UI.HasPopup(AdsNoFillPopup.AssetName));
        Assert.False(GameEntry.UI.HasPopup(SpNoEnoughPopup.PopupName));
        GameEntry.UI.ClosePopup(AdsNoFillPopup.AssetName);

        // Step: with an ad ready, the watched ad gives its points and closes the popup.
        world.Ads.Fill(AdFormat.Rewarded, RewardUnit);
        GameEntry.UI.OpenPopup(SpNoEnoughPopup.PopupName);
        world.Host.RunFor(0.5f);
        world.Host.TapOn(Child(GameEntry.UI.GetPopup(SpNoEnoughPopup.PopupName)!, "Panel/OkBtn"));
        world.Ads.Reward(RewardUnit);
        world.Ads.Close(AdFormat.Rewarded, RewardUnit);
        world.Host.RunFor(0.5f);
        Assert.Equal(12, stamina.Sp);
        Assert.False(GameEntry.UI.HasPopup(SpNoEnoughPopup.PopupName));
        Assert.Empty(world.Host.Exceptions);
    }
}
