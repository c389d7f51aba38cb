using Kestova.Platform.Framework.Resources;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Game.Chat;

/// <summary>The assets of the chat screens: the face-to-face and the phone chat's templates.</summary>
public static class ChatAssets
{
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + FaceToFaceChatView.PopupName), FaceToFaceChatView.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + ChatView.PopupName), ChatView.Template);
    }
}
