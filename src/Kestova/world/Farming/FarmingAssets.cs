using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Skeleton;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Game;

/// <summary>
/// The wheat field's templates in the asset catalog and its place in the home: the field ("VegetableField") with
/// its skeleton and the area that takes its taps, the points its widgets and the harvest's effect appear at, and
/// the sickle beside it; and the two widgets that float over it. Scene units, x to the right and y up.
/// </summary>
public static class FarmingAssets
{
    public const string FieldName = "VegetableField";
    public const string SickleName = "Sickle";
    public const string SkeletonManifestPath = "skeletons/wheat.json";

    /// <summary>Below the pet's start position, in the first view of the home.</summary>
    public static readonly Vector3 FieldPosition = new(0f, -6f, 0f);

    /// <summary>The field's area, centred on its position.</summary>
    public static readonly Vector2 FieldSize = new(7f, 3.5f);

    public static readonly Vector3 SicklePosition = new(2.5f, 2.5f, 0f);
    public static readonly Vector3 CountdownPosition = new(0f, 3f, 0f);
    public static readonly Vector3 WheatPosition = new(0f, 0.5f, 0f);

    /// <summary>The sickle object beside the field, and its area.</summary>
    public static readonly Vector3 SickleObjectPosition = new(4.5f, 0f, 0f);
    public static readonly Vector2 SickleSize = new(1.2f, 1.6f);

    /// <summary>The sickle's swing, in seconds; its end calls the sickle's <see cref="Sickle.OnHarvested"/>.</summary>
    public const float SwingSeconds = 0.5f;

    public static string FieldAsset => AssetUtil.GetPrefabAsset(FieldName);

    private static readonly AnimatorGraph SickleGraph = MakeSickleGraph();

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(FieldAsset, BuildField);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.WidgetPrefix + SickleWidget.WidgetName), SickleWidget.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.WidgetPrefix + VegetableCountdownWidget.WidgetName), VegetableCountdownWidget.Template);
    }

    /// <summary>Places the field from the catalog and returns its controller.</summary>
    public static VegetableFieldController Place(Transform? parent = null)
    {
        return SceneObject.Instantiate(AssetCatalog.Current.LoadTemplate(FieldAsset), parent).GetComponent<VegetableFieldController>()!;
    }

    private static SceneObject BuildField()
    {
        var field = new SceneObject(FieldName);
        field.Transform.LocalPosition = FieldPosition;
        field.AddComponent<BoxShape2D>().Size = FieldSize;
        var skeleton = field.AddComponent<SkeletonPlayer>();
        skeleton.Manifest = SkeletonManifest.Load(SkeletonManifestPath);
        var controller = field.AddComponent<VegetableFieldController>();
        controller._wheatAnim = skeleton;
        controller.sicklePos = ScenePoints.Child(field.Transform, "SicklePos", SicklePosition).Transform;
        controller.countdownPos = ScenePoints.Child(field.Transform, "CountdownPos", CountdownPosition).Transform;
        controller.wheatPos = ScenePoints.Child(field.Transform, "WheatPos", WheatPosition).Transform;
        field.AddComponent<TapGesture>().Tapped.AddListener(controller.TryHarvest);

        var sickle = ScenePoints.Child(field.Transform, SickleName, SickleObjectPosition);
        sickle.AddComponent<BoxShape2D>().Size = SickleSize;
        sickle.AddComponent<StateAnimator>().Graph = SickleGraph;
        sickle.AddComponent<Sickle>()._vegetableFieldController = controller;
        return field;
    }

    private static AnimatorGraph MakeSickleGraph()
    {
        var graph = new AnimatorGraph();
        graph.BaseLayer.AddState("Idle", 1f, loop: true);
        graph.BaseLayer.AddState("Harvested", SwingSeconds).RaiseAtEnd(nameof(Sickle.OnHarvested)).ThenGoTo("Idle");
        graph.BaseLayer.OnTrigger(null, "Harvested", "Harvested");
        return graph;
    }
}
