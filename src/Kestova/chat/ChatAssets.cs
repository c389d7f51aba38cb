using Kestova.Platform.Framework.Resources;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Game.Chat;

/// <summary>The assets of the chat screens: the face-to-face chat's template.</summary>
public static class ChatAssets
{
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + FaceToFaceChatView.PopupName), FaceToFaceChatView.Template);
    }
}
