using Kestova.Definition;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Scenes;
using Kestova.Platform.Framework.Text;
using Kestova.Utils;

namespace RZ.Main;

/// <summary>
/// What the memory-cards game brings to the boot scene: the entity group and template of its cards, the faces,
/// its five forms and its scene: an orthographic main camera over the board of thirty places in eight rows
/// (3, 4, 4, 4 above the middle, 4, 4, 4, 3 below), its background and the scene's controller.
/// </summary>
public static class MemoryCardsAssets
{
    public const float CameraSize = 5f;
    public static readonly Vector3 CameraPosition = new(0f, 0f, -10f);

    /// <summary>The distance between two rows of places, and between two places of a row.</summary>
    public const float RowPitch = 1.15f;

    public const float ColumnPitch = 1.3f;

    /// <summary>A card's tap box in its own units.</summary>
    public static readonly Vector3 CardSize = new(1f, 1.05f, 0.1f);

    /// <summary>The seconds a card takes to turn over either way.</summary>
    public const float TurnSeconds = 0.4f;

    /// <summary>Face pictures for the largest deal of the difficulty table.</summary>
    public const int FaceCount = 15;

    private static readonly int[] RowSizes = { 3, 4, 4, 4, 4, 4, 4, 3 };

    private static readonly AnimatorGraph CardGraph = BuildCardGraph();

    public static void Configure(EntityManager entities, AssetCatalog catalog)
    {
        entities.GroupSettings.Add(new EntityGroupSetting(MemoryCardsController.CardGroupName, 30));
        catalog.RegisterTemplate(MemoryCardsController.cardItemPath, BuildCard);
        catalog.RegisterTemplate(MemoryCardsView.AssetPath, MemoryCardsView.Template);
        catalog.RegisterTemplate(MemoryCardsGuide.AssetPath, MemoryCardsGuide.Template);
        catalog.RegisterTemplate(MemoryCardsResultPopup.AssetPath, MemoryCardsResultPopup.Template);
        catalog.RegisterTemplate(GameDiceView.AssetPath, GameDiceView.Template);
        catalog.RegisterTemplate(GameTurnView.AssetPath, GameTurnView.Template);
        for (var i = 1; i <= FaceCount; i++)
        {
            catalog.Register(TextFormat.Format(MenoryCardsItemEntity.FaceSpritePath, i, "png"), new Texture(TextFormat.Format("menorycards_{0}", i), 200, 210));
        }

        catalog.Register(AssetUtil.GetSceneAsset(Constant.MemoryCardsGame), new SceneAsset(Constant.MemoryCardsGame, BuildScene));
    }

    /// <summary>The places of the board, top row first, each row left to right.</summary>
    public static List<Vector3> PlacePositions()
    {
        var places = new List<Vector3>();
        for (var row = 0; row < RowSizes.Length; row++)
        {
            var y = (RowSizes.Length / 2f - 0.5f - row) * RowPitch;
            for (var column = 0; column < RowSizes[row]; column++) places.Add(new Vector3((column - (RowSizes[row] - 1) / 2f) * ColumnPitch, y, 0f));
        }

        return places;
    }

    private static void BuildScene(Scene scene)
    {
        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        camera.AddComponent<Camera>().OrthographicSize = CameraSize;

        var board = new SceneObject(MemoryCardsController.MapObjectName, scene);
        var map = board.AddComponent<MenoryCardsMap>();
        var background = new SceneObject("Background");
        background.Transform.SetParent(board.Transform, false);
        background.Transform.LocalScale = new Vector3(6f, 10f, 1f);
        map._bgColor = background.AddComponent<SpriteRenderer>();
        map._bgColor.SortingOrder = -10;
        var places = PlacePositions();
        var placeRoot = new SceneObject("Places");
        placeRoot.Transform.SetParent(board.Transform, false);
        for (var i = 0; i < places.Count; i++)
        {
            var place = new SceneObject($"Place{i + 1}");
            place.Transform.SetParent(placeRoot.Transform, false);
            place.Transform.LocalPosition = places[i];
            map._cardsPoints.Add(place.Transform);
        }

        new SceneObject("GameController", scene).AddComponent<GameController>();
    }

    private static SceneObject BuildCard()
    {
        var card = new SceneObject("MenoryCardsItem");
        card.AddComponent<BoxCollider3D>().Size = CardSize;
        card.AddComponent<StateAnimator>().Graph = CardGraph;
        var face = new SceneObject(MenoryCardsItemEntity.CardChildName);
        face.Transform.SetParent(card.Transform, false);
        face.AddComponent<SpriteRenderer>().SortingOrder = 2;
        var back = new SceneObject(MenoryCardsItemEntity.BackChildName);
        back.Transform.SetParent(card.Transform, false);
        back.AddComponent<SpriteRenderer>().SortingOrder = 1;
        card.AddComponent<MenoryCardsItemEntity>();
        return card;
    }

    // Face down at rest; each turn raises its event at its end and stays there.
    private static AnimatorGraph BuildCardGraph()
    {
        var graph = new AnimatorGraph();
        graph.BaseLayer.AddState("CardIdle", 0f);
        graph.BaseLayer.AddState("CardFlipAni", TurnSeconds).RaiseAtEnd(nameof(MenoryCardsItemEntity.OnCardFlipEvent));
        graph.BaseLayer.AddState("CardBackAni", TurnSeconds).RaiseAtEnd(nameof(MenoryCardsItemEntity.OnCardBackEvent));
        return graph;
    }
}
