/*
 * Measures a single host frame while balls are in flight on a sorting board. Setup loads the
 * tables, picks the level, loads the scene and opens the game in that order, then StartMoves
 * clicks pairs of buckets and a check confirms that balls are moving. The benchmark then only
 * steps the same host, so each measured frame continues the moves begun in setup.
 */
using BenchmarkDotNet.Attributes;
using Game;
using Kestova.Definition;
using Kestova.Platform.Hosting;
using Kestova.Utils;

namespace Kestova.Bench;

/// <summary>
/// One frame of a ball-sorting level of 14 buckets in play while balls move between them. The frames are a
/// microsecond long, so the moves started in the setup last for every frame the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class SortingFrameBench
{
    /// <summary>
    /// At this length a million frames add up to only one second of game time.
    /// </summary>
    private const float FrameLength = 1e-6f;

    private SteppedHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions { Boot = BenchHost.ComponentsOnly });
        BenchHost.LoadTables(_host);
        GameEntry.MiniGame.Init();
        GameEntry.Setting.SetInt(SortingLevel.GuideSetting, 1);
        GameEntry.MiniGame.ChangeSortingLevel(FourteenBucketLevel());
        GameEntry.Scene.LoadScene(AssetUtil.GetSceneAsset(Constant.SortingGame));
        if (!_host.RunUntilByGameClock(() => GameEntry.Scene.SceneIsLoaded(AssetUtil.GetSceneAsset(Constant.SortingGame)), 2f)) throw new InvalidOperationException("The sorting scene did not load.");
        GameEntry.MiniGame.OpenGame(GameType.Sorting);
        _host.Step(3);
        StartMoves();
        _host.Step(10, FrameLength);
        var level = (SortingLevel)GameEntry.MiniGame.CurrentGame!.CurrentLevel!;
        var moving = level.BucketDatas.SelectMany(b => GameEntry.Entity.GetBucketEntity(b.Id)!.Balls).Count(b => b.IsMoving);
        // StartMoves may find fewer pairs than it looks for, so setup fails here rather than let a
        // board at rest be measured.
        if (level.BucketDatas.Count != 14 || moving < 2) throw new InvalidOperationException($"The board has {level.BucketDatas.Count} buckets and {moving} moving balls.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1, FrameLength);

    private static int FourteenBucketLevel() =>
        GameEntry.DataTable.GetDataTable<DRSortingLevelConfig>()!.GetAllDataRows().First(r => r.BucketNum == 14).Id;

    // Moves the tops of several buckets where the rules let them go, each from another bucket.
    private void StartMoves()
    {
        var level = (SortingLevel)GameEntry.MiniGame.CurrentGame!.CurrentLevel!;
        var buckets = level.BucketDatas.Select(b => GameEntry.Entity.GetBucketEntity(b.Id)!).ToList();
        var used = new HashSet<int>();
        // Each move adds two indices to the set, so the loop ends after three moves (2, 4, 6) or
        // when the buckets run out.
        for (var from = 0; from < buckets.Count && used.Count < 6; from++)
        {
            if (buckets[from].BallCount == 0 || used.Contains(from)) continue;
            var colour = buckets[from].Data!.BallList[^1].TypeId;
            // The source is not in the used set yet, so it is excluded by itself; otherwise a
            // source of fewer than four balls would match its own top colour.
            var to = buckets.FindIndex(b => !used.Contains(buckets.IndexOf(b)) && b != buckets[from] && (b.BallCount == 0 || (b.BallCount < 4 && b.Data!.BallList[^1].TypeId == colour)));
            if (to < 0) continue;
            buckets[from].Click();
            _host.Step(1, FrameLength);
            buckets[to].Click();
            _host.Step(1, FrameLength);
            used.Add(from);
            used.Add(to);
        }
    }
}
