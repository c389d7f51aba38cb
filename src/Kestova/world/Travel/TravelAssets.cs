using Kestova.Platform.Framework.Resources;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>The forms of the trip: the offer to call the pet home and the two tips of leaving and coming back.</summary>
public static class TravelAssets
{
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + TravelTipsPopup.PopupName), TravelTipsPopup.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + GoTravelTipsPopup.PopupName), GoTravelTipsPopup.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + GoHomeTipsPopup.PopupName), GoHomeTipsPopup.Template);
    }
}
