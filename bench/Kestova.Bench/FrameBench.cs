/*
 * Measures one host step over a thousand idle behaviours, each on its own scene object.
 */
using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>One steady-state frame of a scene with 1,000 idle behaviours.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private SteppedHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.WithFramework();
        for (var i = 0; i < 1000; i++) new SceneObject("idle" + i).AddComponent<IdleBehaviour>();
        // Three frames run first, so that work done only in them stays out of the measured step.
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
