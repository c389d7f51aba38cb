using Kestova.Audio;
using Kestova.Definition;

namespace Kestova.UI;

/// <summary>The how-to-play sheet: a few lines on the game and a close button.</summary>
public sealed class HowToPlayPopup : BasePopup
{
    public const string PopupName = "Guide/HowToPlayPopup";

    /// <summary>Bound to the close button.</summary>
    public void OnCloseBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close();
    }
}
