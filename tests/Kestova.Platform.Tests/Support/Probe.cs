/*
 * Records the order in which callbacks arrive, as strings appended to one list, so that probes
 * given the same journal yield a single sequence to compare.
 */
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Tests.Support;

/// <summary>A shared journal of what happened, in order.</summary>
public sealed class Journal
{
    public readonly List<string> Entries = new();

    public void Add(string entry) => Entries.Add(entry);

    /// <summary>
    /// Empties the list in place, so a reference to Entries taken earlier loses its entries too;
    /// copy them first to keep them.
    /// </summary>
    public void Clear() => Entries.Clear();
}

/// <summary>A behaviour that writes each notice it gets to a journal.</summary>
public class Probe : SceneBehaviour
{
    /// <summary>
    /// Each probe starts with its own journal; what it writes before a shared one is assigned stays
    /// behind in this one.
    /// </summary>
    public Journal Journal = new();
    public string Label = "probe";

    protected internal override void OnWake() => Journal.Add($"{Label}.wake");

    protected internal override void OnEnabled() => Journal.Add($"{Label}.enable");

    protected internal override void OnStart() => Journal.Add($"{Label}.start");

    protected internal override void OnUpdate() => Journal.Add($"{Label}.update");

    protected internal override void OnLateUpdate() => Journal.Add($"{Label}.late");

    protected internal override void OnDisabled() => Journal.Add($"{Label}.disable");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroy");

    /// <summary>
    /// The bool is formatted with a capital, so the default label gives "probe.pause:True" or
    /// "probe.pause:False".
    /// </summary>
    protected internal override void OnAppPause(bool paused) => Journal.Add($"{Label}.pause:{paused}");

    protected internal override void OnAppQuit() => Journal.Add($"{Label}.quit");
}

/// <summary>A frame updater that writes its name to a journal.</summary>
public sealed class PhaseProbe : IFrameUpdater
{
    private readonly Journal _journal;
    private readonly string _name;

    public PhaseProbe(Journal journal, string name)
    {
        _journal = journal;
        _name = name;
    }

    /// <summary>
    /// Writes the bare name, with no suffix as Probe adds, and ignores the clock.
    /// </summary>
    public void OnFrame(FrameClock clock) => _journal.Add(_name);
}
