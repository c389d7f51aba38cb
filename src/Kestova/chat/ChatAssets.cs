using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Text;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Game.Chat;

/// <summary>The assets of the chat screens: the face-to-face and the phone chat's templates and the pet's avatar sprites.</summary>
public static class ChatAssets
{
    /// <summary>The pet avatars there are sprites for.</summary>
    public const int AvatarCount = 6;

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + FaceToFaceChatView.PopupName), FaceToFaceChatView.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + ChatView.PopupName), ChatView.Template);
        for (var id = 1; id <= AvatarCount; id++)
        {
            var sprite = TextFormat.Format(TargetChatItem.AvatarSprite, id);
            catalog.Register(AssetUtil.GetDynamicSpriteAsset(sprite, true), new Texture(sprite, 120, 120));
        }
    }
}
