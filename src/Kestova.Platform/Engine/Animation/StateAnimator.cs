using System.Reflection;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.Animation;

/// <summary>Where a layer of an animator is: its state and how far into it.</summary>
public readonly record struct AnimatorStateInfo(int NameHash, string Name, float Length, float NormalizedTime)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// The animation state machine of an object, playing the states of its <see cref="Graph"/> on game time (or real
/// time). Each frame every layer moves on, takes the first transition whose trigger is set (consuming it) or
/// whose bool matches, and at a state's end raises its end events, then goes to its next state, loops, or stays
/// at its end. A trigger no transition takes stays set until one does or it is reset. Enabling the object again
/// starts every layer over from its first state; parameters keep their values.
/// </summary>
public sealed class StateAnimator : SceneBehaviour
{
    private readonly Dictionary<int, bool> _triggers = new();
    private readonly Dictionary<int, bool> _bools = new();
    private LayerState[] _layers = Array.Empty<LayerState>();
    private AnimatorGraph? _graph;

    public AnimatorGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            ResetLayers();
        }
    }

    /// <summary>Whether the animator moves on real time, unaffected by the time scale.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Called with the state's name each time a state reaches its end.</summary>
    public event Action<StateAnimator, string>? StateEnded;

    /// <summary>The hash of a state, trigger or parameter name; stable across runs.</summary>
    public static int NameToHash(string name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name)
            {
                hash ^= c;
                hash *= 16777619;
            }

            return hash;
        }
    }

    public int LayerCount => _layers.Length;

    /// <summary>Whether some layer plays a state that ends and has not reached its end: a move on its way, not an idle loop or a pose held at its end.</summary>
    public bool IsPlayingThrough => _layers.Any(l => l.Current is { Loop: false, Length: > 0f } && !l.Ended);

    /// <summary>The index of a layer by name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Def.Name == layerName) return i;
        }

        return -1;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex)
    {
        if (layerIndex < 0 || layerIndex >= _layers.Length) return default;
        var layer = _layers[layerIndex];
        var state = layer.Current;
        if (state == null) return default;
        var normalized = state.Length <= 0f ? 1f : layer.Time / state.Length;
        return new AnimatorStateInfo(state.Hash, state.Name, state.Length, normalized);
    }

    public void SetTrigger(string name) => SetTrigger(NameToHash(name));

    public void SetTrigger(int hash) => _triggers[hash] = true;

    public void ResetTrigger(string name) => ResetTrigger(NameToHash(name));

    public void ResetTrigger(int hash) => _triggers.Remove(hash);

    public bool IsTriggerSet(string name) => _triggers.ContainsKey(NameToHash(name));

    public void SetBool(string name, bool value) => _bools[NameToHash(name)] = value;

    public void SetBool(int hash, bool value) => _bools[hash] = value;

    public bool GetBool(string name) => _bools.TryGetValue(NameToHash(name), out var v) && v;

    /// <summary>Jumps a layer to a state at once.</summary>
    public void Play(string stateName, int layerIndex = 0, float normalizedTime = 0f)
    {
        if (layerIndex < 0 || layerIndex >= _layers.Length) return;
        var layer = _layers[layerIndex];
        var state = layer.Def.Find(stateName);
        if (state == null)
        {
            EngineLog.Warning($"Animator of '{Name}' has no state '{stateName}' in layer '{layer.Def.Name}'.");
            return;
        }

        layer.Enter(state, normalizedTime * state.Length);
    }

    /// <summary>Moves every layer on by <paramref name="delta"/> seconds.</summary>
    public void Advance(float delta)
    {
        foreach (var layer in _layers) AdvanceLayer(layer, delta);
    }

    protected internal override void OnEnabled() => ResetLayers();

    protected internal override void OnUpdate()
    {
        Advance(UseRealTime ? EngineTime.UnscaledDelta : EngineTime.Delta);
    }

    private void ResetLayers()
    {
        if (_graph == null)
        {
            _layers = Array.Empty<LayerState>();
            return;
        }

        _layers = new LayerState[_graph.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
        {
            _layers[i] = new LayerState(_graph.Layers[i]);
            var first = _graph.Layers[i].DefaultState;
            if (first != null) _layers[i].Enter(first, 0f);
        }
    }

    private void AdvanceLayer(LayerState layer, float delta)
    {
        if (layer.Current == null) return;
        if (TakeTransition(layer)) return;
        var state = layer.Current;
        if (layer.Ended && !state.Loop) return;
        layer.Time += delta;
        if (layer.Time < state.Length) return;
        if (state.Loop && state.Length > 0f)
        {
            while (layer.Time >= state.Length)
            {
                layer.Time -= state.Length;
                RaiseEnd(state);
            }

            return;
        }

        layer.Time = state.Length;
        layer.Ended = true;
        RaiseEnd(state);
        if (state.Next != null && ReferenceEquals(layer.Current, state))
        {
            var next = layer.Def.Find(state.Next);
            if (next != null) layer.Enter(next, 0f);
        }
    }

    private bool TakeTransition(LayerState layer)
    {
        // Indexed, not foreach: the list is read through its interface, whose enumerator would be boxed every frame.
        var transitions = layer.Def.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From != null && t.From != layer.Current!.Name) continue;
            if (t.IsTrigger)
            {
                if (!_triggers.Remove(t.ParameterHash)) continue;
            }
            else if (!_bools.TryGetValue(t.ParameterHash, out var v) || v != t.BoolValue || t.To == layer.Current!.Name)
            {
                continue;
            }

            var to = layer.Def.Find(t.To);
            if (to == null) continue;
            layer.Enter(to, 0f);
            return true;
        }

        return false;
    }

    private void RaiseEnd(AnimatorStateDef state)
    {
        StateEnded?.Invoke(this, state.Name);
        var events = state.EndEvents;
        for (var i = 0; i < events.Count; i++) SendEvent(events[i]);
    }

    // An animation event calls the method of that name, without arguments, on each behaviour of the object.
    private void SendEvent(string methodName)
    {
        var found = false;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c is not SceneBehaviour b || !b.IsAlive) continue;
            var method = c.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method == null) continue;
            found = true;
            try
            {
                method.Invoke(c, null);
            }
            catch (TargetInvocationException ex)
            {
                SceneObject.Runtime.ReportException(ex.InnerException ?? ex, $"animation event {methodName} of '{Name}'");
            }
        }

        if (!found) EngineLog.Warning($"Animation event '{methodName}' of '{Name}' has no receiver.");
    }

    private sealed class LayerState
    {
        public LayerState(AnimatorLayer def) => Def = def;

        public AnimatorLayer Def { get; }

        public AnimatorStateDef? Current { get; private set; }

        public float Time;
        public bool Ended;

        public void Enter(AnimatorStateDef state, float time)
        {
            Current = state;
            Time = time;
            Ended = false;
        }
    }
}
