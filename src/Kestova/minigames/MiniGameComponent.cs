using Kestova;
using Kestova.Platform.Framework.Components;

namespace Game;

/// <summary>The saved progress of the mini-games.</summary>
public class GameSaveData
{
    /// <summary>The next ball-sorting level to play, counted from 1.</summary>
    public int SortingLevel;
}

/// <summary>The mini-game host: the saved progress under "game_data".</summary>
public sealed class MiniGameComponent : FrameworkComponent
{
    public const string GameDataKey = "game_data";

    private GameSaveData gameSaveData = new();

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
}
