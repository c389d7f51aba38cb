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
/// Re-evaluation calls only the conditional's tick (no start, no end), once per tick before the running branch.
/// <see cref="LowerPriority"/>: after the composite has finished, while a later branch of the nearest composite
/// above it runs; a changed result ends that branch (its running task hears its end) and, in the same tick, runs
/// the composite again from that conditional, which then begins anew. <see cref="Self"/>: while a later child of
/// the composite itself runs, the same within the composite. <see cref="Both"/>: both.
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
