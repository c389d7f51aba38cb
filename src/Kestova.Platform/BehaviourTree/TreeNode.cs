namespace Kestova.Platform.BehaviourTree;

/// <summary>
/// A node of a behaviour tree: a task (a leaf written by the game) or one of the runtime's composites and
/// decorators. A node belongs to one tree; the tree component binds it when the tree is set.
/// </summary>
public abstract class TreeNode
{
    internal TreeNode? Parent;
    internal int IndexInParent;
    internal TreeRunner? Runner;

    /// <summary>Begun and not yet ended in the current run of the tree.</summary>
    internal bool IsRunning;

    private protected TreeNode()
    {
    }

    /// <summary>A conditional task, or a decorator over one: what a conditional abort re-evaluates.</summary>
    internal abstract bool IsConditional { get; }

    /// <summary>The conditional task at the bottom of a conditional node.</summary>
    internal abstract ConditionTask? ConditionLeaf { get; }

    internal virtual void Bind(TreeRunner runner, TreeNode? parent, int index, List<TreeTask> tasks)
    {
        if (Runner != null) throw new InvalidOperationException($"{Describe()} is already part of a tree; a node belongs to one tree once.");
        Runner = runner;
        Parent = parent;
        IndexInParent = index;
        IsRunning = false;
    }

    internal virtual void Unbind()
    {
        Runner = null;
        Parent = null;
        IsRunning = false;
    }

    /// <summary>
    /// Runs the node for this tick: begins it when it is not running, then steps it; a node that reports
    /// Success or Failure is finished. When the tree is restarted or stopped from inside a hook, the call
    /// unwinds reporting Running and touches nothing more.
    /// </summary>
    internal TaskResult Execute(TreeRunner runner)
    {
        var epoch = runner.Epoch;
        if (!IsRunning)
        {
            IsRunning = true;
            Begin(runner);
            if (runner.Epoch != epoch || runner.State == TreeState.Paused) return TaskResult.Running;
        }

        var result = Step(runner);
        if (runner.Epoch != epoch) return TaskResult.Running;
        if (result != TaskResult.Running)
        {
            IsRunning = false;
            Finish(runner, result);
        }

        return result;
    }

    /// <summary>The result of a conditional node checked again while another branch runs: its tick only.</summary>
    internal abstract TaskResult Reevaluate(TreeRunner runner);

    private protected abstract void Begin(TreeRunner runner);

    private protected abstract TaskResult Step(TreeRunner runner);

    private protected abstract void Finish(TreeRunner runner, TaskResult result);

    /// <summary>Ends this node and its running descendants without a result (an abort, a restart, a stop).</summary>
    internal abstract void AbortRunning(TreeRunner runner);

    internal string Describe() => GetType().Name;
}
