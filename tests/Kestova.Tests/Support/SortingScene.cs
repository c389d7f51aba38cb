using Game;
using Game.Sorting;
using Kestova.Definition;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Utils;

namespace Kestova.Tests.Support;

/// <summary>
/// The ball-sorting scene loaded in a host without the start-up: a level table (the authored one, or rows given as
/// text lines "BucketNum  BallList  FixReward"), the host's components initialised, and the saved level opened, its
/// buckets and balls shown. Taps go through the pointer and the world's hit test, as a player's do.
/// </summary>
public sealed class SortingScene : IDisposable
{
    private readonly bool _ownsGame;

    private SortingScene(GameHost game, bool ownsGame)
    {
        Game = game;
        _ownsGame = ownsGame;
    }

    public GameHost Game { get; }

    public SortingLevel Level => (SortingLevel)GameEntry.MiniGame.CurrentGame!.CurrentLevel!;

    /// <summary>Opens the scene on a new host; <paramref name="rows"/> replace the authored levels, one row a line.</summary>
    public static SortingScene Open(int savedLevel = 1, string[]? rows = null, bool guideSeen = true, GameHost? game = null)
    {
        var scene = new SortingScene(game ?? new GameHost(), ownsGame: true);
        if (rows == null) GameTables.LoadAll(scene.Game);
        else UseLevels(rows);
        GameEntry.Currency.Init();
        GameEntry.MiniGame.Init();
        GameEntry.MiniGame.ChangeSortingLevel(savedLevel);
        if (guideSeen) GameEntry.Setting.SetInt(SortingLevel.GuideSetting, 1);
        var loaded = false;
        GameEntry.Scene.LoadScene(AssetUtil.GetSceneAsset(Constant.SortingGame));
        scene.Game.Host.RunUntilByGameClock(() => loaded = GameEntry.Scene.SceneIsLoaded(AssetUtil.GetSceneAsset(Constant.SortingGame)), 2f);
        Assert.True(loaded);
        GameEntry.MiniGame.OpenGame(GameType.Sorting);
        scene.Game.Host.Step(2);
        return scene;
    }

    /// <summary>The board of a level that the game itself has opened in <paramref name="game"/>, which stays the caller's.</summary>
    public static SortingScene Over(GameHost game) => new(game, ownsGame: false);

    /// <summary>Makes the level table of the rows, with ids from 1.</summary>
    public static void UseLevels(IEnumerable<string> rows)
    {
        GameEntry.DataTable.DestroyDataTable<DRSortingLevelConfig>();
        var table = GameEntry.DataTable.CreateDataTable<DRSortingLevelConfig>();
        table.ParseText(string.Join("\n", rows.Select((r, i) => $"{i + 1}\t1\t{r.Replace(' ', '\t')}")), null);
    }

    public BucketEntity Bucket(int index) => GameEntry.Entity.GetBucketEntity(Constant.SerialId.BucketSerialId + index)!;

    /// <summary>Each bucket's colour types bottom first, buckets split by "|": "3,3,9|9||".</summary>
    public string Contents => string.Join("|", Level.BucketDatas.Select(b => string.Join(",", b.BallList.Select(x => x.TypeId))));

    /// <summary>The indices of the selected buckets.</summary>
    public int[] Selected => Level.BucketDatas.Select((b, i) => (b, i)).Where(x => x.b.IsSelected).Select(x => x.i).ToArray();

    /// <summary>Taps the bucket's tap area through the pointer and runs the frame that delivers it.</summary>
    public void Tap(int index)
    {
        var area = Bucket(index).GetComponent<Shape2D>()!;
        PointerSystem.Current.Tap(Camera.WorldToScreen(Camera.Main, area.Bounds.Center));
        Game.Host.Step();
    }

    /// <summary>Taps one bucket, then another.</summary>
    public void Move(int from, int to)
    {
        Tap(from);
        Tap(to);
    }

    public void Dispose()
    {
        if (_ownsGame) Game.Dispose();
    }
}
