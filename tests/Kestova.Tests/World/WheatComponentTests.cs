/*
 * Runs the wheat field in a started game whose clock the tests set by hand, and checks the two
 * marks it saves in Unix seconds: when growth shows and when the crop is ripe. Each test creates a
 * GameHost and calls GameWorld.Start first, because the helpers reach the field and its settings
 * through the static GameEntry. The tests of bad saved marks write the setting, restart the host
 * and start the game again, since saved marks are judged at the start.
 */
using Kestova.Game;
using Kestova.Platform.Engine.Logging;
using Kestova.Tests.Support;
using Kestova.Utils;
using KV;

namespace Kestova.Tests.World;

/// <summary>The wheat field's state: its sowings, the stages it passes by the clock, and the day's harvest count.</summary>
public class WheatComponentTests
{
    private static WheatComponent Wheat => GameEntry.Wheat;

    private static List<long> SavedMarks() => GameEntry.Setting.GetObject<List<long>>(WheatComponent.VegetableGrowthTimeKey)!;

    [Fact]
    public void The_first_start_sows_with_the_first_growing_time_and_the_stage_follows_the_clock_announcing_each_change_once()
    {
        using var game = new GameHost();
        GameWorld.Start(game);
        var sown = GameWorld.Now;
        var growing = FieldHome.Row.GrowthTime[0] * 60L;
        // Growing times are in minutes and marks in seconds: a row entry of 5 gives 300, so the
        // marks fall 150 and 300 seconds after sowing.
        Assert.Equal(new List<long> { sown + growing / 2, sown + growing }, SavedMarks());
        Assert.Equal(sown + growing, Wheat.RipeTime);
        var heard = new List<WheatState>();
        GameEntry.Event.Subscribe(WheatStateChangedEventArgs.EventId, (_, e) => heard.Add(((WheatStateChangedEventArgs)e).WheatState));

        // A mark counts from its own second: one second before the half the field is still Seed,
        // at the half it is Growth. The last case, fifty growing times on, shows that a ripe crop
        // stays ripe.
        foreach (var (at, state) in new[] { (growing / 2 - 1, WheatState.Seed), (growing / 2, WheatState.Growth), (growing - 1, WheatState.Growth), (growing, WheatState.Ripe), (growing * 50, WheatState.Ripe) })
        {
            game.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(sown + at));
            game.Host.Step(2, 0f);
            Assert.Equal(state, Wheat.WheatState);
        }

        // Five clock readings cross only two marks, so readings that stay within a stage must add
        // no event.
        Assert.Equal(new[] { WheatState.Growth, WheatState.Ripe }, heard);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 7)] // the row's last entry
    [InlineData(12, 7)] // past the row's entries the last serves
    public void Each_harvest_sows_for_the_growing_time_of_the_days_count_and_counts_itself(int countBefore, int entry)
    {
        using var game = new GameHost();
        GameWorld.Start(game);
        Assert.True(FieldHome.Row.GrowthTime.Length == 8, "the cases are written for a row of eight growing times");
        GameEntry.Setting.SetInt(WheatComponent.VegetablePlantCountKey, countBefore);

        // The count picks the entry before it goes up: 0 sows with entry 0 and leaves 1, 12 sows
        // with entry 7 and leaves 13.
        Wheat.OnVegetableHarvest();

        var growing = FieldHome.Row.GrowthTime[entry] * 60L;
        Assert.Equal(new List<long> { GameWorld.Now + growing / 2, GameWorld.Now + growing }, SavedMarks());
        Assert.Equal(countBefore + 1, Wheat.GetPlantCountToday());
    }

    [Fact]
    public void The_daily_reset_leaves_the_growing_field_alone_and_the_days_first_harvest_sows_with_the_first_growing_time_again()
    {
        using var game = new GameHost();
        GameWorld.Start(game, new DateTimeOffset(2026, 7, 14, 21, 0, 0, TimeSpan.Zero)); // 23:00 in Berlin
        Wheat.OnVegetableHarvest();
        Wheat.OnVegetableHarvest();
        var marks = SavedMarks();
        Assert.Equal(2, Wheat.GetPlantCountToday());

        // Two hours on it is 01:00 on 15 July in Berlin but 23:00 on 14 July in UTC, so a reset
        // going by the UTC date would fail here.
        game.Clock.Advance(TimeSpan.FromHours(2));
        GameEntry.Game.CheckResetEveryDayData();
        Assert.Equal(0, Wheat.GetPlantCountToday());
        Assert.Equal(marks, Wheat.GetGrowthTime());

        Wheat.OnVegetableHarvest();
        Assert.Equal(GameWorld.Now + FieldHome.Row.GrowthTime[0] * 60L, Wheat.RipeTime);
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("[1, 2, 3]")]
    [InlineData("not a list")]
    public void Saved_marks_that_are_not_two_times_are_sown_anew_at_the_start(string saved)
    {
        using var first = new GameHost();
        GameWorld.Start(first);
        GameEntry.Setting.SetString(WheatComponent.VegetableGrowthTimeKey, saved);
        using var game = first.Restart();

        GameWorld.Start(game);

        Assert.Equal(GameWorld.Now + FieldHome.Row.GrowthTime[0] * 60L, Wheat.RipeTime);
        Assert.Equal(Wheat.GetGrowthTime(), SavedMarks());
        Assert.Equal(WheatState.Seed, Wheat.WheatState);
    }

    /// <summary>
    /// The expected states also depend on the clock at the start: Growth in the last two cases
    /// needs it at or past 1784000000 and before 1784013600. In the first case both marks are held
    /// at 0, long past, hence Ripe.
    /// </summary>
    [Theory]
    [InlineData("[-92071238103,-92071237803]", 0L, 0L, WheatState.Ripe)] // an earlier version's field moved back by a set-back of some 3000 years
    [InlineData("[-300,1784013600]", 0L, 1784013600L, WheatState.Growth)] // only the growth mark before 1970
    [InlineData("[1784000000,99999999999999]", 1784000000L, SavedTime.Latest, WheatState.Growth)]
    public void Saved_marks_outside_the_times_the_game_counts_are_told_once_and_held_at_the_nearest_time_it_counts(string saved, long growth, long ripe, WheatState state)
    {
        using var first = new GameHost();
        GameWorld.Start(first);
        GameEntry.Setting.SetString(WheatComponent.VegetableGrowthTimeKey, saved);
        using var game = first.Restart();

        GameWorld.Start(game);

        Assert.Equal(new List<long> { growth, ripe }, SavedMarks());
        Assert.Equal(state, Wheat.WheatState);
        // The text as it was found is kept under a second key, because the held marks replace it
        // under the first.
        Assert.Equal(saved, GameEntry.Setting.GetString(WheatComponent.VegetableGrowthTimeKey + ".unreadable"));
        var told = Assert.Single(game.Log.Lines, l => l.Message.Contains("'vegetable_growth_time'", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, told.Level);
        Assert.StartsWith("Setting 'vegetable_growth_time' holds marks outside the times the game counts, 1970-01-01 to the end of 9999", told.Message);
        Assert.Contains($"[{growth},{ripe}] (each mark held at the nearest time the game counts) is saved in its place", told.Message);

        // This restart reads the held marks, which are in range, so nothing is logged or changed.
        using var later = game.Restart();
        GameWorld.Start(later);
        Assert.DoesNotContain(later.Log.Lines, l => l.Message.Contains("'vegetable_growth_time'", StringComparison.Ordinal));
        Assert.Equal(new List<long> { growth, ripe }, SavedMarks());
    }
}
