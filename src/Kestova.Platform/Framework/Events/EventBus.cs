using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Pooling;

namespace Kestova.Platform.Framework.Events;

/// <summary>
/// The event bus. <see cref="Fire"/> queues under a lock (from any thread); the queue drains at the start of the
/// framework's frame work until it is empty, so events fired while draining go out in the same drain.
/// <see cref="FireNow"/> delivers inside the call. Subscribing a handler twice or removing one that is not
/// subscribed throws; handlers may subscribe and unsubscribe during delivery, and a handler removed during a
/// delivery is not called by it. Arguments go back to the recycle pool after delivery.
/// </summary>
public sealed class EventBus : FrameworkModule
{
    /// <summary>Events one drain delivers at most, so a handler that refires forever cannot hang a frame.</summary>
    public const int MaxEventsPerDrain = 100_000;

    private readonly Dictionary<int, HandlerList> _handlers = new();
    private readonly Queue<(object? Sender, BusEventArgs Args)> _queue = new();
    private readonly object _queueLock = new();

    public int QueuedCount
    {
        get
        {
            lock (_queueLock) return _queue.Count;
        }
    }

    public int Count(int id) => _handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public bool Check(int id, EventHandler<BusEventArgs> handler) =>
        _handlers.TryGetValue(id, out var list) && list.Contains(handler);

    public void Subscribe(int id, EventHandler<BusEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list))
        {
            list = new HandlerList();
            _handlers[id] = list;
        }

        if (list.Contains(handler)) throw new InvalidOperationException($"Handler {Describe(handler)} is already subscribed to event {id}.");
        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<BusEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list) || !list.Remove(handler))
        {
            throw new InvalidOperationException($"Handler {Describe(handler)} is not subscribed to event {id}.");
        }
    }

    /// <summary>Queues the event for the next drain; safe from any thread.</summary>
    public void Fire(object? sender, BusEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_queueLock) _queue.Enqueue((sender, e));
    }

    /// <summary>Queues an event of a framework component on the running runtime's bus; with no bus it goes back to the pool.</summary>
    public static void FireOnCurrent(object? sender, BusEventArgs e)
    {
        var bus = ComponentRegistry.Get<EventBus>();
        if (bus != null) bus.Fire(sender, e);
        else RecyclePool.Release(e);
    }

    /// <summary>Delivers the event to its handlers inside this call, then releases it.</summary>
    public void FireNow(object? sender, BusEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e);
    }

    protected override int Order => FrameworkOrder.Events;

    public override void OnFrame(FrameClock clock) => Drain();

    /// <summary>Delivers queued events until the queue is empty.</summary>
    public void Drain()
    {
        for (var delivered = 0; delivered < MaxEventsPerDrain; delivered++)
        {
            (object? Sender, BusEventArgs Args) next;
            lock (_queueLock)
            {
                if (_queue.Count == 0) return;
                next = _queue.Dequeue();
            }

            Deliver(next.Sender, next.Args);
        }

        EngineLog.Error($"The event queue still held {QueuedCount} events after {MaxEventsPerDrain} deliveries; the rest wait for the next frame.");
    }

    private void Deliver(object? sender, BusEventArgs e)
    {
        try
        {
            if (_handlers.TryGetValue(e.Id, out var list)) list.Invoke(sender, e);
        }
        finally
        {
            RecyclePool.Release(e);
        }
    }

    private static string Describe(Delegate handler) => $"{handler.Method.DeclaringType?.Name}.{handler.Method.Name}";

    /// <summary>Handlers of one event id, copied on write so a delivery never allocates.</summary>
    private sealed class HandlerList
    {
        private Entry[] _entries = Array.Empty<Entry>();

        public int Count => _entries.Length;

        public bool Contains(EventHandler<BusEventArgs> handler) => IndexOf(handler) >= 0;

        public void Add(EventHandler<BusEventArgs> handler)
        {
            var next = new Entry[_entries.Length + 1];
            Array.Copy(_entries, next, _entries.Length);
            next[^1] = new Entry(handler);
            _entries = next;
        }

        public bool Remove(EventHandler<BusEventArgs> handler)
        {
            var index = IndexOf(handler);
            if (index < 0) return false;
            _entries[index].Removed = true;
            var next = new Entry[_entries.Length - 1];
            Array.Copy(_entries, 0, next, 0, index);
            Array.Copy(_entries, index + 1, next, index, _entries.Length - index - 1);
            _entries = next;
            return true;
        }

        public void Invoke(object? sender, BusEventArgs e)
        {
            var entries = _entries;
            foreach (var entry in entries)
            {
                if (entry.Removed) continue;
                try
                {
                    entry.Handler(sender, e);
                }
                catch (Exception ex)
                {
                    EngineRuntime.Current.ReportException(ex, $"handler {Describe(entry.Handler)} of {e.GetType().Name}");
                }
            }
        }

        private int IndexOf(EventHandler<BusEventArgs> handler)
        {
            for (var i = 0; i < _entries.Length; i++)
            {
                if (_entries[i].Handler.Equals(handler)) return i;
            }

            return -1;
        }
    }

    private sealed class Entry
    {
        public readonly EventHandler<BusEventArgs> Handler;
        public bool Removed;

        public Entry(EventHandler<BusEventArgs> handler) => Handler = handler;
    }
}
