using Kestova.Platform.Framework.Events;

namespace Kestova.Event;

/// <summary>
/// The base of events whose only payload is an opaque object (always empty so far): each subclass gets its own
/// <see cref="BusEventArgs{TSelf}.EventId"/> and a pooled <see cref="Create"/>.
/// </summary>
public abstract class UserDataEventArgs<TSelf> : BusEventArgs<TSelf> where TSelf : UserDataEventArgs<TSelf>, new()
{
    protected UserDataEventArgs()
    {
    }

    protected UserDataEventArgs(object? userData) => UserData = userData;

    public object? UserData { get; private set; }

    public static TSelf Create(object? userData = null)
    {
        var e = Acquire();
        e.UserData = userData;
        return e;
    }

    public override void Clear() => UserData = null;
}
