namespace Kestova.Platform.Engine.Animation;

/// <summary>
/// The states of an object's animator, authored with its template: layers of named states, each with a length
/// in seconds, whether it loops, the events it raises at its end and where it goes when it ends; and
/// transitions taken when a trigger is set or a bool has a value. A graph is shared by every copy of a template.
/// </summary>
public sealed class AnimatorGraph
{
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorGraph()
    {
        _layers.Add(new AnimatorLayer(BaseLayerName));
    }

    public const string BaseLayerName = "Base Layer";

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorLayer BaseLayer => _layers[0];

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        _layers.Add(layer);
        return layer;
    }
}

/// <summary>One layer of an animator graph; its first state is where it starts.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorStateDef> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorStateDef> States => _states;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorStateDef? DefaultState => _states.Count > 0 ? _states[0] : null;

    /// <summary>Adds a state of <paramref name="length"/> seconds; the first one added is the layer's start.</summary>
    public AnimatorStateDef AddState(string name, float length, bool loop = false)
    {
        if (_states.Exists(s => s.Name == name)) throw new InvalidOperationException($"The layer '{Name}' already has a state '{name}'.");
        var state = new AnimatorStateDef(name, Math.Max(0f, length), loop);
        _states.Add(state);
        return state;
    }

    /// <summary>From a state (none: from any state) to another when a trigger is set.</summary>
    public AnimatorLayer OnTrigger(string? from, string trigger, string to)
    {
        _transitions.Add(new AnimatorTransition(from, StateAnimator.NameToHash(trigger), true, false, to));
        return this;
    }

    /// <summary>From a state (none: from any state) to another while a bool has a value.</summary>
    public AnimatorLayer OnBool(string? from, string parameter, bool value, string to)
    {
        _transitions.Add(new AnimatorTransition(from, StateAnimator.NameToHash(parameter), false, value, to));
        return this;
    }

    public AnimatorStateDef? Find(string name) => _states.Find(s => s.Name == name);

    internal AnimatorStateDef? Find(int hash) => _states.Find(s => s.Hash == hash);
}

/// <summary>A state of an animator layer.</summary>
public sealed class AnimatorStateDef
{
    private readonly List<string> _endEvents = new();

    internal AnimatorStateDef(string name, float length, bool loop)
    {
        Name = name;
        Hash = StateAnimator.NameToHash(name);
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public int Hash { get; }

    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The state that follows when this one has played to its end (a looping state never ends).</summary>
    public string? Next { get; private set; }

    /// <summary>Names of the events raised each time the state reaches its end: the receivers' methods of that name are called.</summary>
    public IReadOnlyList<string> EndEvents => _endEvents;

    public AnimatorStateDef ThenGoTo(string next)
    {
        Next = next;
        return this;
    }

    public AnimatorStateDef RaiseAtEnd(string eventName)
    {
        _endEvents.Add(eventName);
        return this;
    }
}

/// <summary>A change of state on a trigger (consumed when taken) or while a bool has a value.</summary>
public sealed record AnimatorTransition(string? From, int ParameterHash, bool IsTrigger, bool BoolValue, string To);
