using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Localisation;
using Kestova.Platform.Skeleton;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Game;

/// <summary>
/// The home's small objects as templates in the asset catalog, and their place in the home: the decoration whose
/// skeletons take turns, the map ("Map") with its hint, which a tap opens the visit preview from; and that popup.
/// </summary>
public static class HomeDecorAssets
{
    public const string DecorationName = "Decoration";
    public const string MapName = "Map";
    public const string TipsName = "Tips";
    public const string DecorationManifestPath = "skeletons/decoration.json";

    /// <summary>The hint's caption over the map.</summary>
    public const string TipsCaptionKey = "UI/Visit/Tips";

    /// <summary>The skeletons of the decoration, in turn order, with the one animation each plays.</summary>
    public static readonly IReadOnlyList<string> DecorationAnimations = new[] { "butterfly", "bird" };

    /// <summary>Both in the first view of the home, above and to either side of the pet's start position.</summary>
    public static readonly Vector3 DecorationPosition = new(4f, 5.5f, 0f);
    public static readonly Vector3 MapPosition = new(-4f, 5.5f, 0f);
    public static readonly Vector2 MapSize = new(2.5f, 2.5f);
    public static readonly Vector3 TipsPosition = new(0f, 2f, 0f);

    public static string DecorationAsset => AssetUtil.GetPrefabAsset(DecorationName);

    public static string MapAsset => AssetUtil.GetPrefabAsset(MapName);

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(DecorationAsset, BuildDecoration);
        catalog.RegisterTemplate(MapAsset, BuildMap);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + VisitPreviewPopup.PopupName), VisitPreviewPopup.Template);
    }

    /// <summary>Places the decoration and the map from the catalog; returns the map.</summary>
    public static MapConstruction Place(Transform? parent = null)
    {
        var catalog = AssetCatalog.Current;
        SceneObject.Instantiate(catalog.LoadTemplate(DecorationAsset), parent);
        return SceneObject.Instantiate(catalog.LoadTemplate(MapAsset), parent).GetComponent<MapConstruction>()!;
    }

    private static SceneObject BuildDecoration()
    {
        var decoration = new SceneObject(DecorationName);
        decoration.Transform.LocalPosition = DecorationPosition;
        var manifest = SkeletonManifest.Load(DecorationManifestPath);
        var anims = new List<SkeletonPlayer>();
        foreach (var animation in DecorationAnimations)
        {
            var part = ScenePoints.Child(decoration.Transform, animation, Vector3.Zero);
            var skeleton = part.AddComponent<SkeletonPlayer>();
            skeleton.Manifest = manifest;
            skeleton.InitialAnimation = animation;
            // The first takes the first turn; the others wait hidden for theirs.
            part.SetActive(anims.Count == 0);
            anims.Add(skeleton);
        }

        decoration.AddComponent<DecorationController>()._anims = anims.ToArray();
        return decoration;
    }

    private static SceneObject BuildMap()
    {
        var map = new SceneObject(MapName);
        map.Transform.LocalPosition = MapPosition;
        map.AddComponent<BoxShape2D>().Size = MapSize;
        var controller = map.AddComponent<MapConstruction>();
        map.AddComponent<TapGesture>().Tapped.AddListener(controller.Tap);
        var tips = ScenePoints.Child(map.Transform, TipsName, TipsPosition);
        tips.AddComponent<WorldText>().Text = Localization.GetString(TipsCaptionKey);
        controller._tips = tips;
        return map;
    }
}
