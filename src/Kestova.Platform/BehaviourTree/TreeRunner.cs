using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.BehaviourTree;

/// <summary>
/// The tree component: a scene behaviour that runs one behaviour tree on its object, ticked once per frame in
/// the frame loop's behaviour-tree phase while the component is active and enabled.
/// <list type="bullet">
/// <item><see cref="Enable"/> starts the tree from its root (the first time it also wakes every task), or
/// resumes it when paused; on a running tree it does nothing. The first tick comes at the next tree phase.</item>
/// <item><see cref="Disable"/> with pause: the running task and the conditionals under re-evaluation get
/// <c>OnPause(true)</c>, keep their state and are not ticked; pausing a paused tree does nothing. Without
/// pause: the tree stops (running tasks end, every task hears the tree complete).</item>
/// <item><see cref="Restart"/> ends the running tasks and starts again from the root at the next tick, with
/// the same task instances (fields persist, nothing wakes again). A paused tree stays paused until enabled.</item>
/// <item>When the root finishes, every task hears the tree complete; with <see cref="RestartWhenComplete"/> the
/// root begins again at the next tick, otherwise the tree is off.</item>
/// <item>Destroying the object stops the tree: its running tasks end, then every task that woke hears that the
/// tree is destroyed.</item>
/// </list>
/// Pause hooks reach only tasks that are running or under re-evaluation; a task that never began gets none.
/// </summary>
public sealed class TreeRunner : SceneBehaviour
{
    private readonly List<TreeTask> _tasks = new();
    private readonly List<Reevaluation> _reevaluations = new();
    private readonly TreeEvents _events = new();
    private TreeNode? _root;
    private TreeTicker? _ticker;

    internal int Epoch;
    internal TreeTask? ActiveTask;

    public TreeState State { get; private set; }

    /// <summary>Begin again from the root at the next tick after the whole tree has finished.</summary>
    public bool RestartWhenComplete { get; set; }

    /// <summary>The result of the last whole run of the tree; null before the first one finishes.</summary>
    public TaskResult? LastResult { get; private set; }

    public TreeNode? Root => _root;

    /// <summary>Every task of the tree, in tree order.</summary>
    public IReadOnlyList<TreeTask> Tasks => _tasks;

    /// <summary>The task that is running now, if any.</summary>
    public TreeTask? RunningTask => ActiveTask;

    internal IRandomSource Random => SceneObject.Runtime.Random;

    /// <summary>Sets the tree to run; only while the tree is off. Its nodes then belong to this component.</summary>
    public void SetTree(TreeNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (State != TreeState.Off) throw new InvalidOperationException("The tree cannot be replaced while it runs or is paused.");
        _root?.Unbind();
        _root = null;
        _tasks.Clear();
        try
        {
            root.Bind(this, null, 0, _tasks);
        }
        catch
        {
            root.Unbind();
            _tasks.Clear();
            throw;
        }

        _root = root;
        LastResult = null;
    }

    public void Enable()
    {
        if (_root == null)
        {
            EngineLog.Error($"Tree of '{DescribeOwner()}' not enabled: no tree is set.");
            return;
        }

        switch (State)
        {
            case TreeState.Running:
                return;
            case TreeState.Paused:
                State = TreeState.Running;
                NotifyPause(false);
                return;
            default:
                foreach (var task in _tasks)
                {
                    if (task.Woken) continue;
                    task.Woken = true;
                    task.Notify(this, TaskHook.Wake);
                }

                if (State == TreeState.Off && _root != null) State = TreeState.Running;
                return;
        }
    }

    public void Disable(bool pause)
    {
        if (State == TreeState.Off) return;
        if (!pause)
        {
            Stop();
            return;
        }

        if (State == TreeState.Paused) return;
        State = TreeState.Paused;
        NotifyPause(true);
    }

    /// <summary>Ends the running tasks and begins at the root at the next tick; a tree that is off stays off.</summary>
    public void Restart()
    {
        if (State == TreeState.Off || _root == null) return;
        Epoch++;
        _root.AbortRunning(this);
        _reevaluations.Clear();
        ActiveTask = null;
    }

    /// <summary>Calls every task's reset hook; refused while the tree runs or is paused.</summary>
    public bool ResetTasks()
    {
        if (State != TreeState.Off)
        {
            EngineLog.Error($"Tree of '{DescribeOwner()}': tasks are not reset while the tree runs.");
            return false;
        }

        foreach (var task in _tasks) task.Notify(this, TaskHook.Reset);
        return true;
    }

    public void RegisterEvent(string name, Action handler) => _events.Add(name, 0, handler);

    public void RegisterEvent(string name, Action<object?> handler) => _events.Add(name, 1, handler);

    public void RegisterEvent(string name, Action<object?, object?> handler) => _events.Add(name, 2, handler);

    public void RegisterEvent(string name, Action<object?, object?, object?> handler) => _events.Add(name, 3, handler);

    public void UnregisterEvent(string name, Action handler) => _events.Remove(name, 0, handler);

    public void UnregisterEvent(string name, Action<object?> handler) => _events.Remove(name, 1, handler);

    public void UnregisterEvent(string name, Action<object?, object?> handler) => _events.Remove(name, 2, handler);

    public void UnregisterEvent(string name, Action<object?, object?, object?> handler) => _events.Remove(name, 3, handler);

    /// <summary>Delivers a tree event inside the call to the handlers of that name that take no argument.</summary>
    public void SendEvent(string name) => _events.Send(this, name, 0, null, null, null);

    public void SendEvent(string name, object? arg1) => _events.Send(this, name, 1, arg1, null, null);

    public void SendEvent(string name, object? arg1, object? arg2) => _events.Send(this, name, 2, arg1, arg2, null);

    public void SendEvent(string name, object? arg1, object? arg2, object? arg3) => _events.Send(this, name, 3, arg1, arg2, arg3);

    protected internal override void OnWake()
    {
        _ticker = TreeTicker.For(SceneObject.Runtime);
        _ticker.Add(this);
    }

    protected internal override void OnDestroyed()
    {
        if (State != TreeState.Off) Stop();
        _ticker?.Remove(this);
        foreach (var task in _tasks.ToArray())
        {
            if (task.Woken) task.Notify(this, TaskHook.Destroy);
        }
    }

    /// <summary>One tick: re-evaluate the conditionals of aborting composites, then run from the root down.</summary>
    internal void Tick()
    {
        if (State != TreeState.Running || _root == null) return;
        var epoch = Epoch;
        if (_reevaluations.Count > 0 && !RunReevaluations(epoch)) return;
        var result = _root.Execute(this);
        if (Epoch != epoch || result == TaskResult.Running) return;
        Complete(result);
    }

    internal void AddReevaluation(TreeNode node, CompositeNode composite, CompositeNode scope, TaskResult result, TreeNode? branch = null) =>
        _reevaluations.Add(new Reevaluation(node, composite, scope, branch ?? composite, result));

    /// <summary>Forgets the re-evaluations that live only while <paramref name="scope"/> runs.</summary>
    internal void DropReevaluations(CompositeNode scope)
    {
        for (var i = _reevaluations.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_reevaluations[i].Scope, scope)) _reevaluations.RemoveAt(i);
        }
    }

    /// <summary>Forgets the re-evaluations registered by composites at or below <paramref name="node"/>.</summary>
    internal void DropReevaluationsWithin(TreeNode node)
    {
        for (var i = _reevaluations.Count - 1; i >= 0; i--)
        {
            for (TreeNode? n = _reevaluations[i].Composite; n != null; n = n.Parent)
            {
                if (!ReferenceEquals(n, node)) continue;
                _reevaluations.RemoveAt(i);
                break;
            }
        }
    }

    internal void Report(Exception ex, TreeTask task, string hook)
    {
        if (IsAlive) SceneObject.Runtime.ReportException(ex, $"{task.GetType().Name}.{hook}");
        else EngineLog.Error($"Exception in {task.GetType().Name}.{hook}: {ex}");
    }

    /// <summary>
    /// Ticks each conditional under re-evaluation, highest priority first. The first whose result changed aborts
    /// the branch that runs and moves execution back to it. False when a hook restarted, stopped or paused the tree.
    /// </summary>
    private bool RunReevaluations(int epoch)
    {
        for (var i = 0; i < _reevaluations.Count; i++)
        {
            var entry = _reevaluations[i];
            var result = entry.Node.Reevaluate(this);
            if (Epoch != epoch || State != TreeState.Running) return false;
            if (result == TaskResult.Running || result == entry.Result) continue;
            AbortTo(i);
            return Epoch == epoch && State == TreeState.Running;
        }

        return true;
    }

    private void AbortTo(int index)
    {
        var entry = _reevaluations[index];
        // Entries registered after this one belong to branches of lower priority; they start over.
        _reevaluations.RemoveRange(index, _reevaluations.Count - index);
        var composite = entry.Composite;
        var position = composite.PositionOf(entry.Node);
        entry.Scope.AbortRunningChild(this);
        if (ReferenceEquals(entry.Scope, composite))
        {
            composite.MoveTo(position);
        }
        else
        {
            entry.Scope.MoveTo(entry.Scope.PositionOf(entry.Branch));
            composite.BeginAt(position);
        }
    }

    private void Complete(TaskResult result)
    {
        LastResult = result;
        _reevaluations.Clear();
        ActiveTask = null;
        var epoch = Epoch;
        NotifyAll(TaskHook.TreeComplete);
        if (Epoch != epoch) return;
        if (!RestartWhenComplete) State = TreeState.Off;
    }

    private void Stop()
    {
        Epoch++;
        _root?.AbortRunning(this);
        _reevaluations.Clear();
        ActiveTask = null;
        State = TreeState.Off;
        NotifyAll(TaskHook.TreeComplete);
    }

    private void NotifyPause(bool paused)
    {
        ActiveTask?.Notify(this, TaskHook.Pause, paused);
        foreach (var entry in _reevaluations.ToArray())
        {
            entry.Node.ConditionLeaf?.Notify(this, TaskHook.Pause, paused);
        }
    }

    private void NotifyAll(TaskHook hook)
    {
        foreach (var task in _tasks.ToArray()) task.Notify(this, hook);
    }

    private string DescribeOwner() => IsAlive ? SceneObject.Name : "?";

    private readonly record struct Reevaluation(TreeNode Node, CompositeNode Composite, CompositeNode Scope, TreeNode Branch, TaskResult Result);
}
