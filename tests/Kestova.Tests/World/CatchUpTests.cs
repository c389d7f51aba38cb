using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Logging;
using Kestova.Props;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

/// <summary>The replay of the pet's schedule over the time away; q is the second the app was left.</summary>
public class CatchUpTests
{
    private static GameComponent Game => GameEntry.Game;

    private static DateTimeOffset At(long unixSeconds) => DateTimeOffset.FromUnixTimeSeconds(unixSeconds);

    // A started host whose draws the test scripts, left (quit time saved) at q, the current second.
    private static (GameHost Game, ScriptedRandom Random, long Q) Started()
    {
        var (game, random) = GameWorld.StartScripted();
        Game.SaveGameQuitTime();
        return (game, random, GameWorld.Now);
    }

    [Theory]
    [InlineData(10800)]
    [InlineData(21600)]
    public void A_calling_pet_due_to_leave_ten_minutes_after_the_quit_replays_its_trip_with_the_packed_items(int away)
    {
        var (first, random, q) = Started();
        using var firstRun = first;
        Game.UpdateAIInfo(AIStatus.Calling, q + 600, q + 300);
        GameWorld.Pack((PropsType.Food, 5));
        var count = Game.GetTravelCount();
        random.Ints(30, 0, 90); // leaves at 600: a city, the Eiffel Tower, 90 minutes (back at 6000)
        random.Ints(2).Normal(180, 40, 120).Ints(0); // back at 6000: swimming, a stay of 120 minutes (next departure 13200), the first photo
        random.Ints(100, 3, 200); // leaves at 13200 when the app stays closed that long: the pyramids, 200 minutes

        using var second = first.Restart();
        GameWorld.Start(second, At(q + away));
        var ai = Game.AI;
        Assert.Equal(GameWorld.Now, ai.HomeBehaviourChangeTime);
        Assert.True(Game.IsShowTravelTips);
        Assert.Equal(60, Game.GetTravelRewardCoinCount()); // the cake: 1.5 x 40
        Assert.Equal(new[] { 411 }, Game.GetTravelRewardPhotoInfo().Select(p => p.Id));
        Assert.Equal(0, GameEntry.Props.GetOwnedPropsCount(PropsType.Food, 5));
        Assert.Equal(0, GameEntry.Setting.GetInt(GameComponent.PhoneGreetingCountOneTravelKey));
        if (away == 10800)
        {
            Assert.Equal((AIStatus.Swimming, q + 13200, count + 2), (ai.Status, ai.TravelBehaviourChangeTime, Game.GetTravelCount()));
            Assert.Equal(new[] { 41 }, Game.GetTraveledAttractionIds());
            Assert.Equal(3, random.PendingInts);
        }
        else
        {
            Assert.Equal((AIStatus.Traveling, q + 13200 + 12000, count + 3), (ai.Status, ai.TravelBehaviourChangeTime, Game.GetTravelCount()));
            Assert.Equal(new[] { 41, 47 }, Game.GetTraveledAttractionIds());
            Assert.Equal(12000, Game.GetTravelStartTime());
        }

        // The home scene hands the rewards out; nothing is booked again at the next start.
        foreach (var photo in Game.GetTravelRewardPhotoInfo()) GameEntry.Props.AddTravelPhoto(photo);
        Game.RemoveTravelRewardPhotoInfos();
        Game.RemoveTravelRewardCoinCount();
        using var third = second.Restart();
        GameWorld.Start(third, At(q + away + 60));
        Assert.Equal(0, Game.GetTravelRewardCoinCount());
        Assert.Empty(Game.GetTravelRewardPhotoInfo());
        Assert.Equal(411, GameEntry.Props.GetOwnedTravelPhotos().Single().Id);
        Assert.Equal(away == 10800 ? count + 2 : count + 3, Game.GetTravelCount());
    }

    [Theory]
    [InlineData(72000)] // 20 hours
    [InlineData(259200)] // 3 days: the window still ends 43200 s after the quit
    public void A_long_absence_replays_twelve_hours_and_drops_the_trip_still_running_at_their_end(int away)
    {
        var (first, random, q) = Started();
        using var firstRun = first;
        Game.UpdateAIInfo(AIStatus.Reading, q + 3600, q + 300);
        var count = Game.GetTravelCount();
        random.Ints(100, 0, 120); // leaves at 3600: Mont-Saint-Michel, 120 minutes (back at 10800)
        random.Ints(0).Normal(180, 40, 180).Ints(0); // back at 10800: calling, 180 minutes (leaves at 21600), the first photo
        random.Ints(0, 0, 400); // leaves at 21600: the Amazon, 400 minutes, beyond the window

        using var second = first.Restart();
        GameWorld.Start(second, At(q + away));
        var ai = Game.AI;
        Assert.Equal((AIStatus.None, 0L, GameWorld.Now), (ai.Status, ai.TravelBehaviourChangeTime, ai.HomeBehaviourChangeTime));
        Assert.Equal(count + 3 - 1, Game.GetTravelCount());
        Assert.Equal(50, Game.GetTravelRewardCoinCount());
        Assert.Equal(new[] { 421 }, Game.GetTravelRewardPhotoInfo().Select(p => p.Id));
        Assert.Equal(new[] { 42, 50 }, Game.GetTraveledAttractionIds());
        Assert.Equal(0, random.PendingInts + random.PendingFloats);
    }

    [Theory]
    [InlineData(72000)]
    [InlineData(259200)]
    public void A_long_absence_ending_at_home_counts_the_departure_left_from_now_so_a_restart_at_once_pays_nothing(int away)
    {
        var (first, random, q) = Started();
        using var firstRun = first;
        Game.UpdateAIInfo(AIStatus.Reading, q + 3600, q + 300);
        var count = Game.GetTravelCount();
        random.Ints(100, 0, 120); // leaves at 3600: Mont-Saint-Michel, 120 minutes (back at 10800)
        random.Ints(0).Normal(180, 40, 360).Ints(0); // back at 10800: calling, 360 minutes (leaves at 32400), the first photo
        random.Ints(0, 2, 100); // leaves at 32400: the Rockies, 100 minutes (back at 38400)
        random.Ints(1).Normal(180, 40, 360).Ints(0); // back at 38400: sleeping, 360 minutes (leaves at 60000, beyond the window)

        using var second = first.Restart();
        GameWorld.Start(second, At(q + away));
        var now = GameWorld.Now;
        // 16800 s were left to the departure when the window ended; they count from now.
        Assert.Equal((AIStatus.Sleeping, now + 16800, now), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.AI.HomeBehaviourChangeTime));
        Assert.Equal((90, count + 4), (Game.GetTravelRewardCoinCount(), Game.GetTravelCount()));
        Assert.Equal(0, random.PendingInts + random.PendingFloats);

        using var third = second.Restart();
        GameWorld.Start(third, At(now + 5));
        Assert.Equal((AIStatus.Sleeping, now + 16800), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime));
        Assert.Equal((90, count + 4, 2), (Game.GetTravelRewardCoinCount(), Game.GetTravelCount(), Game.GetTravelRewardPhotoInfo().Count));
    }

    [Theory]
    [InlineData(43200, AIStatus.Traveling, 0)]
    [InlineData(43201, AIStatus.None, -1)]
    public void A_trip_running_at_the_end_of_the_window_goes_on_unless_more_than_twelve_hours_passed(int away, AIStatus status, int countChange)
    {
        var (game, _, q) = Started();
        using var _ = game;
        Game.UpdateAIInfo(AIStatus.Traveling, q + 50000, q + 60);
        Game.UpdateTravelCount(5);

        game.Clock.Set(At(q + away));
        Game.CheckAIStatus();
        Assert.Equal((status, status == AIStatus.None ? 0 : q + 50000), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime));
        Assert.Equal(5 + countChange, Game.GetTravelCount());
        Assert.Equal(0, Game.GetTravelRewardCoinCount());
    }

    [Theory]
    // status, departure or return and home times from q, away; the status afterwards and whether the record was saved
    [InlineData(AIStatus.None, -100, -100, 600, false)]
    [InlineData(AIStatus.Calling, 7200, 900, 600, false)]
    [InlineData(AIStatus.Calling, 7200, 300, 600, true)]
    [InlineData(AIStatus.Traveling, 3600, 0, 600, true)]
    public void With_no_switch_due_nothing_is_replayed_and_only_an_ended_home_period_restarts_now(AIStatus status, int travel, int home, int away, bool saved)
    {
        var (game, _, q) = Started();
        using var _ = game;
        Game.UpdateAIInfo(status, q + travel, q + home);
        var count = Game.GetTravelCount();
        Game.AI.Name = "not saved yet";

        game.Clock.Set(At(q + away));
        Game.CheckAIStatus();
        var ai = Game.AI;
        Assert.Equal((status, q + travel, saved ? q + away : q + home), (ai.Status, ai.TravelBehaviourChangeTime, ai.HomeBehaviourChangeTime));
        Assert.Equal(saved, GameEntry.Setting.GetString("aiInfo").Contains("not saved yet"));
        Assert.Equal(count, Game.GetTravelCount());
        Assert.False(Game.IsShowTravelTips);
    }

    [Theory]
    [InlineData(-600)] // due before the quit: replayed first
    [InlineData(0)] // triggered but not started when the app was left: due at the quit time
    public void A_departure_already_due_at_the_quit_is_replayed_once_at_once(int departure)
    {
        var (game, random, q) = Started();
        using var _ = game;
        Game.UpdateAIInfo(AIStatus.Calling, departure == 0 ? 0 : q + departure, departure == 0 ? 0 : q + 60);
        var count = Game.GetTravelCount();
        random.Ints(30, 0, 90);

        game.Clock.Set(At(q + 120));
        Game.CheckAIStatus();
        var dueAt = departure == 0 ? q : q + departure;
        Assert.Equal((AIStatus.Traveling, dueAt + 5400), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime));
        Assert.Equal(count + 1, Game.GetTravelCount());
        Assert.Equal(new[] { 41 }, Game.GetTraveledAttractionIds());
        Assert.Equal(0, Game.GetTravelRewardCoinCount());
    }

    [Fact]
    public void No_saved_state_makes_the_replay_cover_more_than_twelve_hours_of_the_schedule()
    {
        var (game, _, q) = Started();
        using var _ = game;
        Game.UpdateAIInfo(AIStatus.Calling, q - 30 * 86400, q - 30 * 86400);
        var count = Game.GetTravelCount();

        game.Clock.Set(At(q + 600));
        Game.CheckAIStatus();
        var replayed = Game.GetTravelCount() - count;
        Assert.InRange(replayed, 1, 2 * 43200 / 1200 + 1);
        Assert.Equal((AIStatus.None, 0L), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime)); // starts afresh at home
        Assert.Equal(replayed / 2, Game.GetTravelRewardPhotoInfo().Count);

        // The home scene's catch-up right after start replays nothing more.
        game.Clock.Advance(TimeSpan.FromSeconds(5));
        Game.CheckGameStatus();
        Assert.Equal(count + replayed, Game.GetTravelCount());
    }

    [Theory]
    [InlineData(3600, AIStatus.Traveling, 0)] // the trip goes on to its return
    [InlineData(-60, AIStatus.Sleeping, 1)] // the return already due is replayed and booked once
    public void Without_a_saved_quit_time_no_trip_is_dropped(int returnIn, AIStatus status, int countChange)
    {
        var (game, random) = GameWorld.StartScripted();
        using var _ = game;
        var now = GameWorld.Now;
        Assert.False(GameEntry.Setting.HasSetting("lastQuitTime"));
        Game.AddTraveledAttractionId(45);
        Game.UpdateAIInfo(AIStatus.Traveling, now + returnIn, now - 600);
        var count = Game.GetTravelCount();
        random.Ints(1);

        Game.CheckAIStatus();
        Assert.Equal(status, Game.AI.Status);
        Assert.Equal(count + countChange, Game.GetTravelCount());
        Assert.Equal(countChange == 0 ? 0 : 30, Game.GetTravelRewardCoinCount());
        if (countChange == 0) Assert.Equal(now + returnIn, Game.AI.TravelBehaviourChangeTime);
    }

    [Fact]
    public void A_clock_set_back_keeps_the_time_the_trip_had_left_and_books_its_return_once()
    {
        var (first, _, q) = Started();
        using var firstRun = first;
        Game.AddTraveledAttractionId(45);
        Game.UpdateAIInfo(AIStatus.Traveling, q + 3600, q + 60);
        var count = Game.GetTravelCount();
        var back = q - 86400;

        using var dayBack = first.Restart();
        GameWorld.Start(dayBack, At(back));
        Assert.Equal((AIStatus.Traveling, back + 3600), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime));
        Assert.Equal(back.ToString(), GameEntry.Setting.GetString("lastQuitTime"));
        Assert.True(dayBack.Log.Contains(LogLevel.Warning, "The device clock is 86400 s earlier than when the app was left"));
        Game.CheckGameStatus(); // the home scene's catch-up right after start moves nothing again
        Assert.Equal(back + 3600, Game.AI.TravelBehaviourChangeTime);

        using var later = dayBack.Restart();
        GameWorld.Start(later, At(back + 600));
        Assert.Equal((AIStatus.Traveling, back + 3600, 0), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.GetTravelRewardCoinCount()));

        using var returned = later.Restart();
        GameWorld.Start(returned, At(back + 3601));
        Assert.NotEqual(AIStatus.Traveling, Game.AI.Status);
        Assert.Equal((30, count + 1), (Game.GetTravelRewardCoinCount(), Game.GetTravelCount()));

        using var again = returned.Restart();
        GameWorld.Start(again, At(back + 3700));
        Assert.Equal((30, count + 1), (Game.GetTravelRewardCoinCount(), Game.GetTravelCount()));
        Assert.Empty(again.Host.Exceptions);
    }
}
