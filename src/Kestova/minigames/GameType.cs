namespace Game;

/// <summary>The game being played: None in the home scene.</summary>
public enum GameType : byte
{
    None = 0,
    Sorting = 1,
    MemoryCards = 2,
}
