using Kestova;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Game;

/// <summary>The mini-games' question whether to go home or play again from the start, with what each answer (and the close button) does.</summary>
public static class QuitMenu
{
    /// <summary>The answer that goes home, as the menu shows it.</summary>
    public static string GoHomeText => Localization.GetString("UI/Game/Sorting/QuitAccept");

    public static void Open(Action goHome, Action playAgain, Action? close = null) =>
        GameEntry.UI.OpenPopup(ConfirmPopup.PopupName, new ConfirmVo
        {
            Title = Localization.GetString("UI/Game/Sorting/QuitTitle"),
            Content = Localization.GetString("UI/Game/Sorting/QuitConfirm"),
            LeftButtonText = GoHomeText,
            RightButtonText = Localization.GetString("UI/Game/Sorting/QuitRestart"),
            LeftButtonAction = goHome,
            RightButtonAction = playAgain,
            CloseButtonAction = close,
        });
}
