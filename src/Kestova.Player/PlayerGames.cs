using Game;
using Kestova.Event;
using Kestova.Platform.Framework.Procedures;
using Kestova.Procedure;

namespace Kestova.Player;

/// <summary>The "game" command: opens a mini-game (the ball-sorting puzzle or memory cards) from the home scene, as the phone menu's game buttons do.</summary>
public static class PlayerGames
{
    public const string Usage = "'game' needs the game to open: game sorting, or game memory";

    public static void Open(string argument, TextWriter output)
    {
        var gameType = argument.Trim().ToLowerInvariant() switch
        {
            "sorting" => GameType.Sorting,
            "memory" => GameType.MemoryCards,
            _ => throw new PlayerCommandException(Usage),
        };

        if (GameEntry.Procedure.CurrentProcedure is not ProcedureMain)
        {
            throw new PlayerCommandException("a mini-game opens from the home scene: wait until the home scene shows");
        }

        GameEntry.Event.Fire(null, ChangeGameSceneEventArgs.Create(gameType));
        output.WriteLine($"game: opening the {argument.Trim().ToLowerInvariant()} game");
    }
}
