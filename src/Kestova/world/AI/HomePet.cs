using Kestova.Game.AI.BT;
using Kestova.Guide;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Localisation;
using Kestova.Platform.Skeleton;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Game.AI;

/// <summary>
/// The pet and the home's spots as object templates in the asset catalog, and the home scene's placing of them.
/// <para>
/// The pet ("AI"): its object carries the behaviour tree, the controller and the talk bubble's controller; its
/// children are the body with the skeleton (whose area takes the taps on the pet), the talk bubble over its head,
/// the anchor of speech widgets and the tutorial's anchor over the body. It starts on the scene's start position, which is no home behaviour's spot. The home
/// ("HomeBehaviorPathPoint"): a spot per status number (None, Walking and Traveling share the start position), a
/// path of waypoints between each pair of home behaviours' spots that begins on the one spot and ends on the
/// other (so that it serves both ways), and the patrol points around the pool. Scene units, x to the right and
/// y up.
/// </para>
/// </summary>
public static class HomePet
{
    public const string PetName = "AI";
    public const string BodyName = "Tavlet";
    public const string PathPointName = "HomeBehaviorPathPoint";
    public const string SkeletonManifestPath = "skeletons/pet.json";
    public const string DeskLampName = "DeskLamp";
    public const string SuitcaseName = "Suitcase";
    public const string TalkBubbleName = "TalkBubble";
    public const string TalkingPosName = "TalkingPos";

    /// <summary>The tutorial's anchor over the pet's body, where the chat part points.</summary>
    public const string GuidePosName = "AIGuidePos";

    /// <summary>The caption the talk bubble shows.</summary>
    public const string TalkBubbleCaptionKey = "UI/TalkBubble/Caption";

    public static readonly Vector3 StartPosition = new(0f, 0f, 0f);

    /// <summary>The body's area, which takes the taps on the pet: it stands on the pet's position.</summary>
    public static readonly Vector2 BodySize = new(5f, 7f);

    /// <summary>The talk bubble over the pet's head and its area; speech widgets go to the anchor beside it.</summary>
    public static readonly Vector3 TalkBubblePosition = new(3f, 8.5f, 0f);
    public static readonly Vector2 TalkBubbleSize = new(4f, 2.5f);
    public static readonly Vector3 TalkingPosition = new(0f, 9f, 0f);

    /// <summary>The desk lamp by the reading spot and the suitcase by the door, both shown while the pet is home.</summary>
    public static readonly Vector3 DeskLampPosition = new(8f, 26f, 0f);
    public static readonly Vector3 SuitcasePosition = new(-40f, -6f, 0f);

    /// <summary>The spot of each home behaviour.</summary>
    public static readonly IReadOnlyDictionary<AIStatus, Vector3> Spots = new Dictionary<AIStatus, Vector3>
    {
        [AIStatus.Calling] = new(-30f, -12f, 0f),
        [AIStatus.Sleeping] = new(32f, 18f, 0f),
        [AIStatus.Swimming] = new(30f, -20f, 0f),
        [AIStatus.Drinking] = new(-28f, 16f, 0f),
        [AIStatus.Reading] = new(2f, 22f, 0f),
    };

    /// <summary>The patrol points of the pool, in patrol order.</summary>
    public static readonly IReadOnlyList<Vector3> SwimmingPoints = new Vector3[] { new(22f, -16f, 0f), new(38f, -16f, 0f), new(38f, -24f, 0f), new(22f, -24f, 0f) };

    // The waypoints between the two spots of each stored path.
    private static readonly (AIStatus From, AIStatus To, Vector3[] Between)[] Paths =
    {
        (AIStatus.Sleeping, AIStatus.Calling, new Vector3[] { new(14f, 6f, 0f), new(-12f, -4f, 0f) }),
        (AIStatus.Sleeping, AIStatus.Swimming, new Vector3[] { new(40f, 0f, 0f) }),
        (AIStatus.Sleeping, AIStatus.Drinking, new Vector3[] { new(16f, 8f, 0f), new(-14f, 10f, 0f) }),
        (AIStatus.Sleeping, AIStatus.Reading, new Vector3[] { new(16f, 26f, 0f) }),
        (AIStatus.Calling, AIStatus.Drinking, new Vector3[] { new(-38f, 2f, 0f) }),
        (AIStatus.Calling, AIStatus.Reading, new Vector3[] { new(-14f, 6f, 0f) }),
        (AIStatus.Calling, AIStatus.Swimming, new Vector3[] { new(-6f, -22f, 0f), new(14f, -26f, 0f) }),
        (AIStatus.Swimming, AIStatus.Drinking, new Vector3[] { new(8f, -8f, 0f), new(-16f, 6f, 0f) }),
        (AIStatus.Swimming, AIStatus.Reading, new Vector3[] { new(14f, 4f, 0f) }),
        (AIStatus.Drinking, AIStatus.Reading, new Vector3[] { new(-12f, 26f, 0f) }),
    };

    public static string PetAsset => AssetUtil.GetPrefabAsset(PetName);

    public static string PathPointAsset => AssetUtil.GetPrefabAsset(PathPointName);

    /// <summary>Registers both templates under their asset paths, and the form of the tutorial's speech bubble over the pet.</summary>
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(PetAsset, BuildPet);
        catalog.RegisterTemplate(PathPointAsset, BuildPathPoints);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(TalkingWidget.AssetName), TalkingWidget.Template);
    }

    /// <summary>
    /// Places the home's spots, its desk lamp and suitcase, and the pet from the catalog, the pet's controller
    /// wired to them, and returns the controller. The tree stays off until the controller enables it.
    /// </summary>
    public static AIController Place(Transform? parent = null)
    {
        var catalog = AssetCatalog.Current;
        var pathPoints = SceneObject.Instantiate(catalog.LoadTemplate(PathPointAsset), parent).GetComponent<HomeBehaviorPathPoint>()!;
        var deskLamp = ScenePoints.Child(parent, DeskLampName, DeskLampPosition);
        var suitcase = ScenePoints.Child(parent, SuitcaseName, SuitcasePosition);
        var controller = SceneObject.Instantiate(catalog.LoadTemplate(PetAsset), parent).GetComponent<AIController>()!;
        controller.homeBehaviorPathPoint = pathPoints;
        controller.deskLamp = deskLamp;
        controller.suitcase = suitcase;
        return controller;
    }

    private static SceneObject BuildPet()
    {
        var pet = new SceneObject(PetName);
        pet.Transform.LocalPosition = StartPosition;
        var body = new SceneObject(BodyName);
        body.Transform.SetParent(pet.Transform, false);
        var skeleton = body.AddComponent<SkeletonPlayer>();
        skeleton.Manifest = SkeletonManifest.Load(SkeletonManifestPath);

        var tree = pet.AddComponent<TreeRunner>();
        tree.SetTree(PetBehaviourTree.Build());
        tree.RestartWhenComplete = true;

        var controller = pet.AddComponent<AIController>();
        controller.aiBT = tree;
        controller.aiTavlet = body;
        controller.anim = skeleton;
        controller.bubbleTalkingPos = Point(pet, TalkingPosName, TalkingPosition);
        pet.AddComponent<CheckAIToward>();
        var bodyArea = body.AddComponent<BoxShape2D>();
        bodyArea.Size = BodySize;
        bodyArea.Offset = new Vector2(0f, BodySize.y / 2f);
        body.AddComponent<TapGesture>().Tapped.AddListener(controller.OnAITavletClicked);
        Point(pet, GuidePosName, new Vector3(0f, BodySize.y / 2f, 0f)).SceneObject.AddComponent<GuideCollector>();

        var bubble = new SceneObject(TalkBubbleName);
        bubble.Transform.SetParent(pet.Transform, false);
        bubble.Transform.LocalPosition = TalkBubblePosition;
        bubble.AddComponent<BoxShape2D>().Size = TalkBubbleSize;
        bubble.AddComponent<WorldText>().Text = Localization.GetString(TalkBubbleCaptionKey);
        bubble.SetActive(false);
        var talk = pet.AddComponent<AITalkBubbleController>();
        bubble.AddComponent<TapGesture>().Tapped.AddListener(talk.OnTalkBubbleClicked);
        talk.talkBubble = bubble;
        talk.aiController = controller;
        controller.talkBubbleController = talk;
        return pet;
    }

    private static SceneObject BuildPathPoints()
    {
        var root = new SceneObject(PathPointName);
        var component = root.AddComponent<HomeBehaviorPathPoint>();
        var start = Point(root, "Start", StartPosition);
        var spots = new Dictionary<AIStatus, Transform>();
        for (var status = AIStatus.None; status <= AIStatus.Reading; status++)
        {
            var spot = Spots.TryGetValue(status, out var at) ? Point(root, status.ToString(), at) : start;
            spots[status] = spot;
            component.targetPosList.Add(spot);
        }

        foreach (var (from, to, between) in Paths)
        {
            var list = PathList(component, from, to);
            list.Add(spots[from]);
            for (var i = 0; i < between.Length; i++) list.Add(Point(root, $"{from}To{to}{i + 1}", between[i]));
            list.Add(spots[to]);
        }

        for (var i = 0; i < SwimmingPoints.Count; i++) component.swimmingPoints.Add(Point(root, $"Pool{i + 1}", SwimmingPoints[i]));
        return root;
    }

    private static List<Transform> PathList(HomeBehaviorPathPoint c, AIStatus from, AIStatus to) => (from, to) switch
    {
        (AIStatus.Sleeping, AIStatus.Calling) => c.sleepToCallPoints,
        (AIStatus.Sleeping, AIStatus.Swimming) => c.sleepToSwimPoints,
        (AIStatus.Sleeping, AIStatus.Drinking) => c.sleepToDrinkPoints,
        (AIStatus.Sleeping, AIStatus.Reading) => c.sleepTReadPoints,
        (AIStatus.Calling, AIStatus.Drinking) => c.callToDrinkPoints,
        (AIStatus.Calling, AIStatus.Reading) => c.callToReadPoints,
        (AIStatus.Calling, AIStatus.Swimming) => c.callToSwimPoints,
        (AIStatus.Swimming, AIStatus.Drinking) => c.swimToDrinkPoints,
        (AIStatus.Swimming, AIStatus.Reading) => c.swimToReadPoints,
        (AIStatus.Drinking, AIStatus.Reading) => c.drinkToReadPoints,
        _ => throw new ArgumentOutOfRangeException(nameof(from), $"{from} to {to} is not a stored path."),
    };

    private static Transform Point(SceneObject root, string name, Vector3 position) => ScenePoints.Child(root.Transform, name, position).Transform;
}
