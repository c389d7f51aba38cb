using Kestova.Event;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Utils;

namespace Kestova.Game.AI.BT;

/// <summary>
/// The walk from the spot of the pet's current home behaviour to the spot of <see cref="aiStatus"/> along the
/// home's path between them: the pet heads for each waypoint in turn, shows the direction it walks, and succeeds
/// once it stands exactly on the last waypoint, facing front. A pair without a path ends the walk at once (the tree
/// walks only between two home behaviours' spots).
/// </summary>
public sealed class BTAIWalkingAction : ActionTask
{
    private const string TAG = "BT";
    private static readonly List<Transform> NoPoints = new();

    /// <summary>Walking speed in scene units per second.</summary>
    public FloatVariable speed = new(10f);

    /// <summary>The status whose spot the pet walks to.</summary>
    public IntVariable aiStatus = new(0);

    private AIController? _aiController;
    private List<Transform> _pathPoints = NoPoints;
    private int _currentPathPointIndex;
    private int _currentDirectionIndex;

    protected override void OnStart()
    {
        _currentPathPointIndex = 0;
        _currentDirectionIndex = -1;
        _aiController ??= GetComponent<AIController>() ?? throw new InvalidOperationException($"'{Owner.Name}' carries no pet controller.");
        var game = GameEntry.Game;
        _pathPoints = _aiController.GetPathPoint((int)game.AI.Status, aiStatus.Value);
        game.WalkingTargetStatus = (AIStatus)aiStatus.Value;
        game.UpdateAIInfo(AIStatus.Walking, game.AI.TravelBehaviourChangeTime, game.AI.HomeBehaviourChangeTime);
        GameEntry.Event.Fire(AIHomeStartWalkingEventArgs.EventId, AIHomeStartWalkingEventArgs.Create());
        if (_pathPoints.Count == 0) KestovaLogger.LogWarning(TAG, $"The home has no path to the spot of {(AIStatus)aiStatus.Value}; the walk ends where it began.");
    }

    protected override TaskResult OnTick()
    {
        if (_pathPoints.Count == 0) return TaskResult.Success;
        var position = Transform.Position;
        var target = _pathPoints[_currentPathPointIndex].Position;
        if (Vector3.Distance(position, target) < PetMotion.ArriveDistance)
        {
            if (_currentPathPointIndex < _pathPoints.Count - 1) _currentPathPointIndex++;
        }
        else
        {
            _currentDirectionIndex = PetMotion.ApplySector(_aiController!, target - position, _currentDirectionIndex, swimming: false);
        }

        if (PetMotion.MoveTowards(Transform, target, speed.Value * EngineTime.Delta) != _pathPoints[^1].Position) return TaskResult.Running;
        PetMotion.SetYaw(_aiController!, 0f);
        return TaskResult.Success;
    }
}
