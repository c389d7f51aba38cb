using Kestova.Platform.Framework.Events;
using GameType = Game.GameType;

namespace Kestova.Event
{
    /// <summary>Declared for the end of preloading; nothing raises or hears it.</summary>
    public sealed class PreloadFinishedEventArgs : UserDataEventArgs<PreloadFinishedEventArgs>
    {
    }

    /// <summary>Asks for a switch to a mini-game's scene, or back home with None.</summary>
    public sealed class ChangeGameSceneEventArgs : BusEventArgs<ChangeGameSceneEventArgs>
    {
        public GameType GameType { get; private set; }

        public static ChangeGameSceneEventArgs Create(GameType gameType)
        {
            var e = Acquire();
            e.GameType = gameType;
            return e;
        }

        public override void Clear() => GameType = GameType.None;
    }

    /// <summary>Asks the main view to show or hide its buttons.</summary>
    public sealed class ShowMainViewBtnEventArgs : BusEventArgs<ShowMainViewBtnEventArgs>
    {
        public bool IsShow { get; private set; }

        public static ShowMainViewBtnEventArgs Create(bool isShow)
        {
            var e = Acquire();
            e.IsShow = isShow;
            return e;
        }

        public override void Clear() => IsShow = false;
    }

    /// <summary>Declared for the entry into the main procedure; nothing raises or hears it.</summary>
    public sealed class ProcedureMainEnterEventArgs : UserDataEventArgs<ProcedureMainEnterEventArgs>
    {
    }

    /// <summary>The way back from the game procedure to the main one.</summary>
    public sealed class GameBackEventArgs : UserDataEventArgs<GameBackEventArgs>
    {
    }

    /// <summary>Declared for a game's start popup; nothing raises or hears it.</summary>
    public sealed class GameStartPopupOpenEventArgs : UserDataEventArgs<GameStartPopupOpenEventArgs>
    {
    }

    /// <summary>Declared for a game's start popup; nothing raises or hears it.</summary>
    public sealed class GameStartPopupCloseEventArgs : UserDataEventArgs<GameStartPopupCloseEventArgs>
    {
    }
}

namespace KV
{
    /// <summary>The loading page's start button was used; nothing hears it.</summary>
    public sealed class StartedGameEventArgs : Kestova.Event.UserDataEventArgs<StartedGameEventArgs>
    {
    }
}
