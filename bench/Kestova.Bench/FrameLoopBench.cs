using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The frame loop's own cost: a whole frame of a scene of 1,000 idle behaviours (every phase, and each behaviour's
/// update, and its late update where it has one) beside a bare loop that calls the update and the late update of
/// the same behaviours.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class FrameLoopBench
{
    private SteppedHost _host = null!;
    private IdleBehaviour[] _behaviours = null!;

    /// <summary>Whether the behaviours fill in the late update too, so that the frame makes both calls as the bare loop does.</summary>
    [Params(false, true)]
    public bool LateHook { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.WithFramework();
        _behaviours = new IdleBehaviour[1000];
        for (var i = 0; i < _behaviours.Length; i++)
        {
            var obj = new SceneObject("idle" + i);
            _behaviours[i] = LateHook ? obj.AddComponent<IdleLateBehaviour>() : obj.AddComponent<IdleBehaviour>();
        }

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
