using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Utils;

namespace Kestova.Props;

/// <summary>
/// The icons of the travel items, dynamic sprites "Props/" + the item's picture name. A picture name comes from
/// the data tables, so it only ever names a sprite below its folder: a rooted name, a ".." or empty part, a
/// backslash or any other character outside letters, digits, '_', '-', '.' and '/' names no picture.
/// </summary>
public static class PropsAssets
{
    public const string IconFolder = "Props/";
    public const int IconSize = 160;

    /// <summary>The picture names of the catalogues' items that there are icons for.</summary>
    public static readonly IReadOnlyList<string> Icons = new[]
    {
        "ticket_bus", "ticket_train", "ticket_ship", "ticket_plane",
        "food_apple", "food_sandwich", "food_riceball", "food_sushi", "food_cake", "food_picnic",
        "toy_beachball", "toy_boots", "toy_camera", "toy_kite", "toy_compass", "toy_umbrella", "toy_luckycharm",
    };

    public static void Register(AssetCatalog catalog)
    {
        foreach (var pic in Icons) catalog.Register(GetIconAsset(pic)!, new Texture(IconFolder + pic, IconSize, IconSize));
    }

    /// <summary>The asset path of an item's icon, or none when the picture name could leave the icons' folder.</summary>
    public static string? GetIconAsset(string? pic) => GetPictureAsset(IconFolder, pic, true);

    /// <summary>
    /// The asset path of a dynamic sprite named by a data table, in <paramref name="folder"/>, or none when the
    /// name is empty or could leave that folder.
    /// </summary>
    public static string? GetPictureAsset(string folder, string? pic, bool isPng)
    {
        if (string.IsNullOrEmpty(pic)) return null;
        var path = AssetUtil.GetDynamicSpriteAsset(folder + pic, isPng);
        return ResourceVersionList.IsSafeName(path) ? path : null;
    }
}
