using Kestova.Definition;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Clocks;
using Kestova.Tests.Support;
using Kestova.Utils;

namespace Kestova.Tests.World;

/// <summary>
/// A start on a device clock set back from the quit time q to now n: every saved time the set-back moves (the
/// wheat field's marks, the pet's schedule, the quit time) keeps the time it had left and stays among the times
/// the game counts, and the daily counters do not start another day.
/// </summary>
public class ClockSetBackTests
{
    private static GameComponent Game => GameEntry.Game;

    private static DateTimeOffset At(long unixSeconds) => DateTimeOffset.FromUnixTimeSeconds(unixSeconds);

    // A saved time around q: one that has passed (by up to a day, or by up to all the years since 1970), or one to come.
    private static long Around(Random random, long q) => random.Next(3) switch
    {
        0 => q - random.NextInt64(1, 86400),
        1 => q - random.NextInt64(1, q + 1),
        _ => q + random.NextInt64(1, 86400),
    };

    [Theory]
    [MemberData(nameof(SetBacks))]
    public void A_set_back_moves_each_saved_time_back_with_it_never_before_1970_and_pays_what_was_due_once(int seed, bool toTheFirstDay)
    {
        var random = new Random(seed);
        var q = random.NextInt64(86400, ManualDeviceClock.Latest.ToUnixTimeSeconds() - 86400);
        var n = toTheFirstDay || random.Next(4) == 0 ? random.NextInt64(0, 86400) : random.NextInt64(0, q);

        // To the first day since 1970, a mark that had passed by more than n would move before 1970 without the hold.
        var marks = new[] { toTheFirstDay ? q - random.NextInt64(n + 1, q + 1) : Around(random, q), Around(random, q) }.Order().ToList();
        var (home, travel) = (Around(random, q), Around(random, q));
        var why = $"seed {seed}{(toTheFirstDay ? " to the first day" : "")}: q {q}, n {n}, marks {string.Join(",", marks)}, home {home}, travel {travel}";

        using var first = new GameHost();
        GameWorld.Start(first, At(q));
        GameWorld.CompleteStartupGuide();
        GameEntry.Wheat.SetGrowthTime(marks);
        Game.UpdateAIInfo(AIStatus.Reading, travel, home);
        GameEntry.Setting.SetInt(WheatComponent.VegetablePlantCountKey, 3);
        var playDay = GameEntry.Setting.GetString(Constant.LastPlayDateKey);
        var trips = Game.GetTravelCount();

        using var back = first.Restart();
        GameWorld.Start(back, At(n));
        var shift = q - n;

        // The field keeps the time it had left; a mark passed before the quit has passed now, held at 1970 at the earliest.
        var moved = GameEntry.Wheat.GetGrowthTime()!;
        Assert.True(marks.ConvertAll(m => Math.Max(m - shift, 0)).SequenceEqual(moved), why);
        Assert.True(moved.TrueForAll(SavedTime.IsCounted), why);
        for (var i = 0; i < 2; i++) Assert.True(marks[i] > q || moved[i] <= n, why);
        var ripe = n >= moved[1];
        Assert.True(ripe == (GameEntry.Wheat.WheatState == WheatState.Ripe), why);

        // The schedule: a departure still to come keeps its time left; one due at the quit is due now: one that
        // stays later than 1970 is replayed now (with what followed it, up to twelve hours), and one held at 1970 is
        // left to the home's behaviour tree.
        var ai = Game.AI;
        Assert.True(SavedTime.IsCounted(ai.TravelBehaviourChangeTime) && SavedTime.IsCounted(ai.HomeBehaviourChangeTime), why);
        var replayed = travel <= q && travel - shift > 0;
        var state = (ai.Status, ai.TravelBehaviourChangeTime, Game.GetTravelCount());
        if (travel > q) Assert.True((AIStatus.Reading, travel - shift, trips) == state, $"{why}: {state}");
        else if (replayed) Assert.True(state.Item3 > trips, $"{why}: {state}");
        else Assert.True((AIStatus.Reading, n, trips) == state, $"{why}: {state}");
        Assert.True(ai.HomeBehaviourChangeTime == (travel > q && home > q ? home - shift : n), why);
        Assert.Equal(n, Game.GetLastGameQuitTime());

        // The daily counters: an earlier day is no new day.
        Assert.Equal(playDay, GameEntry.Setting.GetString(Constant.LastPlayDateKey));
        Assert.Equal(3, GameEntry.Wheat.GetPlantCountToday());
        Assert.Empty(back.Host.Exceptions);

        // A second later nothing is moved again, and nothing replayed is paid again.
        using var again = back.Restart();
        GameWorld.Start(again, At(n + 1));
        Assert.True(moved.SequenceEqual(GameEntry.Wheat.GetGrowthTime()!), why);
        if (travel > q || replayed) Assert.True(state == (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.GetTravelCount()), why);
    }

    // Seeded set-backs, a quarter of them to the first day since 1970; and one that always lands there, with a
    // mark it moves to 1970.
    public static TheoryData<int, bool> SetBacks()
    {
        var rows = new TheoryData<int, bool>();
        foreach (var seed in Enumerable.Range(1, 24)) rows.Add(seed, false);
        rows.Add(25, true);
        return rows;
    }
}
