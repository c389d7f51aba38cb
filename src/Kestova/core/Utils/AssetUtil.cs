/*
 * Turns a bare asset name into a full path by putting it into a fixed folder pattern under
 * Assets/Project. The pattern or a flag supplies the extension, so a name that already carries one
 * would get two. Nothing checks the name or looks for the asset, so a mistyped name still yields a
 * path. No state is kept, and the calls can come in any order.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Text;

namespace Kestova.Utils;

/// <summary>Short names to asset paths of forms, templates, scenes, sounds, sprites and data tables.</summary>
public static class AssetUtil
{
    public static string GetPrefabAsset(string assetName) =>
        TextFormat.Format("Assets/Project/Prefabs/{0}" + AssetExtensions.Template, assetName);

    public static string GetUIFormAsset(string assetName) =>
        TextFormat.Format("Assets/Project/UI/UIPrefabs/{0}" + AssetExtensions.Template, assetName);

    /// <summary>
    /// "FoodConfig" with fromBytes true gives "Assets/Project/DataTables/FoodConfig.bytes", with
    /// false the same path ending in ".txt".
    /// </summary>
    public static string GetDataTableAsset(string assetName, bool fromBytes) =>
        TextFormat.Format("Assets/Project/DataTables/{0}.{1}", assetName, fromBytes ? "bytes" : "txt");

    public static string GetSceneAsset(string assetName) =>
        TextFormat.Format("Assets/Project/Scenes/{0}" + AssetExtensions.Scene, assetName);

    public static string GetMusicAsset(string assetName) => TextFormat.Format("Assets/Project/Audio/Music/{0}.ogg", assetName);

    public static string GetSoundAsset(string assetName, bool isMp3) =>
        TextFormat.Format("Assets/Project/Audio/Sound/{0}.{1}", assetName, isMp3 ? "mp3" : "ogg");

    public static string GetUISoundAsset(string assetName) => TextFormat.Format("Assets/Project/Audio/UISound/{0}.ogg", assetName);

    /// <summary>
    /// The flag has to match the stored file, as the other extension is not tried.
    /// </summary>
    public static string GetGameSceneSprite(string assetName, bool isPng) =>
        TextFormat.Format("Assets/Project/Sprites/GameScreen/{0}.{1}", assetName, isPng ? "png" : "jpg");

    public static string GetDynamicSpriteAsset(string assetName, bool isPng) =>
        TextFormat.Format("Assets/Project/Sprites/Dynamic/{0}.{1}", assetName, isPng ? "png" : "jpg");

    /// <summary>The eleven data tables in load order.</summary>
    public static List<string> GetDataTableNames() => new()
    {
        "TravelAttractionConfig",
        "TravelPhotoConfig",
        "VegetableFieldConfig",
        "FoodConfig",
        "PetPhotoConfig",
        "ToyConfig",
        "TicketConfig",
        "TravelAttractionTypeConfig",
        "GreetingConfig",
        "ChatConfig",
        "SortingLevelConfig",
    };

    /// <summary>
    /// Builds a new empty list per call, so a caller's additions do not reach later callers.
    /// </summary>
    public static List<string> GetPreloadPrefabs() => new();

    public static List<string> GetPreloadUIs() => new();
}
