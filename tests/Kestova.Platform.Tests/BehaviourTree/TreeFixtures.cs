using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.BehaviourTree;

/// <summary>An action whose tick reports <see cref="Result"/>; every hook it hears goes to the journal.</summary>
public sealed class Act : ActionTask
{
    private readonly Journal _journal;
    private readonly string _label;

    public Act(Journal journal, string label, TaskResult result = TaskResult.Running)
    {
        _journal = journal;
        _label = label;
        Result = result;
    }

    public TaskResult Result { get; set; }

    /// <summary>Runs inside the tick, before it reports.</summary>
    public Action? DuringTick { get; set; }

    /// <summary>Starts over the task's whole life: a field that a restart must keep.</summary>
    public int Starts { get; private set; }

    public SceneObject? OwnerAtWake { get; private set; }

    protected internal override void OnWake()
    {
        OwnerAtWake = Owner;
        _journal.Add($"{_label}.wake");
    }

    protected internal override void OnStart()
    {
        Starts++;
        _journal.Add($"{_label}.start");
    }

    protected internal override TaskResult OnTick()
    {
        _journal.Add($"{_label}.tick");
        DuringTick?.Invoke();
        return Result;
    }

    protected internal override void OnEnd() => _journal.Add($"{_label}.end");

    protected internal override void OnPause(bool paused) => _journal.Add($"{_label}.{(paused ? "pause" : "resume")}");

    protected internal override void OnReset() => _journal.Add($"{_label}.reset");

    protected internal override void OnTreeComplete() => _journal.Add($"{_label}.complete");

    protected internal override void OnTreeDestroyed() => _journal.Add($"{_label}.destroyed");
}

/// <summary>A conditional whose tick reports <see cref="Result"/>; every hook it hears goes to the journal.</summary>
public sealed class Check : ConditionTask
{
    private readonly Journal _journal;
    private readonly string _label;

    public Check(Journal journal, string label, TaskResult result)
    {
        _journal = journal;
        _label = label;
        Result = result;
    }

    public TaskResult Result { get; set; }

    protected internal override void OnStart() => _journal.Add($"{_label}.start");

    protected internal override TaskResult OnTick()
    {
        _journal.Add($"{_label}.tick");
        return Result;
    }

    protected internal override void OnEnd() => _journal.Add($"{_label}.end");

    protected internal override void OnPause(bool paused) => _journal.Add($"{_label}.{(paused ? "pause" : "resume")}");

    protected internal override void OnReset() => _journal.Add($"{_label}.reset");
}

/// <summary>Random draws taken from a script, for trees whose order depends on them.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _ints;

    public ScriptedRandom(params int[] ints) => _ints = new Queue<int>(ints);

    public float Value() => 0f;

    public float Range(float min, float max) => min;

    public int Range(int min, int maxExclusive)
    {
        var drawn = _ints.Count > 0 ? _ints.Dequeue() : min;
        Assert.InRange(drawn, min, maxExclusive - 1);
        return drawn;
    }
}

/// <summary>A stepped host with one object carrying a tree component.</summary>
public sealed class TreeScene : IDisposable
{
    public TreeScene(IRandomSource? random = null)
    {
        Host = new SteppedHost(new SteppedHostOptions { Random = random ?? new SeededRandomSource(1) });
        Object = new SceneObject("pet");
        Runner = Object.AddComponent<TreeRunner>();
    }

    public SteppedHost Host { get; }

    public SceneObject Object { get; }

    public TreeRunner Runner { get; }

    public Journal Journal { get; } = new();

    /// <summary>Sets the tree, enables it and forgets the wake notices.</summary>
    public TreeScene Run(TreeNode root, bool restartWhenComplete = false)
    {
        Runner.SetTree(root);
        Runner.RestartWhenComplete = restartWhenComplete;
        Runner.Enable();
        Journal.Clear();
        return this;
    }

    /// <summary>Steps one frame and returns what the tasks heard in it.</summary>
    public string[] Frame()
    {
        Journal.Clear();
        Host.Step();
        return Journal.Entries.ToArray();
    }

    /// <summary>Runs an action on the tree and returns what the tasks heard inside it.</summary>
    public string[] During(Action action)
    {
        Journal.Clear();
        action();
        return Journal.Entries.ToArray();
    }

    public void Dispose() => Host.Dispose();
}
