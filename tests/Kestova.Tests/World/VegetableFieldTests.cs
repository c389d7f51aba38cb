/*
 * Runs the vegetable field in a hosted home and checks it through its animations, the player's
 * gold and the widgets above it. Most tests place the clock relative to the ripe time, step the
 * host until an idle animation plays, and then compare the list of animations started since it was
 * last cleared. Taps go through the pointer in the world, and under the home screen in one test.
 * The clock is also jumped forwards and backwards, because the stage depends on the difference
 * between the present time and the stored ripe time. Widgets open and close over frames, so their
 * checks follow a few steps.
 */
using Kestova.Audio;
using Kestova.Event;
using Kestova.Game;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Framework.Text;
using Kestova.Tests.Support;
using Kestova.UI;
using Xunit.Sdk;
using GameType = Game.GameType;

namespace Kestova.Tests.World;

/// <summary>The field in the home: its stages shown, its harvest by a tap in the world, its countdown and sickle widgets, and the device clock moved under it.</summary>
public class VegetableFieldTests
{
    /// <summary>
    /// The table holds the growing times in minutes, while the clock and the ripe time count
    /// seconds.
    /// </summary>
    private static long Growing(int entry) => FieldHome.Row.GrowthTime[entry] * 60L;

    /// <summary>
    /// Names the part of a longer test that failed, and keeps the first exception inside the new
    /// one so that its stack is not lost.
    /// </summary>
    private static void Step(string name, Action body)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            throw new XunitException($"step '{name}' failed: {ex.Message}", ex);
        }
    }

    /// <summary>Harvests the ripe field with a tap and runs until the bare field is idle again, tapping it all the while.</summary>
    private static void HarvestTappingThroughout(FieldHome home)
    {
        // The field must already be ripe when this is called, as the assertion after the tap
        // demands.
        home.TapField();
        Assert.True(home.Field.IsHarvesting, "the tap on the ripe field did not harvest it");
        for (var taps = 0; home.Field.IsHarvesting; taps++)
        {
            // Each round steps two frames, so an animation that never ends fails the test after
            // 400 frames instead of hanging it.
            Assert.True(taps < 200, "the harvest never ended");
            home.TapField();
            home.Host.Step(2);
        }
    }

    [Fact]
    public void The_field_shows_each_stage_as_the_clock_reaches_it_and_the_sickle_floats_over_the_ripe_field()
    {
        using var home = new FieldHome();
        Assert.Equal(new[] { VegetableFieldController.Level1Idle }, home.Started);

        // The argument is an offset in seconds from the ripe time. Minus half the growing time
        // lands in the middle of the growth, where the second stage has to show.
        home.ClockAtRipe(-Growing(0) / 2);
        home.RunUntilPlaying(VegetableFieldController.Level2Idle);
        Assert.Null(FieldHome.Sickle);
        home.ClockAtRipe(0);
        home.RunUntilPlaying(VegetableFieldController.Level3Idle);
        home.Host.Step(2);

        // Each change plays its up animation once and then settles into the idle of the new stage.
        // The first idle has none before it, because the field starts in that stage.
        Assert.Equal(new[] { "mai1-idle", "mai2-up", "mai2-idle", "mai3-up", "mai3-idle" }, home.Started);
        var sickle = Assert.IsType<SickleWidget>(FieldHome.Sickle);
        var onScreen = sickle.containerRtf!.CenterOnScreen(GameEntry.UICamera);
        // The widget lives in the interface and its point in the world, so both are turned into
        // screen positions and compared there.
        var sicklePos = Camera.WorldToScreen(Camera.Main, home.Field.sicklePos!.Position);
        Assert.True(Vector2.Distance(onScreen, sicklePos) < 1f, $"the sickle shows at {onScreen}, not over its point at {sicklePos}");
    }

    [Fact]
    public void A_tap_harvests_a_ripe_field_once_whatever_the_taps_during_its_animation_and_sows_it_again()
    {
        using var home = new FieldHome();
        home.ClockAtRipe(0);
        home.RunUntilPlaying(VegetableFieldController.Level3Idle);
        home.Host.Step(2);
        var gold = FieldHome.Gold;
        // Cleared once the ripe idle plays, so the list below holds only what the harvest and the
        // new sowing start.
        home.Started.Clear();

        HarvestTappingThroughout(home);
        // Taken when the animation is over, although the new growth began at the tap. The ripe
        // time may therefore lie up to 3 s nearer than a full growing time.
        var harvestedAt = GameWorld.Now;

        Assert.Equal(gold + FieldHome.Row.Output, FieldHome.Gold);
        var harvest = Assert.Single(home.Harvests);
        Assert.Equal(home.Field.wheatPos!.Position, harvest.Position);
        Assert.Equal(FieldHome.Row.Output, harvest.Count);
        // The change to the seed stage came during the harvest and is not played over it.
        Assert.Equal(new[] { "mai3-harvest", "mai1-up", "mai1-idle" }, home.Started);
        Assert.Null(FieldHome.Sickle);
        Assert.Equal(1, FieldHome.Wheat.GetPlantCountToday());
        Assert.InRange(FieldHome.Wheat.RipeTime - harvestedAt, Growing(0) - 3, Growing(0));
        // The field is back at its seed stage while it was still being tapped, and none of those
        // taps may have opened the countdown.
        Assert.Null(FieldHome.Countdown);

        // With the harvest over, the same tap counts again: it pays nothing and opens the
        // countdown of the new growth.
        home.TapField();
        home.Host.Step();
        Assert.Equal(gold + FieldHome.Row.Output, FieldHome.Gold);
        Assert.NotNull(FieldHome.Countdown);
    }

    [Fact]
    public void A_clock_moved_under_the_field_ripens_it_once_per_sowing_and_never_counts_down_below_zero()
    {
        using var home = new FieldHome();
        var output = FieldHome.Row.Output;
        var gold = FieldHome.Gold;

        // These steps share one home and run in order, each starting from the clock, stage and
        // gold that the one before left behind.
        Step("three days forward ripen the field at once, with one change", () =>
        {
            home.Started.Clear();
            // The jump passes over the second stage altogether, so only the change to the ripe
            // stage is played.
            home.Game.Clock.Advance(TimeSpan.FromDays(3));
            home.RunUntilPlaying(VegetableFieldController.Level3Idle);
            // Thirty more frames give a repeated change the chance to show up in the list.
            home.Host.Step(30);
            Assert.Equal(new[] { "mai3-up", "mai3-idle" }, home.Started);
        });
        Step("the harvest pays once", () =>
        {
            HarvestTappingThroughout(home);
            Assert.Equal(gold + output, FieldHome.Gold);
        });
        Step("a day back neither ripens the harvested field again nor counts down below zero", () =>
        {
            // The ripe time lies in the future already, and moving the clock back puts it another
            // day away. The tap must open a countdown and leave the gold alone.
            home.Game.Clock.Advance(TimeSpan.FromDays(-1));
            home.Host.Step(2);
            home.TapField();
            home.Host.Step();
            Assert.Equal(WheatState.Seed, FieldHome.Wheat.WheatState);
            Assert.Equal(gold + output, FieldHome.Gold);
            Assert.Equal("24h", FieldHome.Countdown!.countdownTimeText!.Text);
        });
        Step("the clock back past the ripe mark ripens it once more, and it pays once more", () =>
        {
            home.Started.Clear();
            // Puts the clock at the ripe time of the present sowing, so the step before must not
            // have used up or moved that sowing.
            home.ClockAtRipe(0);
            home.RunUntilPlaying(VegetableFieldController.Level3Idle);
            Assert.Equal(new[] { "mai3-up", "mai3-idle" }, home.Started);
            HarvestTappingThroughout(home);
            // Counted from the gold at the start of the test, so two payments are due in all, one
            // for each sowing.
            Assert.Equal(gold + 2 * output, FieldHome.Gold);
            Assert.Equal(2, home.Harvests.Count);
        });
    }

    [Fact]
    public void A_tap_in_the_frame_the_clock_passes_the_ripe_mark_harvests_the_field_and_shows_no_countdown()
    {
        using var home = new FieldHome();
        home.ClockAtRipe(-10);
        var gold = FieldHome.Gold;

        // Input comes before the field's state is worked out in a frame: the tap sees the clock already moved.
        home.Game.Clock.Advance(TimeSpan.FromSeconds(10));
        home.TapField();

        Assert.True(home.Field.IsHarvesting);
        Assert.Equal(gold + FieldHome.Row.Output, FieldHome.Gold);
        // A tap judged by the stage of the frame before would take the field for unripe and open
        // the countdown, so both outcomes are checked.
        Assert.Null(FieldHome.Countdown);
    }

    [Fact]
    public void A_field_that_ripens_while_it_is_harvested_shows_ripe_once_the_harvest_ends()
    {
        using var home = new FieldHome();
        home.ClockAtRipe(0);
        home.RunUntilPlaying(VegetableFieldController.Level3Idle);
        var gold = FieldHome.Gold;
        home.TapField();
        // Cleared after the tap, so the harvest animation itself is not in the list compared
        // below.
        home.Started.Clear();

        // The harvest has sown the field anew, and the day away covers that whole growth while the
        // animation is still under way.
        home.Host.Away(TimeSpan.FromDays(1));
        home.RunUntilPlaying(VegetableFieldController.Level3Idle);
        home.Host.Step(2);

        Assert.False(home.Field.IsHarvesting);
        // The seed stage gets its up animation when the harvest ends, but the field is ripe by
        // then and goes on to the ripe stage without the seed idle.
        Assert.Equal(new[] { "mai1-up", "mai3-up", "mai3-idle" }, home.Started);
        Assert.NotNull(FieldHome.Sickle);
        // Ripening again pays nothing by itself; only the one tap has been paid.
        Assert.Equal(gold + FieldHome.Row.Output, FieldHome.Gold);
    }

    [Fact]
    public void A_tap_on_the_ripe_field_under_the_home_screen_pays_and_the_home_screen_counts_the_harvest_into_the_gold_bar()
    {
        // The gold is set through the callback given to the opening, so that the bar has a known
        // 100 to count up from.
        using var screen = HomeScreen.Open(() => GameEntry.Setting.SetInt("currency_1", 100));
        var field = FarmingAssets.Place();
        screen.Game.Host.Step();
        screen.Game.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(FieldHome.Wheat.RipeTime));
        screen.Game.Host.RunFor(1f);
        var output = FieldHome.Row.Output;

        // The tap is sent to the pointer at the middle of the field's shape, with the home screen
        // lying over it. It tests that the screen lets the tap through to the world.
        PointerSystem.Current.Tap(Camera.WorldToScreen(Camera.Main, field.GetComponent<Shape2D>()!.Bounds.Center));
        screen.Game.Host.Step(2);

        Assert.True(field.IsHarvesting, "the tap did not reach the field through the home screen");
        var counter = screen.View._wheatStartPos!;
        Assert.True(counter.SceneObject.ActiveSelf);
        // The counter has to start over the wheat in the world, within one pixel on the screen.
        Assert.True(Vector2.Distance(counter.CenterOnScreen(GameEntry.UICamera), Camera.WorldToScreen(Camera.Main, field.wheatPos!.Position)) < 1f);
        // Gives the counting time to finish, so that the texts are read at their final values.
        screen.Game.Host.RunFor(3f);
        Assert.Equal(TextFormat.Format(MainView.WheatCountFormat, output), screen.View._wheatCountText!.Text);
        Assert.Equal((100 + output).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.View._currencyBar!.gemAmount!.Text);
        Assert.Equal(100 + output, FieldHome.Gold);
    }

    /// <summary>
    /// From 3600 s on only the full hours are written and the rest is dropped, so 2 h 59 min reads
    /// 2h. Below that the minutes are rounded up: 3599 s reads 60m and 1 s reads 1m. At or below
    /// zero it stays at 0m.
    /// </summary>
    [Theory]
    [InlineData(90 * 60, "1h")]
    [InlineData(59 * 60 + 30, "60m")]
    [InlineData(2 * 3600 + 59 * 60, "2h")]
    [InlineData(3600, "1h")]
    [InlineData(3599, "60m")]
    [InlineData(1, "1m")]
    [InlineData(0, "0m")]
    [InlineData(-90, "0m")]
    public void The_countdown_writes_whole_hours_from_an_hour_up_and_else_the_minutes_taken_up(long secondsLeft, string text)
    {
        // Only the difference of the two times matters: the first is the harvest time, the second
        // the present.
        Assert.Equal(text, VegetableCountdownWidget.CountdownText(1_800_000_000 + secondsLeft, 1_800_000_000));
    }

    [Fact]
    public void A_tap_on_a_field_that_is_not_ripe_shows_one_countdown_over_it_for_three_seconds()
    {
        using var home = new FieldHome();
        // An hour and a half before the ripe time the field cannot be harvested, and the rounding
        // down to whole hours gives 1h.
        home.ClockAtRipe(-90 * 60);

        home.TapField();
        home.Host.Step();
        var countdown = Assert.IsType<VegetableCountdownWidget>(FieldHome.Countdown);
        Assert.Equal("1h", countdown.countdownTimeText!.Text);
        var onScreen = countdown.containerRtf!.CenterOnScreen(GameEntry.UICamera);
        Assert.True(Vector2.Distance(onScreen, Camera.WorldToScreen(Camera.Main, home.Field.countdownPos!.Position)) < 1f);

        home.Host.RunFor(1f);
        home.TapField();
        // The second tap comes while the first countdown is still open and must not put another
        // one beside it.
        Assert.Single(GameEntry.UI.GetGroup(UIExtension.WidgetGroup)!.Forms, f => f.Logic is VegetableCountdownWidget);
        Assert.Equal("1h", countdown.countdownTimeText.Text);

        Assert.True(home.Host.RunUntilByGameClock(() => FieldHome.Countdown == null, 3f), "the countdown did not close 3 s after it opened");
        // Once the widget has closed, a tap has to open it again, so nothing may still count the
        // old one as open.
        home.TapField();
        home.Host.Step();
        Assert.NotNull(FieldHome.Countdown);
    }

    [Fact]
    public void A_mini_game_closes_the_countdown_with_its_fade_and_the_sickle_at_once_and_the_ripe_field_brings_the_sickle_back_home()
    {
        using var home = new FieldHome();
        home.ClockAtRipe(0);
        home.RunUntilPlaying(VegetableFieldController.Level3Idle);
        home.Host.Step(2);
        // The countdown of this field is open while the sickle floats: a field that was not ripe when tapped.
        GameEntry.UI.OpenWidget(VegetableCountdownWidget.WidgetName, new VegetableCountdownWidgetVo { Position = home.Field.countdownPos!.Position, HarvestTime = GameWorld.Now + 600 });
        home.Host.Step(2);
        Assert.NotNull(FieldHome.Sickle);

        GameEntry.Event.Fire(null, ChangeGameSceneEventArgs.Create(GameType.Sorting));
        // After two frames the two widgets differ: the sickle is already gone, while the countdown
        // is still fading out and goes only after the fade time.
        home.Host.Step(2);
        Assert.Null(FieldHome.Sickle);
        Assert.NotNull(FieldHome.Countdown);
        home.Host.RunFor(RealTimeFadedForm.FadeTime + 0.1f);
        Assert.Null(FieldHome.Countdown);

        // Replaces the field as a return to the home would. The new one finds the wheat still ripe
        // and has to bring the sickle back by itself.
        SceneObject.Destroy(home.Field.SceneObject);
        FarmingAssets.Place();
        home.Host.Step(3);
        Assert.NotNull(FieldHome.Sickle);
    }

    [Fact]
    public void After_an_absence_longer_than_the_growing_time_the_field_starts_ripe_without_the_change_and_with_the_sickle()
    {
        var first = new FieldHome();
        // An hour more than the full growth has passed before the restart, so the field is ripe
        // from its first frame.
        first.Game.Clock.Advance(TimeSpan.FromSeconds(Growing(0) + 3600));
        var game = first.Game.Restart();

        // Built on the restarted game, so the ripe time comes from what was saved and not from a
        // new sowing.
        using var home = new FieldHome(game);
        home.Host.Step(2);

        Assert.Equal(WheatState.Ripe, FieldHome.Wheat.WheatState);
        // Only the ripe idle may play: a change is shown when it happens in front of the player,
        // not when the field starts in that stage.
        Assert.Equal(new[] { VegetableFieldController.Level3Idle }, home.Started);
        Assert.NotNull(FieldHome.Sickle);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 30)] // a press that moved is no tap
    public void The_sickle_harvests_only_for_a_field_that_lets_it_and_only_on_a_still_tap(bool canHarvest, float moved)
    {
        using var home = new FieldHome();
        // Created before the press so that the harvest's sound is caught.
        var sounds = new SoundLog();
        home.Field.CanHarvest = canHarvest;
        home.ClockAtRipe(0);
        home.RunUntilPlaying(VegetableFieldController.Level3Idle);
        var gold = FieldHome.Gold;
        // This is the sickle in the world, a child of the field that can be tapped itself, and not
        // the widget that floats above it.
        var sickle = home.Field.GetComponentInChildren<Sickle>()!;
        var at = Camera.WorldToScreen(Camera.Main, sickle.Transform.Position);

        var pointer = PointerSystem.Current;
        // Press, move and release come in separate frames, so the game sees the movement between
        // them. With a distance of 0 the move changes nothing and the press counts as a tap.
        pointer.Press(at);
        home.Host.Step();
        pointer.Move(at + new Vector2(moved, 0f));
        home.Host.Step();
        pointer.Release();
        home.Host.Step(3);

        var harvests = canHarvest && moved == 0f;
        Assert.Equal(harvests, home.Field.IsHarvesting);
        Assert.Equal(harvests ? gold + FieldHome.Row.Output : gold, FieldHome.Gold);
        // The sound belongs to the harvest: it plays exactly once when the field is harvested and
        // not at all when the tap is turned down.
        Assert.Equal(harvests ? new[] { "CollectWheat" } : Array.Empty<string>(), sounds.Played(SoundExtension.SoundGroup));
    }
}
