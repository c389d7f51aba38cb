using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The frame loop's own cost: a whole frame of a scene of 1,000 idle behaviours (every phase, the update and late
/// update of each behaviour) beside a bare loop that makes the same two calls on the same behaviours.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class FrameLoopBench
{
    private SteppedHost _host = null!;
    private IdleBehaviour[] _behaviours = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.WithFramework();
        _behaviours = new IdleBehaviour[1000];
        for (var i = 0; i < _behaviours.Length; i++) _behaviours[i] = new SceneObject("idle" + i).AddComponent<IdleBehaviour>();
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame of 1,000 idle behaviours")]
    public void Frame() => _host.Step();

    [Benchmark(Baseline = true, Description = "bare loop: update and late update of the same behaviours")]
    public void BareLoop()
    {
        var behaviours = _behaviours;
        for (var i = 0; i < behaviours.Length; i++) behaviours[i].Update();
        for (var i = 0; i < behaviours.Length; i++) behaviours[i].LateUpdate();
    }
}
