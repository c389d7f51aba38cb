using Kestova.Platform.Framework.Resources;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>The photo screens' forms (the received photos, the album, the large view) and their pictures.</summary>
public static class PhotoAlbumAssets
{
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + PhotoReceivedPopup.PopupName), PhotoReceivedPopup.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + PhotoAlbumPopup.PopupName), PhotoAlbumPopup.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + PhotoExhibitionPopup.PopupName), PhotoExhibitionPopup.Template);
        PhotoPictures.Register(catalog);
    }
}
