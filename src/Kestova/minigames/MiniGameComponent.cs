using Kestova;
using Kestova.Platform.Framework.Components;
using Kestova.Utils;
using KV;

namespace Game;

/// <summary>
/// The mini-game host: one game object per game type for the whole run, the game opened last, the host state and
/// the saved progress under "game_data". It has no per-frame work.
/// </summary>
public sealed class MiniGameComponent : FrameworkComponent
{
    public const string GameDataKey = "game_data";

    /// <summary>The last ball-sorting level: one below the largest number, so that a saved level never wraps.</summary>
    public const int MaxSortingLevel = int.MaxValue - 1;

    private readonly Dictionary<GameType, GameBase> gameDic = new()
    {
        [GameType.Sorting] = new SortingGame(),
        [GameType.MemoryCards] = new MemoryCardsGame(),
    };

    private GameSaveData gameSaveData = new();
    private GameBase? currentGame;

    public GameState State { get; set; }

    /// <summary>The game opened last; none before the first <see cref="OpenGame"/>.</summary>
    public GameBase? CurrentGame => currentGame;

    /// <summary>The saved next ball-sorting level.</summary>
    public int SortingGameLevel => gameSaveData.SortingLevel;

    /// <summary>Loads the saved progress, or makes it on the first start.</summary>
    public void Init()
    {
        var saved = GameEntry.Setting.GetObject<GameSaveData>(GameDataKey);
        if (saved == null) InitGameSaveData();
        else gameSaveData = saved;
    }

    /// <summary>A new record at level 1, kept and saved.</summary>
    public void InitGameSaveData()
    {
        gameSaveData = new GameSaveData { SortingLevel = 1 };
        SaveGameData();
    }

    public void SaveGameData() => GameEntry.Setting.SetObject(GameDataKey, gameSaveData);

    /// <summary>Makes the game of the type the current one and lays out its level: sorting at the saved level.</summary>
    public void OpenGame(GameType gameType)
    {
        if (!gameDic.TryGetValue(gameType, out var game))
        {
            KestovaLogger.LogError(nameof(MiniGameComponent), $"There is no game of type {gameType}.");
            return;
        }

        currentGame = game;
        if (gameType == GameType.Sorting) currentGame.Initialize(gameSaveData.SortingLevel);
        else currentGame.Initialize();
        State = GameState.Init;
    }

    public void StartGame()
    {
        State = GameState.Start;
        currentGame?.StartGame();
    }

    public void StopGame()
    {
        State = GameState.None;
        currentGame?.GameOver();
    }

    /// <summary>Queues <see cref="NextLevelEventArgs"/>, then clears the finished level at once.</summary>
    public void NextLevel()
    {
        GameEntry.Event.Fire(this, NextLevelEventArgs.Create(null));
        State = GameState.None;
        currentGame?.NextLevel();
    }

    public void RestartLevel() => currentGame?.RestartLevel();

    public void FinishedGame() => State = GameState.Finish;

    /// <summary>The won level counts: the saved level becomes the next one; the last level is played again.</summary>
    public void FinishedSortingLevel()
    {
        if (gameSaveData.SortingLevel < MaxSortingLevel) gameSaveData.SortingLevel++;
        SaveGameData();
    }

    public void ChangeSortingLevel(int level)
    {
        gameSaveData.SortingLevel = level;
        SaveGameData();
    }
}
