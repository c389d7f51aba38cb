using Kestova.Event;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Skeleton;
using Kestova.UI.Util;

namespace Kestova.Game.AI.BT;

/// <summary>
/// The family of the entry and exit actions of the home behaviours: each plays one animation of the pet once on
/// track 0 and reports Running until that animation has completed, then Success. The task listens for the
/// completion only while it runs.
/// </summary>
public abstract class BTAIOneShotAction : ActionTask
{
    protected AIController? _aiController;
    protected bool isCompleted;
    private readonly CompletionListener _listener;

    private protected BTAIOneShotAction(string animationName)
    {
        AnimationName = animationName;
        _listener = new CompletionListener(OnAnimationCompleted);
    }

    /// <summary>The animation the action plays once.</summary>
    public string AnimationName { get; }

    protected override void OnStart()
    {
        isCompleted = false;
        _aiController ??= GetComponent<AIController>() ?? throw new InvalidOperationException($"'{Owner.Name}' carries no pet controller.");
        OnEnter();
        var skeleton = _aiController.AIAnimation;
        _listener.Listen(skeleton.Playback);
        skeleton.Playback.Play(0, AnimationName, false);
        OnPlaying();
    }

    protected override TaskResult OnTick() => isCompleted ? TaskResult.Success : TaskResult.Running;

    protected override void OnEnd() => _listener.Stop();

    /// <summary>Before the animation starts.</summary>
    private protected virtual void OnEnter()
    {
    }

    /// <summary>Right after the animation started.</summary>
    private protected virtual void OnPlaying()
    {
    }

    private void OnAnimationCompleted(PlaybackEntry entry)
    {
        if (string.Equals(entry.AnimationName, AnimationName, StringComparison.Ordinal)) isCompleted = true;
    }
}

/// <summary>
/// The entry of a home behaviour: the pet takes the behaviour's status with a new period of 5 to 20 minutes (the
/// departure time unchanged), tells the views, plays the entry animation once and turns its body.
/// </summary>
public abstract class BTAIEntryAction : BTAIOneShotAction
{
    private protected BTAIEntryAction(AIStatus status, string animationName, float yaw)
        : base(animationName)
    {
        Status = status;
        Yaw = yaw;
    }

    /// <summary>The behaviour entered.</summary>
    public AIStatus Status { get; }

    /// <summary>The turn of the body on entry.</summary>
    public float Yaw { get; }

    private protected override void OnEnter()
    {
        var game = GameEntry.Game;
        var now = TimerUtil.GetTimeStamp(true);
        var period = game.GetHomeBehaviourDuration();
        game.UpdateAIInfo(Status, game.AI.TravelBehaviourChangeTime, now + period);
        GameEntry.Event.Fire(AIHomeBehaviorChangeEventArgs.EventId, AIHomeBehaviorChangeEventArgs.Create(Status));
        OnPeriodStarted(now, period);
    }

    private protected override void OnPlaying() => PetMotion.SetYaw(_aiController!, Yaw);

    /// <summary>A new period of the behaviour began at <paramref name="start"/> and lasts <paramref name="period"/> seconds.</summary>
    private protected virtual void OnPeriodStarted(long start, long period)
    {
    }
}

/// <summary>The exit of a home behaviour: the pet plays the exit animation once; status and turn stay.</summary>
public abstract class BTAIExitAction : BTAIOneShotAction
{
    private protected BTAIExitAction(string animationName)
        : base(animationName)
    {
    }
}

public sealed class BTCallingInAction : BTAIEntryAction
{
    public BTCallingInAction() : base(AIStatus.Calling, "halfside-phone-call", 0f)
    {
    }
}

public sealed class BTCallingOutAction : BTAIExitAction
{
    public BTCallingOutAction() : base("halfside-phone-clost")
    {
    }
}

public sealed class BTAIDrinkingInAction : BTAIEntryAction
{
    public BTAIDrinkingInAction() : base(AIStatus.Drinking, "halfside-juice-open", 180f)
    {
    }
}

public sealed class BTAIDrinkingOutAction : BTAIExitAction
{
    public BTAIDrinkingOutAction() : base("halfside-juice-clost")
    {
    }
}

public sealed class BTAIReadingInAction : BTAIEntryAction
{
    public BTAIReadingInAction() : base(AIStatus.Reading, "halfside-book-open", 0f)
    {
    }
}

public sealed class BTAIReadingOutAction : BTAIExitAction
{
    public BTAIReadingOutAction() : base("halfside-book-clost")
    {
    }
}

/// <summary>The entry of sleeping; it also saves the quarter marks of the new night.</summary>
public sealed class BTAISleepInAction : BTAIEntryAction
{
    public BTAISleepInAction() : base(AIStatus.Sleeping, "sleep1", 0f)
    {
    }

    private protected override void OnPeriodStarted(long start, long period) => BTAISleepingAction.SaveQuarterMarks(start, period);
}

public sealed class BTAISleepOutAction : BTAIExitAction
{
    public BTAISleepOutAction() : base("sleep8")
    {
    }
}

public sealed class BTAISwimmingInAction : BTAIEntryAction
{
    public BTAISwimmingInAction() : base(AIStatus.Swimming, "swim-in", 0f)
    {
    }
}

public sealed class BTAISwimmingOutAction : BTAIExitAction
{
    public BTAISwimmingOutAction() : base("swim-out")
    {
    }
}
