namespace RZ.Main;

/// <summary>The seats of a local match; the memory-cards match always plays one human against the computer.</summary>
public enum PlayerCountType
{
    OnePlayer = 1,
    TwoPlayer = 2,
    ThreePlayer = 3,
    FourPlayer = 4,
    TwoPlayerVsTwoPlayer = 5,
    WifiPlayer = 6,
}

/// <summary>How the seats' markers are laid out around the screen.</summary>
public enum ControllerUIType
{
    Round = 0,
    VerticalCenter = 1,
    Round2 = 2,
}

/// <summary>What a result ranks by.</summary>
public enum GameScoreType
{
    Score = 0,
    Time = 1,
}

/// <summary>How well the computer player plays; <see cref="NotAI"/> is a seat without one.</summary>
public enum GameAIType
{
    NotAI = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
}
