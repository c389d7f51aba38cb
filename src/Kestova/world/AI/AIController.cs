using Kestova.Guide;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Skeleton;

namespace Kestova.Game.AI;

/// <summary>
/// The pet's controller on the pet's object: it runs the pet's behaviour tree and hands the tree's tasks the
/// pet's body and skeleton and the spots and paths of the home. Its values are set by the scene.
/// </summary>
public sealed class AIController : SceneBehaviour
{
    /// <summary>The pet's behaviour tree.</summary>
    public TreeRunner? aiBT;

    /// <summary>The pet's body: shown, hidden and turned by the tasks.</summary>
    public SceneObject? aiTavlet;

    public HomeBehaviorPathPoint? homeBehaviorPathPoint;

    /// <summary>The skeletal animation of the body.</summary>
    public SkeletonPlayer? anim;

    public SkeletonPlayer AIAnimation => anim ?? throw Missing(nameof(anim));

    /// <summary>Starts the tree, or resumes it when paused.</summary>
    public void EnableBehavior() => aiBT?.Enable();

    /// <summary>Pauses the tree: the running tasks hear the pause and keep their state.</summary>
    public void DisableBehavior() => aiBT?.Disable(pause: true);

    public Transform GetTargetPos(int index) => PathPoints.GetTargetPos(index);

    public List<Transform> GetSwimmingPoints() => PathPoints.GetSwimmingPoints();

    public List<Transform> GetPathPoint(int start, int end) => PathPoints.GetPathPoint(start, end);

    /// <summary>
    /// Each time the home scene loads: the body's skin, and, once the first tutorial part is done, the catch-up
    /// and the hand-out (<see cref="GameComponent.CheckGameStatus"/>) and the tree; before that the body stays
    /// hidden and the tree off until the part's completion arrives.
    /// </summary>
    protected override void OnStart()
    {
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
            aiTavlet?.SetActive(false);
        }
    }

    protected override void OnEnabled() => GameEntry.Event.Subscribe(GuidePartCompletedEventArgs.EventId, OnGuidePartCompleted);

    protected override void OnDisabled()
    {
        if (GameEntry.Event.Check(GuidePartCompletedEventArgs.EventId, OnGuidePartCompleted)) GameEntry.Event.Unsubscribe(GuidePartCompletedEventArgs.EventId, OnGuidePartCompleted);
    }

    /// <summary>The skin the body wears when the skeleton has it.</summary>
    public const string CommonFaceSkin = "face/common";

    private void OnGuidePartCompleted(object? sender, BusEventArgs e)
    {
        if (((GuidePartCompletedEventArgs)e).GuidePart == GuidePart.ReceivedAIPet) StartLiving();
    }

    // The tree runs and the body shows unless the pet is away.
    private void StartLiving()
    {
        EnableBehavior();
        aiTavlet?.SetActive(GameEntry.Game.AI.Status != AIStatus.Traveling);
    }

    private HomeBehaviorPathPoint PathPoints => homeBehaviorPathPoint ?? throw Missing(nameof(homeBehaviorPathPoint));

    private InvalidOperationException Missing(string field) => new($"The pet controller of '{Name}' has no {field} set by the scene.");
}
