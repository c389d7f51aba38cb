namespace Game;

/// <summary>The mini-game host's state.</summary>
public enum GameState
{
    None = 0,
    Init = 1,
    Start = 2,
    Finish = 3,
}
