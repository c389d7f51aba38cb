using Kestova.Audio;
using Kestova.Definition;
using Kestova.UI;

namespace Kestova.Shop;

/// <summary>The hint shown over the shop on the first visit after the shop lesson; its close button fades it out.</summary>
public sealed class ShopTipsPopup : BasePopup
{
    public const string PopupName = "Shop/ShopTipsPopup";

    /// <summary>Bound to the close button.</summary>
    public void OnCloseBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close();
    }
}
