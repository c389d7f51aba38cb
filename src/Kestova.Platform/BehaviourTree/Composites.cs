namespace Kestova.Platform.BehaviourTree;

/// <summary>
/// A node that runs its children one after another. A child that finishes hands over to the next one within
/// the same tick, so a tick goes on until some task reports Running or the composite itself decides.
/// </summary>
public abstract class CompositeNode : TreeNode
{
    private readonly List<TreeNode> _pending = new();
    private TreeNode[] _children = Array.Empty<TreeNode>();
    private TaskResult[] _results = Array.Empty<TaskResult>();
    private int _restartAt = -1;

    private protected int[] Order = Array.Empty<int>();
    private protected int Position;

    /// <summary>Sequences stop at the first Failure, selectors at the first Success.</summary>
    private readonly TaskResult _stopsOn;

    private protected CompositeNode(AbortType abort, TreeNode[] children, TaskResult stopsOn)
    {
        Abort = abort;
        _stopsOn = stopsOn;
        foreach (var child in children) Add(child);
    }

    public AbortType Abort { get; }

    public int ChildCount => _pending.Count;

    internal override bool IsConditional => false;

    internal override ConditionTask? ConditionLeaf => null;

    private bool AbortsSelf => Abort is AbortType.Self or AbortType.Both;

    private bool AbortsLower => Abort is AbortType.LowerPriority or AbortType.Both;

    /// <summary>Adds a child after the others; only before the tree is set on a tree component.</summary>
    public void Add(TreeNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (Runner != null) throw new InvalidOperationException("Children cannot be added once the tree is set.");
        _pending.Add(child);
    }

    internal override void Bind(TreeRunner runner, TreeNode? parent, int index, List<TreeTask> tasks)
    {
        if (_pending.Count == 0) throw new InvalidOperationException($"{Describe()} has no children.");
        base.Bind(runner, parent, index, tasks);
        _children = _pending.ToArray();
        _results = new TaskResult[_children.Length];
        Order = new int[_children.Length];
        for (var i = 0; i < Order.Length; i++) Order[i] = i;
        for (var i = 0; i < _children.Length; i++) _children[i].Bind(runner, this, i, tasks);
    }

    internal override void Unbind()
    {
        foreach (var child in _children) child.Unbind();
        base.Unbind();
    }

    internal override TaskResult Reevaluate(TreeRunner runner) => TaskResult.Running;

    /// <summary>The child at a position of this run's order.</summary>
    internal TreeNode ChildAt(int position) => _children[Order[position]];

    internal int PositionOf(TreeNode child)
    {
        for (var p = 0; p < Order.Length; p++)
        {
            if (Order[p] == child.IndexInParent) return p;
        }

        throw new InvalidOperationException($"{child.Describe()} is not a child of {Describe()}.");
    }

    /// <summary>The next begin resumes at a position instead of the first child (a conditional abort).</summary>
    internal void BeginAt(int position) => _restartAt = position;

    /// <summary>Moves a running composite to a position; its running child must have been aborted.</summary>
    internal void MoveTo(int position) => Position = position;

    internal void AbortRunningChild(TreeRunner runner)
    {
        if (Position < _children.Length) ChildAt(Position).AbortRunning(runner);
    }

    internal override void AbortRunning(TreeRunner runner)
    {
        if (!IsRunning) return;
        AbortRunningChild(runner);
        IsRunning = false;
        _restartAt = -1;
        runner.DropReevaluations(this);
    }

    private protected override void Begin(TreeRunner runner)
    {
        if (_restartAt >= 0)
        {
            Position = _restartAt;
            _restartAt = -1;
            return;
        }

        Position = 0;
        ArrangeOrder(runner);
    }

    /// <summary>Sets <see cref="Order"/> for a fresh run; children in their authored order unless overridden.</summary>
    private protected virtual void ArrangeOrder(TreeRunner runner)
    {
    }

    private protected override TaskResult Step(TreeRunner runner)
    {
        var epoch = runner.Epoch;
        while (Position < _children.Length)
        {
            var child = ChildAt(Position);
            if (!child.IsRunning && runner.State == TreeState.Paused) return TaskResult.Running;
            var result = child.Execute(runner);
            if (runner.Epoch != epoch || result == TaskResult.Running) return TaskResult.Running;
            if (child.IsConditional)
            {
                _results[child.IndexInParent] = result;
            }

            if (result == _stopsOn) return result;
            if (child.IsConditional && AbortsSelf) runner.AddReevaluation(child, this, this, result);
            Position++;
        }

        // Every child went the other way: a sequence has succeeded, a selector has failed.
        return _stopsOn == TaskResult.Failure ? TaskResult.Success : TaskResult.Failure;
    }

    private protected override void Finish(TreeRunner runner, TaskResult result)
    {
        runner.DropReevaluations(this);
        if (!AbortsLower) return;
        var scope = NearestCompositeAncestor(out var branch);
        if (scope == null) return;
        var last = Math.Min(Position, _children.Length - 1);
        for (var p = 0; p <= last; p++)
        {
            var child = ChildAt(p);
            if (child.IsConditional) runner.AddReevaluation(child, this, scope, _results[child.IndexInParent], branch);
        }
    }

    /// <summary>The closest composite above this one, and its child on the way down to this one.</summary>
    internal CompositeNode? NearestCompositeAncestor(out TreeNode branch)
    {
        branch = this;
        for (var node = Parent; node != null; node = node.Parent)
        {
            if (node is CompositeNode composite) return composite;
            branch = node;
        }

        return null;
    }
}

/// <summary>Runs its children in order until one fails: Failure then, Success when all succeed.</summary>
public sealed class SequenceNode : CompositeNode
{
    public SequenceNode(AbortType abort = AbortType.None, params TreeNode[] children)
        : base(abort, children, TaskResult.Failure)
    {
    }
}

/// <summary>Runs its children in order until one succeeds: Success then, Failure when all fail.</summary>
public sealed class SelectorNode : CompositeNode
{
    public SelectorNode(AbortType abort = AbortType.None, params TreeNode[] children)
        : base(abort, children, TaskResult.Success)
    {
    }
}

/// <summary>
/// A selector whose children are tried in an order drawn afresh each time it begins, every draw taken from the
/// random source of the engine runtime that owns the tree (seeded in tests).
/// </summary>
public sealed class RandomSelectorNode : CompositeNode
{
    public RandomSelectorNode(AbortType abort = AbortType.None, params TreeNode[] children)
        : base(abort, children, TaskResult.Success)
    {
    }

    private protected override void ArrangeOrder(TreeRunner runner)
    {
        var random = runner.Random;
        for (var i = 0; i < Order.Length; i++) Order[i] = i;
        for (var i = Order.Length - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (Order[i], Order[j]) = (Order[j], Order[i]);
        }
    }
}

/// <summary>A node over exactly one child: the child is set once, before the tree is set, and binds, ends and unbinds with it.</summary>
public abstract class DecoratorNode : TreeNode
{
    private TreeNode? _child;

    private protected DecoratorNode(TreeNode? child)
    {
        if (child != null) SetChild(child);
    }

    public TreeNode? Child => _child;

    private protected TreeNode BoundChild => _child!;

    public void SetChild(TreeNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (Runner != null) throw new InvalidOperationException("The child cannot change once the tree is set.");
        if (_child != null) throw new InvalidOperationException($"{Describe()} has exactly one child.");
        _child = child;
    }

    internal override void Bind(TreeRunner runner, TreeNode? parent, int index, List<TreeTask> tasks)
    {
        if (_child == null) throw new InvalidOperationException($"{Describe()} has no child.");
        base.Bind(runner, parent, index, tasks);
        _child.Bind(runner, this, 0, tasks);
    }

    internal override void Unbind()
    {
        _child?.Unbind();
        base.Unbind();
    }

    private protected override void Begin(TreeRunner runner)
    {
    }

    private protected override void Finish(TreeRunner runner, TaskResult result)
    {
    }

    internal override void AbortRunning(TreeRunner runner)
    {
        if (!IsRunning) return;
        _child!.AbortRunning(runner);
        IsRunning = false;
        OnAborted(runner);
    }

    private protected virtual void OnAborted(TreeRunner runner)
    {
    }
}

/// <summary>Runs its one child and turns Success into Failure and Failure into Success; Running stays.</summary>
public sealed class InverterNode : DecoratorNode
{
    public InverterNode(TreeNode? child = null)
        : base(child)
    {
    }

    internal override bool IsConditional => Child is { IsConditional: true };

    internal override ConditionTask? ConditionLeaf => Child?.ConditionLeaf;

    internal override TaskResult Reevaluate(TreeRunner runner) => Invert(BoundChild.Reevaluate(runner));

    private protected override TaskResult Step(TreeRunner runner) => Invert(BoundChild.Execute(runner));

    private static TaskResult Invert(TaskResult result) => result switch
    {
        TaskResult.Success => TaskResult.Failure,
        TaskResult.Failure => TaskResult.Success,
        _ => TaskResult.Running,
    };
}

/// <summary>
/// Runs its one child over and over. When the child finishes, whatever its result, the repeater keeps running and
/// begins the child anew at the next tick (never in the same tick, so a child that finishes at once costs one
/// run per tick); each run starts afresh, without the conditional re-evaluations of the run before. A repeater
/// finishes only when something above it ends it: a conditional abort, a restart or a stop.
/// </summary>
public sealed class RepeaterNode : DecoratorNode
{
    public RepeaterNode(TreeNode? child = null)
        : base(child)
    {
    }

    internal override bool IsConditional => false;

    internal override ConditionTask? ConditionLeaf => null;

    internal override TaskResult Reevaluate(TreeRunner runner) => TaskResult.Running;

    private protected override TaskResult Step(TreeRunner runner)
    {
        var child = BoundChild;
        if (!child.IsRunning && runner.State == TreeState.Paused) return TaskResult.Running;
        var epoch = runner.Epoch;
        child.Execute(runner);
        // A finished run leaves nothing to check again: the next run starts afresh.
        if (runner.Epoch == epoch && !child.IsRunning) runner.DropReevaluationsWithin(this);
        return TaskResult.Running;
    }

    private protected override void OnAborted(TreeRunner runner) => runner.DropReevaluationsWithin(this);
}
