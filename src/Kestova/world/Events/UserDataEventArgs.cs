using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Pooling;

namespace Kestova.Event;

/// <summary>
/// The base of events whose only payload is an opaque object (always empty so far): each subclass gets its own
/// <see cref="EventId"/> and a pooled <see cref="Create"/>.
/// </summary>
public abstract class UserDataEventArgs<TSelf> : BusEventArgs where TSelf : UserDataEventArgs<TSelf>, new()
{
    public static readonly int EventId = EventIds.For<TSelf>();

    public override int Id => EventId;

    public object? UserData { get; private set; }

    public static TSelf Create(object? userData = null)
    {
        var e = RecyclePool.Acquire<TSelf>();
        e.UserData = userData;
        return e;
    }

    public override void Clear() => UserData = null;
}
