using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Text;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>The avatars a pet or a player can wear: their sprite names by id, and the sprites registered under their asset paths.</summary>
public static class AvatarSprites
{
    public const string PetAvatar = "Avatar/touxiang{0}";
    public const string PlayerAvatar = "PlayerAvatar/touxiang{0}";
    public const int PetAvatarCount = 6;
    public const int PlayerAvatarCount = 3;

    /// <summary>The sprite name of a pet avatar ("Avatar/touxiang3").</summary>
    public static string PetName(int avatarId) => TextFormat.Format(PetAvatar, avatarId);

    public static string PlayerName(int avatarId) => TextFormat.Format(PlayerAvatar, avatarId);

    /// <summary>The asset path of an avatar's png sprite, by its sprite name.</summary>
    public static string AssetPath(string spriteName) => AssetUtil.GetDynamicSpriteAsset(spriteName, true);

    public static void Register(AssetCatalog catalog)
    {
        for (var id = 1; id <= PetAvatarCount; id++) RegisterSprite(catalog, PetName(id));
        for (var id = 1; id <= PlayerAvatarCount; id++) RegisterSprite(catalog, PlayerName(id));
    }

    private static void RegisterSprite(AssetCatalog catalog, string spriteName) => catalog.Register(AssetPath(spriteName), new Texture(spriteName, 120, 120));
}
