using Kestova.Event;
using Kestova.Guide;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Skeleton;
using Kestova.UI;

namespace Kestova.Game.AI;

/// <summary>
/// The pet's controller on the pet's object: it runs the pet's behaviour tree (paused while a chat view is open,
/// restarted from the saved pet record when asked), shows the pet's body, desk lamp and suitcase while the pet is
/// at home (hiding them when it leaves, showing them when it is back), turns a tap on the pet into the
/// face-to-face chat, and hands the tree's tasks the pet's body and skeleton and the spots and paths of the home.
/// Its values are set by the scene.
/// </summary>
public sealed class AIController : SceneBehaviour
{
    /// <summary>The pet's behaviour tree.</summary>
    public TreeRunner? aiBT;

    /// <summary>The pet's body: shown, hidden and turned by the tasks.</summary>
    public SceneObject? aiTavlet;

    public HomeBehaviorPathPoint? homeBehaviorPathPoint;

    /// <summary>The pet's talk bubble, when the scene has one.</summary>
    public AITalkBubbleController? talkBubbleController;

    /// <summary>The skeletal animation of the body.</summary>
    public SkeletonPlayer? anim;

    /// <summary>Shown only while the pet is at home.</summary>
    public SceneObject? deskLamp;

    /// <summary>Shown only while the pet is at home.</summary>
    public SceneObject? suitcase;

    /// <summary>The anchor over the pet where speech widgets are placed.</summary>
    public Transform? bubbleTalkingPos;

    private readonly EventSubscriptions _subscriptions;

    public AIController()
    {
        _subscriptions = new EventSubscriptions()
            .Add(ChatViewOpenEventArgs.EventId, (_, _) => DisableBehavior())
            .Add(ChatViewCloseEventArgs.EventId, (_, _) => EnableBehavior())
            .Add(AIGoTravelEventArgs.EventId, (_, _) => ShowHomeObjects(false))
            .Add(AITravelBackEventArgs.EventId, (_, _) => ShowHomeObjects(true))
            .Add(RestartBehaviorTreeEventArgs.EventId, OnRestartBehaviorTree)
            .Add(GuidePartCompletedEventArgs.EventId, OnGuidePartCompleted);
    }

    /// <summary>The local position of the pet's object.</summary>
    public Vector3 Pos => Transform.LocalPosition;

    /// <summary>Where speech widgets go: the anchor's local position plus its parent's, in the scene's units.</summary>
    public Vector3 BubbleTalkingPos
    {
        get
        {
            var anchor = bubbleTalkingPos ?? throw Missing(nameof(bubbleTalkingPos));
            return anchor.LocalPosition + (anchor.Parent?.LocalPosition ?? Vector3.Zero);
        }
    }

    public SkeletonPlayer AIAnimation => anim ?? throw Missing(nameof(anim));

    /// <summary>Whether the pet's body shows.</summary>
    public bool AIActive => aiTavlet is { ActiveSelf: true };

    /// <summary>Starts the tree, or resumes it when paused.</summary>
    public void EnableBehavior() => aiBT?.Enable();

    /// <summary>Pauses the tree: the running tasks hear the pause and keep their state.</summary>
    public void DisableBehavior() => aiBT?.Disable(pause: true);

    /// <summary>Shows or hides the pet's body, when there is one.</summary>
    public void SetAIActive(bool isActive) => aiTavlet?.SetActive(isActive);

    public Transform GetTargetPos(int index) => PathPoints.GetTargetPos(index);

    public List<Transform> GetSwimmingPoints() => PathPoints.GetSwimmingPoints();

    public List<Transform> GetPathPoint(int start, int end) => PathPoints.GetPathPoint(start, end);

    /// <summary>A tap on the pet, bound to its body in the scene and called by the tutorial: the talk bubble's rule of opening the face-to-face chat.</summary>
    public void OnAITavletClicked() => talkBubbleController?.OnTalkBubbleClicked();

    /// <summary>
    /// Each time the home scene loads: the lamp and the suitcase by where the pet is, the body's skin, and, once
    /// the first tutorial part is done, the catch-up and the hand-out (<see cref="GameComponent.CheckGameStatus"/>)
    /// and the tree; before that the body stays hidden and the tree off until the part's completion arrives.
    /// </summary>
    protected override void OnStart()
    {
        ShowHomeObjects(!IsTraveling);
        if (anim?.Manifest is { } manifest)
        {
            anim.ApplySkin(manifest.GetSkin(CommonFaceSkin) ?? manifest.BaseSkin);
            anim.RestoreSetupPose();
        }

        if (GameEntry.Guide.IsCompleted(GuidePart.ReceivedAIPet))
        {
            GameEntry.Game.CheckGameStatus();
            StartLiving();
        }
        else
        {
            SetAIActive(false);
        }
    }

    protected override void OnEnabled() => _subscriptions.SubscribeAll();

    protected override void OnDisabled() => _subscriptions.UnsubscribeAll();

    /// <summary>The skin the body wears when the skeleton has it.</summary>
    public const string CommonFaceSkin = "face/common";

    /// <summary>Whether the pet is away on a trip.</summary>
    internal static bool IsTraveling => GameEntry.Game.AI.Status == AIStatus.Traveling;

    private void OnGuidePartCompleted(object? sender, BusEventArgs e)
    {
        if (((GuidePartCompletedEventArgs)e).GuidePart == GuidePart.ReceivedAIPet) StartLiving();
    }

    /// <summary>
    /// The saved pet record changed behind the tree (the catch-up of a resume, a tutorial part): the tree starts
    /// again from its root, so that no task goes on with a wait or a trip of the record it started from, and the
    /// home shows where the pet now is. A face-to-face chat keeps the pet at home to itself, and is closed when
    /// the pet turns out to be away.
    /// </summary>
    private void OnRestartBehaviorTree(object? sender, BusEventArgs e)
    {
        aiBT?.Restart();
        var atHome = !IsTraveling;
        ShowHomeObjects(atHome);
        talkBubbleController?.ShowBubble(false);
        var faceChatOpen = GameEntry.UI.HasPopup(FaceToFaceChatView.PopupName);
        if (atHome)
        {
            if (faceChatOpen) SetAIActive(false);
            else talkBubbleController?.FetchGreetings(true);
        }
        else if (faceChatOpen)
        {
            GameEntry.UI.ClosePopup(FaceToFaceChatView.PopupName);
            talkBubbleController?.ForceFaceToFaceViewClose();
        }
    }

    // The tree runs, and the home shows where the pet is once any catch-up has moved it.
    private void StartLiving()
    {
        EnableBehavior();
        ShowHomeObjects(!IsTraveling);
    }

    // The body, the desk lamp and the suitcase are at home with the pet.
    private void ShowHomeObjects(bool show)
    {
        SetAIActive(show);
        deskLamp?.SetActive(show);
        suitcase?.SetActive(show);
    }

    private HomeBehaviorPathPoint PathPoints => homeBehaviorPathPoint ?? throw Missing(nameof(homeBehaviorPathPoint));

    private InvalidOperationException Missing(string field) => new($"The pet controller of '{Name}' has no {field} set by the scene.");
}
