using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Skeleton;

namespace Kestova.Tests.Support;

/// <summary>
/// The home scene as the start-up will set it up for a player whose first tutorial part is done: the tables
/// loaded, the props and the game initialised, the home's spots and the pet placed from the catalog, and the
/// pet's tree enabled by its controller. The animations the pet starts are kept, with the second they started.
/// </summary>
public sealed class PetScene : IDisposable
{
    private PetScene(GameHost game, AIController pet)
    {
        Game = game;
        Pet = pet;
        Skeleton.Playback.Started += e => Started.Add((GameWorld.Now, e.AnimationName));
    }

    public GameHost Game { get; }

    public AIController Pet { get; }

    public TreeRunner Tree => Pet.aiBT!;

    public SkeletonPlayer Skeleton => Pet.AIAnimation;

    public HomeBehaviorPathPoint Home => Pet.homeBehaviorPathPoint!;

    /// <summary>Every animation started on the pet, with the device second it started at.</summary>
    public List<(long At, string Name)> Started { get; } = new();

    public Vector3 Position => Pet.Transform.Position;

    public float Yaw => Pet.aiTavlet!.Transform.LocalEulerAngles.y;

    /// <summary>
    /// Starts the world in <paramref name="game"/> (unless <paramref name="started"/>), places the pet and, after
    /// one frame for the objects to start, enables its tree: the pet's own, or <paramref name="tree"/> in its place.
    /// </summary>
    public static PetScene Open(GameHost game, TreeNode? tree = null, bool started = false, bool enable = true)
    {
        if (!started)
        {
            GameWorld.Start(game);
            // The pet's world alone has no chat: the talk bubble's greeting requests go nowhere and get no answer.
            GameEntry.Chat.IsMock = true;
        }

        var pet = HomePet.Place();
        if (tree != null)
        {
            pet.aiBT!.SetTree(tree);
            pet.aiBT.RestartWhenComplete = false;
        }

        var firstPartDone = GameEntry.Guide.IsCompleted(GuidePart.ReceivedAIPet);
        var scene = new PetScene(game, pet);
        game.Host.Step();
        if (!firstPartDone)
        {
            // The controller started before the first tutorial part was done, so it left the tree off and the body
            // hidden; the part is done from here on, and the test turns the tree on itself.
            GameEntry.Setting.SetInt("guide_receivedaipet", 1);
            pet.aiTavlet!.SetActive(true);
        }

        if (enable) pet.EnableBehavior();
        return scene;
    }

    /// <summary>A tree of the given tasks in sequence, then one that holds, so that the tree does not finish.</summary>
    public static TreeNode TaskTree(params TreeNode[] tasks)
    {
        var b = new TreeBuilder().Sequence();
        foreach (var task in tasks) b.Do(task);
        return b.Do(new Hold()).End().Build();
    }

    /// <summary>Steps until the condition holds; fails the test when <paramref name="maxSeconds"/> pass first.</summary>
    public void RunUntilByGameClock(Func<bool> condition, float maxSeconds)
    {
        Assert.True(Game.Host.RunUntilByGameClock(condition, maxSeconds), $"Not reached within {maxSeconds} s.");
    }

    public bool Running<T>() where T : TreeTask => Tree.RunningTask is T;

    public Vector3 SpotOf(AIStatus status) => Home.GetTargetPos((int)status).Position;

    public void Dispose() => Game.Dispose();
}

/// <summary>An action that runs for ever: put after a task under test so that the tree does not finish.</summary>
public sealed class Hold : ActionTask
{
    protected internal override TaskResult OnTick() => TaskResult.Running;
}
