using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.BehaviourTree;

/// <summary>
/// Ticks every tree component of one runtime once per frame, in the behaviour-tree phase (after the
/// behaviours' update, before the timed routines). A tree that wakes during the phase is first ticked in the
/// next frame; one destroyed during it is skipped.
/// </summary>
public sealed class TreeTicker : IFrameUpdater
{
    private readonly List<TreeRunner> _runners = new();
    private readonly EngineRuntime _runtime;
    private TreeRunner[]? _snapshot;

    private TreeTicker(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Trees registered with this runtime.</summary>
    public int Count => _runners.Count;

    internal static TreeTicker For(EngineRuntime runtime)
    {
        if (runtime.TryGetService<TreeTicker>(out var ticker) && ticker != null) return ticker;
        ticker = new TreeTicker(runtime);
        runtime.SetService(ticker);
        runtime.AddUpdater(FramePhase.BehaviourTrees, 0, ticker);
        return ticker;
    }

    public void OnFrame(FrameClock clock)
    {
        // The array is rebuilt only when the set of trees changes, so a steady frame allocates nothing.
        var runners = _snapshot ??= _runners.ToArray();
        foreach (var runner in runners)
        {
            if (!runner.IsActiveAndEnabled) continue;
            try
            {
                runner.Tick();
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, $"tree of '{runner.Name}'");
            }
        }
    }

    internal void Add(TreeRunner runner)
    {
        if (_runners.Contains(runner)) return;
        _runners.Add(runner);
        _snapshot = null;
    }

    internal void Remove(TreeRunner runner)
    {
        if (_runners.Remove(runner)) _snapshot = null;
    }
}
