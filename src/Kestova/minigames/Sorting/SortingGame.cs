using Kestova;
using Kestova.Platform.Engine.Objects;
using Kestova.Utils;

namespace Game;

/// <summary>
/// The ball-sorting game: it makes the level component in the game scene when there is none alive and lays out the
/// row of the level number: the numbered rows first, then rows 332 to the last again and again.
/// </summary>
public sealed class SortingGame : GameBase
{
    /// <summary>The first row the levels past the end of the table play again (rows before it are never repeated).</summary>
    public const int FirstRepeatedRow = 332;

    public const string LevelObjectName = "Level";

    private SortingLevel? sortingLevel;

    public override GameType GameType => GameType.Sorting;

    public override Level? CurrentLevel => Component.IsLive(sortingLevel) ? sortingLevel : null;

    public override void Initialize(int level)
    {
        base.Initialize(level);
        SpawnLevel();
    }

    /// <summary>Makes the "Level" object with its level component in the loaded scene when none is alive, then lays out the level.</summary>
    public void SpawnLevel()
    {
        if (!Component.IsLive(sortingLevel)) sortingLevel = new SceneObject(LevelObjectName).AddComponent<SortingLevel>();
        sortingLevel!.Init(currentLevelNum, actualLevel);
    }

    /// <summary>
    /// The table row of a level number, 0 when the table has no rows. A level below 1 counts as 1. Past the end, a
    /// table of more than 331 rows runs through rows 332 to the last again and again; a smaller one wraps over all its rows.
    /// </summary>
    public override int GetCircleLevel(int level)
    {
        var rows = GameEntry.DataTable.GetDataTable<DRSortingLevelConfig>()?.Count ?? 0;
        if (rows == 0)
        {
            KestovaLogger.LogError(nameof(SortingGame), "The level table has no rows.");
            return 0;
        }

        if (level < 1) level = 1;
        if (level <= rows) return level;
        var first = rows >= FirstRepeatedRow ? FirstRepeatedRow : 1;
        return first + (level - rows - 1) % (rows - first + 1);
    }

    public override void RestartLevel()
    {
        if (!Component.IsLive(sortingLevel)) return;
        sortingLevel!.Restart();
        SpawnLevel();
    }

    public override void NextLevel() => CurrentSortingLevel?.NextLevel();

    public override void SkipLevel() => CurrentSortingLevel?.Skip();

    public override void GameOver() => CurrentSortingLevel?.Over();

    private SortingLevel? CurrentSortingLevel => Component.IsLive(sortingLevel) ? sortingLevel : null;
}
