namespace Kestova.Platform.Framework.StateMachines;

/// <summary>
/// A finite-state machine of an owner. A change of state runs leave, then enter, and returns to the caller;
/// it may be called from enter, from update, from an event handler or from any callback. The current state
/// is updated once per frame, so a state entered during an update gets its first update on the next frame.
/// Named data persists across states.
/// </summary>
public sealed class StateMachine<TOwner> : IStateMachine where TOwner : class
{
    private readonly Dictionary<Type, MachineState<TOwner>> _states = new();
    private readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);
    private bool _leaving;

    public StateMachine(string name, TOwner owner, IEnumerable<MachineState<TOwner>> states)
    {
        Name = name;
        Owner = owner;
        foreach (var state in states)
        {
            ArgumentNullException.ThrowIfNull(state);
            if (!_states.TryAdd(state.GetType(), state))
            {
                throw new ArgumentException($"State {state.GetType().Name} appears twice in machine '{name}'.", nameof(states));
            }
        }

        if (_states.Count == 0) throw new ArgumentException($"Machine '{name}' has no state.", nameof(states));
        foreach (var state in _states.Values) state.OnInit(this);
    }

    public string Name { get; }

    public TOwner Owner { get; }

    public Type OwnerType => typeof(TOwner);

    public MachineState<TOwner>? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.GetType().Name;

    /// <summary>Game-time seconds spent in the current state.</summary>
    public float CurrentStateTime { get; private set; }

    public bool IsRunning => CurrentState != null;

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised as a state becomes current, before its enter runs, so that a watcher sees every state passed.</summary>
    public event Action<MachineState<TOwner>>? StateEntering;

    public IEnumerable<MachineState<TOwner>> States => _states.Values;

    public bool HasState<TState>() where TState : MachineState<TOwner> => _states.ContainsKey(typeof(TState));

    public TState? GetState<TState>() where TState : MachineState<TOwner> =>
        _states.TryGetValue(typeof(TState), out var s) ? (TState)s : null;

    public void Start<TState>() where TState : MachineState<TOwner> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        ThrowIfDestroyed();
        if (IsRunning) throw new InvalidOperationException($"Machine '{Name}' is already running.");
        Enter(Find(stateType));
    }

    public void ChangeState<TState>() where TState : MachineState<TOwner> => ChangeState(typeof(TState));

    public void ChangeState(Type stateType)
    {
        ThrowIfDestroyed();
        var next = Find(stateType);
        var current = CurrentState ?? throw new InvalidOperationException($"Machine '{Name}' has not started.");
        if (_leaving) throw new InvalidOperationException($"Machine '{Name}' cannot change state while leaving {current.GetType().Name}.");
        _leaving = true;
        try
        {
            current.OnLeave(this, false);
        }
        finally
        {
            _leaving = false;
        }

        Enter(next);
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        var current = CurrentState;
        if (current == null || IsDestroyed) return;
        CurrentStateTime += elapseSeconds;
        current.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    /// <summary>Leaves the current state with the shutdown flag and destroys every state.</summary>
    public void Shutdown()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var current = CurrentState;
        CurrentState = null;
        current?.OnLeave(this, true);
        foreach (var state in _states.Values) state.OnDestroy(this);
        _data.Clear();
    }

    public bool HasData(string name) => _data.ContainsKey(name);

    /// <summary>The named value, or the type's default when it is absent.</summary>
    public T? GetData<T>(string name) => _data.TryGetValue(name, out var value) && value is T t ? t : default;

    public void SetData<T>(string name, T value) => _data[name] = value;

    public bool RemoveData(string name) => _data.Remove(name);

    private void Enter(MachineState<TOwner> state)
    {
        CurrentState = state;
        CurrentStateTime = 0f;
        StateEntering?.Invoke(state);
        state.OnEnter(this);
    }

    private MachineState<TOwner> Find(Type stateType) =>
        _states.TryGetValue(stateType, out var state)
            ? state
            : throw new InvalidOperationException($"Machine '{Name}' has no state {stateType.Name}.");

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Machine '{Name}' is destroyed.");
    }
}
