namespace Kestova.Platform.BehaviourTree;

/// <summary>
/// Named tree events: handlers by name and argument count (zero to three). Sending delivers inside the call
/// to the handlers of that name and count, in the order they registered; a handler may register or unregister
/// during delivery, which takes effect from the next send.
/// </summary>
internal sealed class TreeEvents
{
    private readonly Dictionary<string, HandlerList>[] _byArity =
    {
        new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal),
    };

    public void Add(string name, int arity, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        var map = _byArity[arity];
        if (!map.TryGetValue(name, out var list))
        {
            list = new HandlerList();
            map[name] = list;
        }

        list.Add(handler);
    }

    /// <summary>Removes one registration of the handler; removing one that is not registered does nothing.</summary>
    public void Remove(string name, int arity, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (_byArity[arity].TryGetValue(name, out var list)) list.Remove(handler);
    }

    public void Send(TreeRunner runner, string name, int arity, object? a, object? b, object? c)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_byArity[arity].TryGetValue(name, out var list)) return;
        foreach (var handler in list.Snapshot())
        {
            try
            {
                switch (arity)
                {
                    case 0:
                        ((Action)handler)();
                        break;
                    case 1:
                        ((Action<object?>)handler)(a);
                        break;
                    case 2:
                        ((Action<object?, object?>)handler)(a, b);
                        break;
                    default:
                        ((Action<object?, object?, object?>)handler)(a, b, c);
                        break;
                }
            }
            catch (Exception ex)
            {
                if (runner.IsAlive) runner.SceneObject.Runtime.ReportException(ex, $"tree event '{name}'");
            }
        }
    }

    private sealed class HandlerList
    {
        private readonly List<Delegate> _handlers = new();
        private Delegate[]? _snapshot;

        public void Add(Delegate handler)
        {
            _handlers.Add(handler);
            _snapshot = null;
        }

        public void Remove(Delegate handler)
        {
            if (_handlers.Remove(handler)) _snapshot = null;
        }

        public Delegate[] Snapshot() => _snapshot ??= _handlers.ToArray();
    }
}
