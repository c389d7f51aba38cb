using Kestova.Platform.Framework.Events;

namespace Kestova.UI;

/// <summary>
/// The chat events a phone bubble hears while it is enabled: subscribed on enable, and each unsubscribed on
/// disable only if it is subscribed. The handlers are made once, so a row that is reused subscribes the same ones.
/// </summary>
internal sealed class PhoneBubbleEvents
{
    private readonly (int Id, EventHandler<BusEventArgs> Handler)[] _handlers;

    public PhoneBubbleEvents(params (int Id, EventHandler<BusEventArgs> Handler)[] handlers) => _handlers = handlers;

    public void Subscribe()
    {
        var bus = GameEntry.Event;
        foreach (var (id, handler) in _handlers)
        {
            if (!bus.Check(id, handler)) bus.Subscribe(id, handler);
        }
    }

    public void Unsubscribe()
    {
        var bus = GameEntry.Event;
        if (bus == null) return;
        foreach (var (id, handler) in _handlers)
        {
            if (bus.Check(id, handler)) bus.Unsubscribe(id, handler);
        }
    }
}
