using Kestova;
using Kestova.Definition;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Scenes;
using Kestova.UI;
using Kestova.Utils;

namespace Game.Sorting;

/// <summary>
/// What the ball-sorting game brings to the boot scene: the layers and entity groups of its buckets and balls, their
/// templates, its three forms and its scene, whose orthographic main camera sees the board and takes its taps.
/// </summary>
public static class SortingAssets
{
    /// <summary>The scene's lens: the reference screen shows 5.625 by 10 units around the camera.</summary>
    public const float CameraSize = 5f;

    public static readonly Vector3 CameraPosition = new(0f, -5f, -10f);

    /// <summary>The tap area of a bucket in its own units: the bucket and the lifted ball above it.</summary>
    public static readonly Vector2 BucketTapSize = new(1.3f, 3.6f);

    public static readonly Vector2 BucketTapOffset = new(0f, 0.3f);

    public static int BucketLayer => Layers.Define(SortingLevel.BucketLayerName);

    public static int BallLayer => Layers.Define(SortingLevel.BallLayerName);

    public static void Configure(EntityManager entities, AssetCatalog catalog)
    {
        entities.GroupSettings.Add(new EntityGroupSetting(EntityExtension.BucketGroup, 16));
        entities.GroupSettings.Add(new EntityGroupSetting(EntityExtension.BallGroup, 64));
        catalog.RegisterTemplate(AssetUtil.GetPrefabAsset(EntityExtension.BucketAssetName), BuildBucket);
        catalog.RegisterTemplate(AssetUtil.GetPrefabAsset(EntityExtension.BallAssetName), BuildBall);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(SortingGameView.ViewName), SortingGameView.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.GuidePrefix + SortingGameGuidePopup.PopupName), SortingGameGuidePopup.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + SortingResultPopup.PopupName), SortingResultPopup.Template);
        catalog.Register(AssetUtil.GetSceneAsset(Constant.SortingGame), new SceneAsset(Constant.SortingGame, BuildScene));
    }

    private static void BuildScene(Scene scene)
    {
        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        camera.AddComponent<Camera>().OrthographicSize = CameraSize;
        camera.AddComponent<WorldRaycaster>();
    }

    private static SceneObject BuildBucket()
    {
        var bucket = new SceneObject("Bucket") { Layer = BucketLayer };
        bucket.AddComponent<SpriteRenderer>();
        var area = bucket.AddComponent<BoxShape2D>();
        area.Size = BucketTapSize;
        area.Offset = BucketTapOffset;
        var clicker = bucket.AddComponent<BucketClicker>();
        bucket.AddComponent<TapGesture>().Tapped.AddListener(clicker.Tap);
        var effect = new SceneObject(BucketEntity.EffectChildName) { Layer = BucketLayer };
        effect.Transform.SetParent(bucket.Transform, false);
        effect.AddComponent<SpriteRenderer>().SortingOrder = 30;
        effect.SetActive(false);
        return bucket;
    }

    private static SceneObject BuildBall()
    {
        var ball = new SceneObject("Ball") { Layer = BallLayer };
        var pic = new SceneObject(BallEntity.PicChildName) { Layer = BallLayer };
        pic.Transform.SetParent(ball.Transform, false);
        pic.AddComponent<SpriteRenderer>();
        return ball;
    }
}
