using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Objects;
using Kestova.UI.Util;

namespace Kestova.Game.AI.BT;

/// <summary>
/// Whether a trip is running: Success while the pet travels and its return time lies ahead. Ending after a
/// Failure with the saved departure or return time passed, it starts the next stay at home: this is the stay after
/// a return, and it also replaces a departure time left in the past (a trip whose return passed while no travel
/// action ran ends this way, without a reward).
/// </summary>
public sealed class IsTraveling : ConditionTask
{
    /// <summary>The last result; Running before the first tick.</summary>
    private TaskResult status = TaskResult.Running;

    protected override TaskResult OnTick()
    {
        var ai = GameEntry.Game.AI;
        status = ai.Status == AIStatus.Traveling && TimerUtil.GetTimeStamp(true) < ai.TravelBehaviourChangeTime ? TaskResult.Success : TaskResult.Failure;
        return status;
    }

    protected override void OnEnd()
    {
        var game = GameEntry.Game;
        var now = TimerUtil.GetTimeStamp(true);
        if (status != TaskResult.Failure || now < game.AI.TravelBehaviourChangeTime) return;
        game.UpdateAIInfo(AIStatus.None, now + game.GetStayHomeDuration(), game.AI.HomeBehaviourChangeTime);
    }
}

/// <summary>
/// A test of the previous behaviour against <see cref="currentAIStatus"/>: once the home behaviour's period is
/// over, Success when the pet's status is that one; while the period runs, Success when it is another.
/// </summary>
public sealed class IsPreviousBehaviour : ConditionTask
{
    public IntVariable currentAIStatus = new(0);

    protected override TaskResult OnTick()
    {
        var ai = GameEntry.Game.AI;
        var same = (int)ai.Status == currentAIStatus.Value;
        var periodOver = TimerUtil.GetTimeStamp(true) >= ai.HomeBehaviourChangeTime;
        return periodOver == same ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>
/// Whether the pet can start the behaviour of <see cref="aiStatus"/> where it stands: Success when it stands on
/// that behaviour's spot, on no home spot at all (the scene's start position), in that very behaviour with its
/// period running, or with no home behaviour (status None or Walking). Failure means a walk along a path is needed.
/// </summary>
public sealed class IsWalking : ConditionTask
{
    private static readonly AIStatus[] HomeStatuses = { AIStatus.Calling, AIStatus.Sleeping, AIStatus.Swimming, AIStatus.Drinking, AIStatus.Reading };

    /// <summary>The status whose spot is the walk's target.</summary>
    public IntVariable aiStatus = new(0);

    private AIController? _aiController;
    private Transform? targetPos;
    private bool isOrigPos = true;

    protected override void OnStart()
    {
        _aiController ??= GetComponent<AIController>() ?? throw new InvalidOperationException($"'{Owner.Name}' carries no pet controller.");
        targetPos = _aiController.GetTargetPos(aiStatus.Value);
        isOrigPos = true;
        var position = Transform.Position;
        foreach (var status in HomeStatuses)
        {
            if (position != _aiController.GetTargetPos((int)status).Position) continue;
            isOrigPos = false;
            break;
        }
    }

    protected override TaskResult OnTick()
    {
        if (Transform.Position == targetPos!.Position || isOrigPos) return TaskResult.Success;
        var ai = GameEntry.Game.AI;
        if ((int)ai.Status == aiStatus.Value && TimerUtil.GetTimeStamp(true) < ai.HomeBehaviourChangeTime) return TaskResult.Success;
        return ai.Status is AIStatus.None or AIStatus.Walking ? TaskResult.Success : TaskResult.Failure;
    }
}
