using Kestova.Platform.Framework.Pooling;

namespace Kestova.Platform.Framework.Events;

/// <summary>
/// The base of an event class <typeparamref name="TSelf"/>: it gives the class its own <see cref="EventId"/>,
/// fixed when the class is first used, and takes instances from the recycle pool.
/// </summary>
public abstract class BusEventArgs<TSelf> : BusEventArgs where TSelf : BusEventArgs<TSelf>, new()
{
    public static readonly int EventId = EventIds.For<TSelf>();

    public sealed override int Id => EventId;

    /// <summary>A cleared instance from the recycle pool, for the class's <c>Create</c>.</summary>
    protected static TSelf Acquire() => RecyclePool.Acquire<TSelf>();
}
