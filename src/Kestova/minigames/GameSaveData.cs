namespace Game;

/// <summary>The saved progress of the mini-games, stored as {"SortingLevel":N}.</summary>
public class GameSaveData
{
    /// <summary>The next ball-sorting level to play, counted from 1; it keeps growing past the end of the level table.</summary>
    public int SortingLevel;
}
