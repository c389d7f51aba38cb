using Kestova.Platform.Framework.Resources;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Sp;

/// <summary>The forms of stamina: the top-up popup and the out-of-stamina popup.</summary>
public static class SpAssets
{
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + SpAddPopup.PopupName), SpAddPopup.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + SpNoEnoughPopup.PopupName), SpNoEnoughPopup.Template);
    }
}
