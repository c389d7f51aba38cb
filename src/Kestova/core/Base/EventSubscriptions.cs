using Kestova.Platform.Framework.Events;

namespace Kestova.Event;

/// <summary>
/// The event handlers a scene component hears while it is enabled: subscribed together when it is enabled, and
/// each removed, when present, when it is disabled.
/// </summary>
public sealed class EventSubscriptions
{
    private readonly List<(int EventId, EventHandler<BusEventArgs> Handler)> _handlers = new();

    public EventSubscriptions Add(int eventId, EventHandler<BusEventArgs> handler)
    {
        _handlers.Add((eventId, handler));
        return this;
    }

    public void SubscribeAll()
    {
        var bus = GameEntry.Event;
        foreach (var (id, handler) in _handlers) bus.Subscribe(id, handler);
    }

    public void UnsubscribeAll()
    {
        var bus = GameEntry.Event;
        foreach (var (id, handler) in _handlers)
        {
            if (bus.Check(id, handler)) bus.Unsubscribe(id, handler);
        }
    }
}
