/*
 * Measures one event's trip through the bus: taken from the recycle pool, fired, then handed to
 * the subscribed handler by an explicit drain, with no host frame in between. The handler adds
 * each value to a running sum, which the benchmark returns.
 */
using BenchmarkDotNet.Attributes;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>Fire of a pooled event plus its delivery in the next drain.</summary>
[MemoryDiagnoser]
public class EventBench
{
    private SteppedHost _host = null!;
    private EventBus _bus = null!;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.WithFramework();
        _bus = ComponentRegistry.Get<EventBus>()!;
        _bus.Subscribe(BenchEventArgs.EventId, OnEvent);
        // A hundred events are queued before the single drain, so the pool has to supply that many
        // at once ahead of the measurement; their values, 0 to 99, leave the sum at 4950.
        for (var i = 0; i < 100; i++) _bus.Fire(this, BenchEventArgs.Create(i));
        _bus.Drain();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int FireAndDeliver()
    {
        _bus.Fire(this, BenchEventArgs.Create(1));
        _bus.Drain();
        return _heard;
    }

    private void OnEvent(object? sender, BusEventArgs e) => _heard += ((BenchEventArgs)e).Value;

    private sealed class BenchEventArgs : BusEventArgs
    {
        public static readonly int EventId = EventIds.For<BenchEventArgs>();

        public override int Id => EventId;

        public int Value { get; private set; }

        public static BenchEventArgs Create(int value)
        {
            var e = RecyclePool.Acquire<BenchEventArgs>();
            e.Value = value;
            return e;
        }

        public override void Clear() => Value = 0;
    }
}
