/*
 * Checks what the player sees of a trip: the countdown controller, the popup that sells an early
 * return, and the two tips that close by themselves. Some tests write the trip straight into the
 * game's record and fire the events by hand, while others let the pet's behaviour tree depart and
 * so cover the whole path from departure to reward. The countdown reacts to travel events but
 * takes its return time from the record, so the record is updated before the event is fired.
 * Helpers build the travelling world, the running trip and the opened popup.
 */
using Kestova.Currency;
using Kestova.Event;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Game.AI.BT;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.World;

/// <summary>The trip's countdown on the home screen, the offer to call the pet home, and the two travel tips.</summary>
public class TravelHudTests
{
    private static GameComponent Game => GameEntry.Game;

    /// <summary>A started world whose pet is <paramref name="left"/> seconds from home on a trip of <paramref name="duration"/> seconds to the Eiffel Tower.</summary>
    private static GameHost Travelling(long duration, long left)
    {
        // The world has to be started before the trip is written. The visited attraction gives the
        // destination, the duration gives the whole length for the progress bar, and the status
        // carries the moment of return.
        var game = new GameHost();
        GameWorld.Start(game);
        Game.AddTraveledAttractionId(41);
        Game.SetTravelDurationTime((int)duration);
        Game.UpdateAIInfo(AIStatus.Traveling, GameWorld.Now + left, 0);
        return game;
    }

    private static T OpenPopup<T>(GameHost game, string name, object? vo = null) where T : BasePopup
    {
        // Waits up to two seconds of game time until the popup is available, not merely present. A
        // test that stops the game's time must therefore do so after this call.
        GameEntry.UI.OpenPopup(name, vo);
        Assert.True(game.Host.RunUntilByGameClock(() => GameEntry.UI.GetPopup(name) is { Available: true }, 2f), $"{name} did not open");
        return (T)GameEntry.UI.GetPopup(name)!;
    }

    /// <summary>
    /// The countdown's timer is an object in the scene found by name, so its absence shows that the
    /// timer was removed and not only that the display was hidden.
    /// </summary>
    private static bool TimerExists => SceneObject.Find(TravelCountdownController.TimerName) != null;

    /// <summary>
    /// The text counts whole minutes and adds one: 1800 s is 30 minutes and reads 31, and 59 s is
    /// none and reads 1. When the added minute makes 60 after at least one full hour it carries
    /// over, so 7170 s, 1 h 59 min, reads 2 h 0 min. Below one hour it does not carry, and 3570 s
    /// reads 60 min.
    /// </summary>
    [Theory]
    [InlineData(1800f, "31 min")]
    [InlineData(7230f, "2 h 1 min")]
    [InlineData(59f, "1 min")]
    [InlineData(3630f, "1 h 1 min")]
    [InlineData(3599.5f, "1 h 1 min")] // rounded to the even 3600
    [InlineData(86400f + 90f, "2 min")] // whole days are dropped
    [InlineData(-1f, "")]
    [InlineData(3570f, "60 min")] // each hour's last minute: an hour's minutes carry into the hours
    [InlineData(7170f, "2 h 0 min")]
    [InlineData(10799f, "3 h 0 min")]
    [InlineData(86399f, "24 h 0 min")]
    public void The_time_left_reads_in_hours_and_one_more_minute(float seconds, string text)
    {
        using var game = new GameHost();
        var countdown = TravelCountdownController.Create();

        Assert.Equal(text, countdown.FormatTime(seconds));
    }

    /// <summary>
    /// Progress is the share of the trip already made, 1 - left / duration: 30 s left of 3600 gives
    /// 0.9917, and 7230 s left of 10800 gives 0.3306. With 3590 s left the share would be 0.003, so
    /// the least value of 0.1 shows instead.
    /// </summary>
    [Theory]
    [InlineData(3600, 1800, 0.5f, "Back in 31 min")]
    [InlineData(3600, 30, 0.9917f, "Back in 1 min")]
    [InlineData(3600, 3590, 0.1f, "Back in 60 min")] // a trip just begun shows the least bar, not 0.003
    [InlineData(10800, 7230, 0.3306f, "Back in 2 h 1 min")]
    [InlineData(10800, 7170, 0.3361f, "Back in 2 h 0 min")]
    public void A_scene_start_during_a_trip_shows_the_time_left_of_the_saved_return_how_far_the_trip_came_and_the_country(long duration, long left, float progress, string text)
    {
        using var game = Travelling(duration, left);

        var countdown = TravelCountdownController.Create();
        game.Host.Step();

        Assert.True(countdown.content!.ActiveSelf);
        Assert.Equal(text, countdown.countdownTimer!.Text);
        Assert.Equal(progress, countdown.progress!.Value, 0.002f);
        Assert.Equal("Travelling in France", countdown.country!.Text);
        Assert.True(TimerExists);
    }

    [Fact]
    public void The_countdown_shows_exactly_while_a_trip_with_a_return_time_runs()
    {
        using var game = new GameHost();
        GameWorld.Start(game);
        var countdown = TravelCountdownController.Create();
        var host = game.Host;
        host.Step();
        Assert.False(countdown.content!.ActiveSelf); // at home

        // The departure trigger fires before the trip is drawn, when the return time is still 0: nothing to show.
        Game.UpdateAIInfo(AIStatus.Traveling, 0, 0);
        // Fired by hand because no behaviour tree runs in this test. The countdown has to read the
        // record when the event arrives and find no return time there.
        GameEntry.Event.Fire(this, AIGoTravelEventArgs.Create());
        host.Step();
        Assert.False(countdown.content.ActiveSelf);

        Game.AddTraveledAttractionId(43);
        Game.SetTravelDurationTime(600);
        // Attraction and duration are written before the status, and the same event is then fired
        // again. The only difference from the first firing is that the record now describes a full
        // trip.
        Game.UpdateAIInfo(AIStatus.Traveling, GameWorld.Now + 600, 0);
        GameEntry.Event.Fire(this, AIGoTravelEventArgs.Create());
        host.Step();
        Assert.True(countdown.content.ActiveSelf);
        Assert.Equal("Travelling in Italy", countdown.country!.Text);

        // The return event alone hides the countdown and removes its timer. The record is
        // deliberately left at travelling for the restart that follows.
        GameEntry.Event.Fire(this, AITravelBackEventArgs.Create());
        host.Step();
        Assert.False(countdown.content.ActiveSelf);
        Assert.False(TimerExists);

        GameEntry.Event.Fire(this, RestartBehaviorTreeEventArgs.Create());
        host.Step();
        Assert.True(countdown.content.ActiveSelf); // the record still says travelling

        // The timer runs on real time and hides the countdown when the time is up, with the game's time stopped.
        EngineTime.TimeScale = 0f;
        // The trip was set 600 s ahead, so 595 s of real time still leave a few seconds and the
        // next 10 s pass the end.
        host.RunFor(595f);
        Assert.True(countdown.content.ActiveSelf);
        host.RunFor(10f);
        Assert.False(countdown.content.ActiveSelf);
        Assert.False(TimerExists);

        // With the pet no longer travelling in the record, the same restart event that showed the
        // countdown before must now leave it hidden.
        Game.UpdateAIInfo(AIStatus.None, 0, 0);
        GameEntry.Event.Fire(this, RestartBehaviorTreeEventArgs.Create());
        host.Step();
        Assert.False(countdown.content.ActiveSelf);
    }

    [Fact]
    public void A_live_departure_opens_the_went_travelling_tip_and_starts_the_countdown_of_the_drawn_trip()
    {
        var game = new GameHost();
        GameWorld.Start(game);
        // The pet is at home with its next change due in 5 s, so the tree itself starts the trip
        // within the 10 s waited for below.
        Game.UpdateAIInfo(AIStatus.None, GameWorld.Now + 5, 0);
        using var scene = PetScene.Open(game, started: true);
        // Created before the departure, so the countdown has to start from the live event and not
        // from a trip already found at its creation.
        var countdown = TravelCountdownController.Create();
        var count = Game.GetTravelCount();

        scene.RunUntilByGameClock(() => GameEntry.UI.GetPopup(GoTravelTipsPopup.PopupName) is { Available: true }, 10f);

        Assert.True(scene.Running<BTTravelAction>());
        Assert.Equal(count + 1, Game.GetTravelCount());
        game.Host.Step();
        Assert.True(countdown.content!.ActiveSelf);
        // The start time read here is the drawn length of the trip in seconds. The seconds still
        // to go may lie up to 2 below it, for the time that passed between the departure and this
        // check.
        Assert.InRange(Game.AI.TravelBehaviourChangeTime - GameWorld.Now, Game.GetTravelStartTime() - 2, Game.GetTravelStartTime());
    }

    /// <summary>
    /// The price is 50, so 49 and 50 lie on either side of it: the first must change nothing but
    /// show the message, the second leaves exactly 0.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void Calling_the_pet_home_takes_50_gold_and_ends_the_trip_as_a_normal_return_or_says_the_gold_is_short(int gold, bool paid)
    {
        using var scene = RunningTrip(gold);
        var host = scene.Game.Host;
        // Read while the trip still runs, so that the booked coins and photo can be compared with
        // the place the pet was really at.
        var destination = Game.GetCurrentTravelAttractionInfo()!;
        var popup = OpenPopup<TravelTipsPopup>(scene.Game, TravelTipsPopup.PopupName);
        Assert.Equal("50", popup.goldAmount!.Text);
        Assert.StartsWith("Your pet will be back in ", popup.describe!.Text);

        // Taps the button itself in the scene, so the test also covers that the button is wired to
        // its handler.
        host.TapOn(popup.SceneObject.Transform.Find("Panel/GoHomeBtn")!.SceneObject);
        host.RunFor(1f);

        Assert.Equal(paid ? 0 : 49, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.Equal(!paid, GameEntry.UI.HasPopup(TravelTipsPopup.PopupName));
        Assert.Equal(!paid, GameEntry.UI.HasPopup(CommonTips.PopupName));
        // A refused payment leaves the offer open under the message, the trip running and no
        // reward booked.
        if (!paid)
        {
            Assert.Equal("Not enough gold.", ((CommonTips)GameEntry.UI.GetPopup(CommonTips.PopupName)!).tips!.Text);
            Assert.True(scene.Running<BTTravelAction>());
            Assert.Equal(0, Game.GetTravelRewardCoinCount());
            return;
        }

        Assert.NotEqual(AIStatus.Traveling, Game.AI.Status);
        // An early return is rewarded like a full one: the destination's base coins and one photo
        // of it.
        Assert.Equal(destination.BaseRewardCoin, Game.GetTravelRewardCoinCount());
        Assert.Equal(destination.Id, Assert.Single(Game.GetTravelRewardPhotoInfo()).AttractionId);
    }

    [Fact]
    public void A_double_tap_on_go_home_pays_once_and_calls_the_pet_home_once()
    {
        // With 120 gold a second payment would also succeed and leave 20. The expected 70
        // therefore shows that the second tap was ignored, not that it was refused for lack of
        // gold.
        using var scene = RunningTrip(gold: 120);
        var host = scene.Game.Host;
        var returns = new List<BusEventArgs>();
        // Collects each return event, because paying once does not by itself prove that the pet
        // was called home once.
        GameEntry.Event.Subscribe(AITravelBackEventArgs.EventId, (_, e) => returns.Add(e));
        var popup = OpenPopup<TravelTipsPopup>(scene.Game, TravelTipsPopup.PopupName);

        // Both taps land before the popup's close does.
        popup.OnGoHomeBtnClicked();
        popup.OnGoHomeBtnClicked();
        host.RunFor(5f);

        Assert.Equal(70, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.Single(returns);
        Assert.Single(Game.GetTravelRewardPhotoInfo());
    }

    [Fact]
    public void Going_home_when_no_trip_runs_any_more_takes_no_gold()
    {
        using var scene = RunningTrip(gold: 120);
        var popup = OpenPopup<TravelTipsPopup>(scene.Game, TravelTipsPopup.PopupName);
        GameEntry.Event.Fire(this, GMAIGoHomeEventArgs.Create()); // the trip ends while the offer shows
        scene.Game.Host.RunFor(1f);
        Assert.NotEqual(AIStatus.Traveling, Game.AI.Status);

        // The offer is still open although its trip is over. The handler has to look at the pet's
        // state again, keep the 120 gold and just close the popup.
        popup.OnGoHomeBtnClicked();
        scene.Game.Host.RunFor(1f);

        Assert.Equal(120, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.False(GameEntry.UI.HasPopup(TravelTipsPopup.PopupName));
    }

    [Theory]
    [InlineData(GoTravelTipsPopup.PopupName)]
    [InlineData(GoHomeTipsPopup.PopupName)]
    public void The_travel_tips_close_themselves_after_two_seconds_of_real_time_with_the_games_time_stopped(string name)
    {
        using var game = new GameHost();
        GameWorld.Start(game);
        var closed = 0;
        // Only the go-home tip takes a callback for its closing; the other opens without data and
        // must leave the counter at 0. The reference is kept because the slide's end position is
        // read after the form has closed.
        var popup = OpenPopup<BasePopup>(game, name, name == GoHomeTipsPopup.PopupName ? new GoHomeTipsPopupVo { OnClosed = () => closed++ } : null);
        // Stopped only now, since the opening above is waited for on the game clock and would not
        // finish with the time at a standstill.
        EngineTime.TimeScale = 0f;

        game.Host.RunFor(1.8f);
        Assert.True(GameEntry.UI.HasPopup(name));
        // Together 2.4 s have passed, beyond the 2 s the tip stays, and the fade time is added
        // because the form exists until its fade has ended.
        game.Host.RunFor(0.6f + RealTimeFadedForm.FadeTime);

        Assert.False(GameEntry.UI.HasPopup(name));
        Assert.Equal(name == GoHomeTipsPopup.PopupName ? 1 : 0, closed);
        if (popup is GoTravelTipsPopup slide) Assert.Equal(GoTravelTipsPopup.SlideToX, slide.tavletTf!.LocalPosition.x, 1f);
    }

    /// <summary>The pet's own tree running a trip that has a while to go, and the player's gold.</summary>
    private static PetScene RunningTrip(int gold)
    {
        var game = new GameHost();
        GameWorld.Start(game);
        // Written after the world has started and before the scene opens, so this amount is what
        // the offer finds. The caller disposes the scene that is returned.
        GameEntry.Setting.SetInt("currency_1", gold);
        // The next change is due in 2 s, so the tree departs by itself and the destination and
        // length come from the game's own draw.
        Game.UpdateAIInfo(AIStatus.None, GameWorld.Now + 2, 0);
        var scene = PetScene.Open(game, started: true);
        scene.RunUntilByGameClock(() => scene.Running<BTTravelAction>(), 10f);
        game.Host.RunFor(3f); // the went-travelling tip has closed
        return scene;
    }
}
