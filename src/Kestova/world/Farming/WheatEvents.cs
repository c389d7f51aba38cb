using Kestova.Game;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Pooling;

namespace KV;

/// <summary>The wheat field entered a new stage.</summary>
public sealed class WheatStateChangedEventArgs : BusEventArgs
{
    public static readonly int EventId = EventIds.For<WheatStateChangedEventArgs>();

    public override int Id => EventId;

    public WheatState WheatState { get; private set; }

    public static WheatStateChangedEventArgs Create(WheatState wheatState)
    {
        var e = RecyclePool.Acquire<WheatStateChangedEventArgs>();
        e.WheatState = wheatState;
        return e;
    }

    public override void Clear() => WheatState = WheatState.Seed;
}
