using BenchmarkDotNet.Attributes;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// One steady-state tick of a tree of 22 tasks shaped like a pet's life: a trip branch, a departure branch with
/// a lower-priority abort whose conditional is re-evaluated every tick, and a random choice of three home
/// behaviours (guard, walk-or-stay, entry, loop, exit), while one home loop runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TreeBench
{
    private SteppedHost _host = null!;
    private TreeTicker _ticker = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost();
        var runner = new SceneObject("pet").AddComponent<TreeRunner>();
        var b = new TreeBuilder().Selector();
        b.Sequence().Do(new FixedCondition(TaskResult.Failure)).Do(new FixedAction(TaskResult.Running)).End();
        b.Sequence(AbortType.LowerPriority).Do(new FixedCondition(TaskResult.Failure)).Do(new FixedAction(TaskResult.Running)).End();
        b.RandomSelector();
        for (var i = 0; i < 3; i++)
        {
            b.Sequence()
                .Inverter().Do(new FixedCondition(TaskResult.Failure))
                .Selector().Do(new FixedCondition(TaskResult.Success)).Do(new FixedAction(TaskResult.Success)).End()
                .Do(new FixedAction(TaskResult.Success))
                .Do(new FixedAction(TaskResult.Running))
                .Do(new FixedAction(TaskResult.Success))
                .End();
        }

        runner.SetTree(b.End().End().Build());
        runner.RestartWhenComplete = true;
        runner.Enable();
        _host.Step(3);
        _host.Runtime.TryGetService(out TreeTicker? ticker);
        _ticker = ticker!;
        if (runner.Tasks.Count != 22 || runner.RunningTask == null) throw new InvalidOperationException("The benchmark tree is not in its steady state.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "tree tick, 22 tasks, steady state")]
    public void Tick() => _ticker.OnFrame(_host.Runtime.Clock);

    private sealed class FixedAction(TaskResult result) : ActionTask
    {
        protected override TaskResult OnTick() => result;
    }

    private sealed class FixedCondition(TaskResult result) : ConditionTask
    {
        protected override TaskResult OnTick() => result;
    }
}
