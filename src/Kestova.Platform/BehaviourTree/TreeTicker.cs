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
    private readonly List<TreeRunner?> _runners = new();
    private readonly EngineRuntime _runtime;
    private int _holes;

    private TreeTicker(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Trees registered with this runtime.</summary>
    public int Count => _runners.Count - _holes;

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
        Compact();
        var count = _runners.Count;
        for (var i = 0; i < count; i++)
        {
            var runner = _runners[i];
            if (runner == null || !runner.IsActiveAndEnabled) continue;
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
        if (runner.TickerIndex >= 0) return;
        runner.TickerIndex = _runners.Count;
        _runners.Add(runner);
    }

    internal void Remove(TreeRunner runner)
    {
        var index = runner.TickerIndex;
        if (index < 0 || index >= _runners.Count || !ReferenceEquals(_runners[index], runner)) return;
        _runners[index] = null;
        _holes++;
        runner.TickerIndex = -1;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < _runners.Count; read++)
        {
            var runner = _runners[read];
            if (runner == null) continue;
            runner.TickerIndex = write;
            _runners[write++] = runner;
        }

        _runners.RemoveRange(write, _runners.Count - write);
        _holes = 0;
    }
}
