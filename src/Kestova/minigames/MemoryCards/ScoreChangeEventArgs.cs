using Kestova.Platform.Framework.Events;

namespace RZ.Main;

/// <summary>A seat took a pair: its new total.</summary>
public sealed class ScoreChangeEventArgs : BusEventArgs<ScoreChangeEventArgs>
{
    public int score;
    public int playerIndex;

    /// <summary>An event for seat <paramref name="playerIndex"/> with its new total <paramref name="scoreChange"/>.</summary>
    public static ScoreChangeEventArgs Create(int playerIndex, int scoreChange)
    {
        var e = Acquire();
        e.playerIndex = playerIndex;
        e.score = scoreChange;
        return e;
    }

    public override void Clear() => score = 0;
}
