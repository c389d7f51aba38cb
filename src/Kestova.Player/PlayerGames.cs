using Game;
using Kestova.Event;
using Kestova.Guide;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Localisation;
using Kestova.Procedure;
using Kestova.UI;

namespace Kestova.Player;

/// <summary>
/// The "game" command: opens a mini-game (the ball-sorting puzzle or memory cards) from the home scene, as the phone
/// menu's game buttons do; with the menu open, through those buttons, which close it. It is refused, and nothing
/// changes, where those buttons could not be used: inside a mini-game, under a full-screen ad, a popup or the
/// tutorial's overlay, and while the phone's games are locked.
/// </summary>
public static class PlayerGames
{
    public const string Usage = "'game' needs the game to open: game sorting, or game memory";

    // The reason a phone's game buttons cannot be reached under a form.
    private const string Unreachable = "as on a phone the menu's game buttons cannot be reached under it";

    public static void Open(string argument, EngineRuntime runtime, TextWriter output)
    {
        var gameType = argument.Trim().ToLowerInvariant() switch
        {
            "sorting" => GameType.Sorting,
            "memory" => GameType.MemoryCards,
            _ => throw new PlayerCommandException(Usage),
        };

        var procedure = GameEntry.Procedure.CurrentProcedure;
        if (MiniGameWayHome.Refusal(procedure, runtime) is { } inside) throw new PlayerCommandException(inside);
        if (procedure is not ProcedureMain)
        {
            throw new PlayerCommandException("a mini-game opens from the home scene: wait until the home scene shows");
        }

        if (AdScreen.Kind(runtime) is { } ad) throw new PlayerCommandException($"{ad} covers the screen: finish with it first, {Unreachable}");
        var phone = GameEntry.UI.GetPopup(FunctionEntryPopup.PopupName) as FunctionEntryPopup;
        if (Covering() is { } cover)
        {
            throw new PlayerCommandException(cover.Logic is GuidePopup
                ? $"the tutorial's overlay is open ({ScreenElements.ShortName(cover)}): go on with the tutorial's step first, {Unreachable}"
                : $"a popup is open ({ScreenElements.ShortName(cover)}): close it first, {Unreachable}");
        }

        // The phone's own games entry tells whether its games are locked; a phone not open would lock them by the same rule.
        if (phone?.IsGameEntryLocked ?? !GameEntry.Game.AreGamesUnlocked())
        {
            throw new PlayerCommandException($"the phone's games are locked (its Games button is marked \"{Localization.GetString(FunctionEntryPopup.LockedKey)}\", and a tap on it says \"{Localization.GetString(FunctionEntryPopup.UnlockTipsKey)}\"): they open once the pet has set off on its first trip");
        }

        var name = argument.Trim().ToLowerInvariant();
        // An open phone menu is left through its own game entry, which closes it, so that it does not stay over the game.
        if (phone != null)
        {
            if (gameType == GameType.Sorting) phone.OnSortingGameClicked();
            else phone.OnMemoryCardsClicked();
            output.WriteLine($"game: opening the {name} game; the phone menu closes, as its game buttons close it");
            return;
        }

        GameEntry.Event.Fire(null, ChangeGameSceneEventArgs.Create(gameType));
        output.WriteLine($"game: opening the {name} game");
    }

    // An open form, other than the home's main view and the phone menu that holds the game buttons, that keeps taps
    // from what lies beneath: a popup whose screen takes them, or the tutorial's overlay until it closes.
    private static Form? Covering() =>
        ComponentRegistry.Get<FormManager>() is { } ui
            ? ScreenElements.OpenForms(ui).FirstOrDefault(f => f.Logic switch
            {
                GuidePopup guide => !guide.IsClosing,
                MainView or FunctionEntryPopup => false,
                _ => f.SceneObject.GetComponent<UIGraphic>() is { RaycastTarget: true },
            })
            : null;
}
