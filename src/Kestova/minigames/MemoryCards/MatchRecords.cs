namespace RZ.Main;

/// <summary>A seat of the match: its position from 0, its seat number from 1, whether the computer plays it, and the pairs it took.</summary>
public sealed class MenoryCardsPlayerData
{
    public int playerID;
    public int playerIndex;
    public bool isAI;
    public int score;
}

/// <summary>A seat's place in the ranking of a finished match.</summary>
public sealed class GameResultData
{
    public int rankid;
    public string? playerName;
    public bool isWin;
    public int playerIndex;
    public GameScoreType scoreType;
    public int playerScore;
}
