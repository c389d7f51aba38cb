namespace Kestova.Platform.BehaviourTree;

/// <summary>
/// Authors a tree in C#. Composites open with <see cref="Sequence"/>, <see cref="Selector"/> or
/// <see cref="RandomSelector"/> and close with <see cref="End"/>; an <see cref="Inverter"/> or a
/// <see cref="Repeater"/> closes by itself once its one child is added (a task, or a composite when that
/// composite ends). <see cref="Build"/> returns
/// the root, to set on a <see cref="TreeRunner"/>.
/// <code>
/// var root = new TreeBuilder()
///     .Selector()
///         .Sequence(AbortType.LowerPriority).Do(new HasFood()).Do(new Eat()).End()
///         .Do(new Wander())
///     .End()
///     .Build();
/// </code>
/// </summary>
public sealed class TreeBuilder
{
    private readonly Stack<TreeNode> _open = new();
    private TreeNode? _root;

    public TreeBuilder Sequence(AbortType abort = AbortType.None) => Open(new SequenceNode(abort));

    public TreeBuilder Selector(AbortType abort = AbortType.None) => Open(new SelectorNode(abort));

    public TreeBuilder RandomSelector(AbortType abort = AbortType.None) => Open(new RandomSelectorNode(abort));

    public TreeBuilder Inverter() => Open(new InverterNode());

    public TreeBuilder Repeater() => Open(new RepeaterNode());

    /// <summary>Adds a task (or a node built elsewhere) to the composite that is open.</summary>
    public TreeBuilder Do(TreeNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Attach(node, opens: false);
        return this;
    }

    /// <summary>Closes the composite opened last.</summary>
    public TreeBuilder End()
    {
        if (_open.Count == 0 || _open.Peek() is not CompositeNode composite)
        {
            throw new InvalidOperationException(_open.Count == 0 ? "End() with no composite open." : "End() while a decorator waits for its child.");
        }

        if (composite.ChildCount == 0) throw new InvalidOperationException($"{composite.Describe()} ends with no children.");
        _open.Pop();
        CloseDecorators();
        return this;
    }

    public TreeNode Build()
    {
        if (_open.Count > 0) throw new InvalidOperationException($"{_open.Count} node(s) still open; close each composite with End().");
        return _root ?? throw new InvalidOperationException("The tree is empty.");
    }

    private TreeBuilder Open(TreeNode node)
    {
        Attach(node, opens: true);
        _open.Push(node);
        return this;
    }

    /// <summary>Adds a node to the one open; <paramref name="opens"/>: the node stays open for children of its own.</summary>
    private void Attach(TreeNode node, bool opens)
    {
        if (_open.Count == 0)
        {
            if (_root != null) throw new InvalidOperationException("A tree has one root; open a composite to hold several nodes.");
            _root = node;
            return;
        }

        switch (_open.Peek())
        {
            case CompositeNode composite:
                composite.Add(node);
                break;
            case DecoratorNode decorator:
                decorator.SetChild(node);
                if (!opens) CloseDecorated();
                break;
        }
    }

    // A decorator given a finished child is complete at once; one whose child opens closes when that child does.
    private void CloseDecorated()
    {
        _open.Pop();
        CloseDecorators();
    }

    /// <summary>Decorators whose child is complete close with it.</summary>
    private void CloseDecorators()
    {
        while (_open.Count > 0 && _open.Peek() is DecoratorNode { Child: { } child } && !IsOpen(child))
        {
            _open.Pop();
        }
    }

    private bool IsOpen(TreeNode node)
    {
        foreach (var open in _open)
        {
            if (ReferenceEquals(open, node)) return true;
        }

        return false;
    }
}
