using Kestova;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Game;

/// <summary>The mini-games' question whether to go home or play again from the start, with what each answer (and the close button) does.</summary>
internal static class QuitMenu
{
    public static void Open(Action goHome, Action playAgain, Action? close = null) =>
        GameEntry.UI.OpenPopup(ConfirmPopup.PopupName, new ConfirmVo
        {
            Title = Localization.GetString("UI/Game/Sorting/QuitTitle"),
            Content = Localization.GetString("UI/Game/Sorting/QuitConfirm"),
            LeftButtonText = Localization.GetString("UI/Game/Sorting/QuitAccept"),
            RightButtonText = Localization.GetString("UI/Game/Sorting/QuitRestart"),
            LeftButtonAction = goHome,
            RightButtonAction = playAgain,
            CloseButtonAction = close,
        });
}
