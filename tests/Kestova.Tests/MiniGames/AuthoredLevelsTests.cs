/*
 * Plays all 500 sorting levels in one open scene. For each row it loads the level, asks
 * SortingPuzzle for a solution and makes those moves, while an event handler notes the move at
 * which the level was finished. Problems are collected and asserted after the loop, so one run
 * names every failing level.
 */
using Game;
using Kestova.ContentCompiler;
using Kestova.Tests.Support;
using KV;

namespace Kestova.Tests.MiniGames;

/// <summary>Every authored level can be won by a player: the content compiler's solution, tapped bucket by bucket, wins it under the game's own rules.</summary>
public class AuthoredLevelsTests
{
    [Fact]
    public void Every_authored_level_is_won_by_tapping_the_compilers_solution_and_only_on_its_last_move()
    {
        using var scene = SortingScene.Open();
        var finishedAt = new List<int>();
        // The event handler captures this variable, so it must be the loop counter itself for the
        // handler to record the current move.
        var move = 0;
        GameEntry.Event.Subscribe(LevelFinishedEventArgs.EventId, (_, _) => finishedAt.Add(move));
        var levels = GameTables.Rows<DRSortingLevelConfig>();
        Assert.Equal(500, levels.Count);
        var failures = new List<string>();

        foreach (var row in levels)
        {
            GameEntry.MiniGame.CurrentGame!.NextLevel();
            GameEntry.MiniGame.ChangeSortingLevel(row.Id);
            GameEntry.MiniGame.OpenGame(GameType.Sorting);
            scene.Game.Host.Step(2);
            var solution = SortingPuzzle.Solve(row.BucketNum, row.BallList);
            if (solution == null)
            {
                failures.Add($"level {row.Id}: the compiler finds no solution");
                continue;
            }

            // The list is shared by all levels, so earlier entries must go before this level's
            // first move.
            finishedAt.Clear();
            for (move = 1; move <= solution.Count; move++) scene.Move(solution[move - 1].From, solution[move - 1].To);
            // Exactly one entry, equal to the move count, is accepted: a 12-move solution must
            // give [12]. An empty list, an early win or a second finish event fails the level.
            if (!finishedAt.SequenceEqual(new[] { solution.Count })) failures.Add($"level {row.Id}: won after moves [{string.Join(",", finishedAt)}] of {solution.Count}; board {scene.Contents}");
        }

        Assert.Empty(failures);
        Assert.Empty(scene.Game.Host.Exceptions);
    }
}
