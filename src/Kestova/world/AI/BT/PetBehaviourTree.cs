using Kestova.Platform.BehaviourTree;

namespace Kestova.Game.AI.BT;

/// <summary>
/// The pet's behaviour tree. Under a root selector that begins again whenever it finishes (after each trip):
/// <list type="number">
/// <item>A trip still running goes on: <see cref="IsTraveling"/>, then <see cref="BTTravelAction"/>, which resumes it
/// without a new draw. When this fails, the travelling conditional's end starts the stay at home after a return.</item>
/// <item>The departure: <see cref="HasReceivedChangeToTravelEvent"/>, re-evaluated on every tick while the home life
/// runs (a lower-priority abort); when its countdown has sent the departure event, the home life is ended, the
/// conditional starts anew and departs, and the travel action after it starts the trip in the same tick.</item>
/// <item>The home life, repeated for as long as the pet stays home: one of the five home behaviours in an order drawn
/// afresh each time, the first that may run. A behaviour X may run when its period still runs with the pet in X (it
/// is resumed: the entry is skipped and only the rest of the period is waited out, with no new draw), or when the
/// period of another behaviour is over (X is never the behaviour just ended). The pet then walks to X's spot when it
/// stands on another home behaviour's spot, and plays X's entry, its loop for the period and its exit.</item>
/// </list>
/// The home life repeats inside the tree rather than by the tree finishing, so the travelling conditional runs only
/// when the tree (re)starts or after a trip: a departure that falls due while a behaviour ends can never be taken for
/// a departure time left in the past.
/// </summary>
public static class PetBehaviourTree
{
    /// <summary>The home behaviours in the order they sit in the tree.</summary>
    public static readonly IReadOnlyList<AIStatus> HomeBehaviours = new[] { AIStatus.Calling, AIStatus.Sleeping, AIStatus.Swimming, AIStatus.Drinking, AIStatus.Reading };

    /// <summary>Speed of the pet's walks and swims, in scene units per second.</summary>
    public const float Speed = 10f;

    public static TreeNode Build()
    {
        var b = new TreeBuilder().Selector();
        b.Sequence().Do(new IsTraveling()).Do(new BTTravelAction()).End();
        b.Sequence(AbortType.LowerPriority)
            .Do(new HasReceivedChangeToTravelEvent { eventName = HasReceivedChangeToTravelEvent.ChangeToTravelEventName })
            .Do(new BTTravelAction())
            .End();
        b.Repeater().RandomSelector();
        foreach (var status in HomeBehaviours) AddHomeBehaviour(b, status);
        return b.End().End().Build();
    }

    private static void AddHomeBehaviour(TreeBuilder b, AIStatus status)
    {
        var x = (int)status;
        var (entry, home, exit) = TasksOf(status);
        home.aiStatus = x;
        b.Sequence()
            // X may run: its own period still runs, or another behaviour's period is over.
            .Inverter().Do(new IsPreviousBehaviour { currentAIStatus = x })
            .Selector()
                .Do(new IsWalking { aiStatus = x })
                .Do(new BTAIWalkingAction { aiStatus = x, speed = Speed })
            .End()
            // A period still running is X's own (the pet is never Traveling at home): resume it without the entry.
            .Selector()
                .Do(new IsPreviousBehaviour { currentAIStatus = (int)AIStatus.Traveling })
                .Do(entry)
            .End()
            .Do(home)
            .Do(exit)
            .End();
    }

    private static (BTAIEntryAction Entry, BTHomeAction Home, BTAIExitAction Exit) TasksOf(AIStatus status) => status switch
    {
        AIStatus.Calling => (new BTCallingInAction(), new BTAICallingAction(), new BTCallingOutAction()),
        AIStatus.Sleeping => (new BTAISleepInAction(), new BTAISleepingAction(), new BTAISleepOutAction()),
        AIStatus.Swimming => (new BTAISwimmingInAction(), new BTAISwimmingAction { speed = Speed }, new BTAISwimmingOutAction()),
        AIStatus.Drinking => (new BTAIDrinkingInAction(), new BTAIDrinkingAction(), new BTAIDrinkingOutAction()),
        AIStatus.Reading => (new BTAIReadingInAction(), new BTAIReadingAction(), new BTAIReadingOutAction()),
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "Not a home behaviour."),
    };
}
