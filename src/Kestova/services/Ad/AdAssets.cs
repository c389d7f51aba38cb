using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Ad;

/// <summary>The assets of the ad screens: the no-fill popup's template and the ad button's background sprites.</summary>
public static class AdAssets
{
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + AdsNoFillPopup.AssetName), AdsNoFillPopup.Template);
        foreach (var sprite in new[] { AdsRewardBtn.BackgroundSprite, AdsRewardBtn.GameStartBackgroundSprite })
        {
            catalog.Register(AssetUtil.GetDynamicSpriteAsset(sprite, true), new Texture(sprite, 400, 140));
        }
    }
}
