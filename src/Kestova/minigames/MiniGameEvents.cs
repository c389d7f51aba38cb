using Game;
using Kestova.Event;
using Kestova.Platform.Framework.Events;

namespace KV;

/// <summary>The player took the reward of a won level: the next one is to be played.</summary>
public sealed class NextLevelEventArgs : UserDataEventArgs<NextLevelEventArgs>
{
}

/// <summary>A level of a game was won or skipped.</summary>
public sealed class LevelFinishedEventArgs : BusEventArgs<LevelFinishedEventArgs>
{
    public GameType GameType { get; private set; }

    public object? UserData { get; private set; }

    public static LevelFinishedEventArgs Create(GameType gameType)
    {
        var e = Acquire();
        e.GameType = gameType;
        return e;
    }

    public override void Clear()
    {
        GameType = GameType.None;
        UserData = null;
    }
}

/// <summary>Declared for the end of a skip's animation; nothing raises or hears it.</summary>
public sealed class SkipLevelCompletedAnimationEventArgs : UserDataEventArgs<SkipLevelCompletedAnimationEventArgs>
{
}
