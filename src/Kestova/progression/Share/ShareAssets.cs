/*
 * Ties the share popup's template to the asset name built from the popup prefix and
 * SharePopup.PopupName.
 */
using Kestova.Platform.Framework.Resources;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Share;

/// <summary>The form of the share reward.</summary>
public static class ShareAssets
{
    public static void Register(AssetCatalog catalog) =>
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + SharePopup.PopupName), SharePopup.Template);
}
