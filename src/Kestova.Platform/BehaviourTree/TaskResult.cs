namespace Kestova.Platform.BehaviourTree;

/// <summary>What a task or a composite reports after a tick.</summary>
public enum TaskResult
{
    Success,
    Failure,
    Running,
}

/// <summary>
/// When a composite's conditional children are checked again after they have given their result.
/// <see cref="LowerPriority"/>: while a branch after the composite (under the composite's parent) runs, each
/// tick re-evaluates them; a changed result ends that branch and runs the composite again from the conditional.
/// <see cref="Self"/>: while a later child of the composite itself runs, the same. <see cref="Both"/>: both.
/// </summary>
public enum AbortType
{
    None,
    LowerPriority,
    Self,
    Both,
}

/// <summary>Whether a tree component is running its tree.</summary>
public enum TreeState
{
    /// <summary>Never started, stopped, or finished without restarting.</summary>
    Off,
    Running,
    Paused,
}
