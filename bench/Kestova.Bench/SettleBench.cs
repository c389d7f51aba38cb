using BenchmarkDotNet.Attributes;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The stepped host's wait for background work before each frame, with nothing running: an empty frame of a host
/// that waits beside one of a host that does not, so that the allocated column shows what the wait costs a frame.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class SettleBench
{
    private SteppedHost _host = null!;

    /// <summary>Whether the host waits for background work before each frame.</summary>
    [Params(false, true)]
    public bool Settle { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions { SettleBackgroundWork = Settle });
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "empty stepped frame")]
    public void Frame() => _host.Step();
}
