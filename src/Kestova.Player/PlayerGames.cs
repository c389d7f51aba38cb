using Game;
using Kestova.Event;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.UI;
using Kestova.Procedure;
using Kestova.UI;

namespace Kestova.Player;

/// <summary>
/// The "game" command: opens a mini-game (the ball-sorting puzzle or memory cards) from the home scene, as the phone
/// menu's game buttons do; with the menu open, through those buttons, which close it.
/// </summary>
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

        if (ModalPopup() is { } popup)
        {
            throw new PlayerCommandException($"a popup is open ({ScreenElements.ShortName(popup)}): close it first, as on a phone the menu's game buttons cannot be reached under it");
        }

        var name = argument.Trim().ToLowerInvariant();
        // An open phone menu is left through its own game entry, which closes it, so that it does not stay over the game.
        if (GameEntry.UI.GetPopup(FunctionEntryPopup.PopupName) is FunctionEntryPopup phone)
        {
            if (gameType == GameType.Sorting) phone.OnSortingGameClicked();
            else phone.OnMemoryCardsClicked();
            output.WriteLine($"game: opening the {name} game; the phone menu closes, as its game buttons close it");
            return;
        }

        GameEntry.Event.Fire(null, ChangeGameSceneEventArgs.Create(gameType));
        output.WriteLine($"game: opening the {name} game");
    }

    // An open form, other than the home's main view and the phone menu that holds the game buttons, whose screen
    // keeps taps from what lies beneath.
    private static Form? ModalPopup() =>
        ComponentRegistry.Get<FormManager>() is { } ui
            ? ScreenElements.OpenForms(ui).FirstOrDefault(f => f.Logic is not MainView and not FunctionEntryPopup && f.SceneObject.GetComponent<UIGraphic>() is { RaycastTarget: true })
            : null;
}
