using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.BehaviourTree;

/// <summary>
/// A leaf of a behaviour tree, written by the game. Hooks, in the order a run calls them:
/// <see cref="OnWake"/> once, when the tree is first enabled; <see cref="OnStart"/> each time the task begins;
/// <see cref="OnTick"/> in the same tick and each tick after while it reports Running; <see cref="OnEnd"/>
/// each time it ends (a result, an abort, a restart, a stop). <see cref="OnPause"/> reaches a running task when
/// the tree pauses (true) and resumes (false); <see cref="OnTreeComplete"/> reaches every task when the whole
/// tree has finished or is stopped. <see cref="OnReset"/> is called only by <see cref="TreeRunner.ResetTasks"/>,
/// never while the tree runs. <see cref="OnTreeDestroyed"/> reaches every task that woke when the tree component
/// is destroyed with its object, after the running tasks have ended: the place to let go of what
/// <see cref="OnWake"/> took for the tree's whole life.
/// </summary>
public abstract class TreeTask : TreeNode
{
    internal bool Woken;

    /// <summary>The tree component that runs this task.</summary>
    public TreeRunner Tree => Runner ?? throw new InvalidOperationException($"{GetType().Name} is not part of a tree.");

    /// <summary>The scene object that owns the tree.</summary>
    public SceneObject Owner => Tree.SceneObject;

    public Transform Transform => Owner.Transform;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    protected internal virtual void OnWake()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual TaskResult OnTick() => TaskResult.Success;

    protected internal virtual void OnEnd()
    {
    }

    /// <summary>The tree was paused (true) or resumed (false) while this task ran or was being re-evaluated.</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    protected internal virtual void OnReset()
    {
    }

    protected internal virtual void OnTreeComplete()
    {
    }

    /// <summary>The tree component is being destroyed; the task will not run again.</summary>
    protected internal virtual void OnTreeDestroyed()
    {
    }

    internal override void Bind(TreeRunner runner, TreeNode? parent, int index, List<TreeTask> tasks)
    {
        base.Bind(runner, parent, index, tasks);
        tasks.Add(this);
    }

    internal override TaskResult Reevaluate(TreeRunner runner) => SafeTick(runner);

    private protected override void Begin(TreeRunner runner)
    {
        runner.ActiveTask = this;
        try
        {
            OnStart();
        }
        catch (Exception ex)
        {
            runner.Report(ex, this, nameof(OnStart));
        }
    }

    private protected override TaskResult Step(TreeRunner runner) => SafeTick(runner);

    private protected override void Finish(TreeRunner runner, TaskResult result) => End(runner);

    internal override void AbortRunning(TreeRunner runner)
    {
        if (!IsRunning) return;
        IsRunning = false;
        End(runner);
    }

    internal void Notify(TreeRunner runner, TaskHook hook, bool paused = false)
    {
        try
        {
            switch (hook)
            {
                case TaskHook.Wake:
                    OnWake();
                    break;
                case TaskHook.Pause:
                    OnPause(paused);
                    break;
                case TaskHook.Reset:
                    OnReset();
                    break;
                case TaskHook.TreeComplete:
                    OnTreeComplete();
                    break;
                case TaskHook.Destroy:
                    OnTreeDestroyed();
                    break;
            }
        }
        catch (Exception ex)
        {
            runner.Report(ex, this, hook.ToString());
        }
    }

    private void End(TreeRunner runner)
    {
        if (ReferenceEquals(runner.ActiveTask, this)) runner.ActiveTask = null;
        try
        {
            OnEnd();
        }
        catch (Exception ex)
        {
            runner.Report(ex, this, nameof(OnEnd));
        }
    }

    /// <summary>A tick whose exception is reported and counts as Failure, so one faulty task cannot stall the tree.</summary>
    private TaskResult SafeTick(TreeRunner runner)
    {
        try
        {
            return OnTick();
        }
        catch (Exception ex)
        {
            runner.Report(ex, this, nameof(OnTick));
            return TaskResult.Failure;
        }
    }
}

/// <summary>A task that acts: moves, plays, waits, changes state.</summary>
public abstract class ActionTask : TreeTask
{
    internal override bool IsConditional => false;

    internal override ConditionTask? ConditionLeaf => null;
}

/// <summary>A task that tests; a conditional abort re-evaluates it with its tick alone.</summary>
public abstract class ConditionTask : TreeTask
{
    internal override bool IsConditional => true;

    internal override ConditionTask ConditionLeaf => this;
}

internal enum TaskHook
{
    Wake,
    Pause,
    Reset,
    TreeComplete,
    Destroy,
}
