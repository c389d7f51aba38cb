/*
 * Drives the event bus through a stepped host to pin its delivery rules. Handlers are subscribed
 * under an event id; Fire queues an event until host.Step drains the queue, while FireNow delivers
 * during the call. Make builds the host first and then looks up the bus in the component registry.
 * Event arguments are pooled and cleared after delivery, so handlers take out what they need while
 * they run.
 */
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class EventBusTests
{
    private static (Kestova.Platform.Hosting.SteppedHost, EventBus) Make()
    {
        var host = TestHosts.Create(FrameworkScene.With());
        return (host, ComponentRegistry.Get<EventBus>()!);
    }

    [Fact]
    public void Subscribing_twice_or_removing_an_absent_handler_throws()
    {
        var (host, bus) = Make();
        // Declared with using var, the underscore is a real local here, so the host is disposed
        // when the test ends, even after a failed assertion.
        using var _ = host;
        // Kept in a variable because Check and Unsubscribe find a handler by delegate equality; a
        // second, identical lambda would not match.
        EventHandler<BusEventArgs> handler = (_, _) => { };
        bus.Subscribe(TextEventArgs.EventId, handler);
        Assert.True(bus.Check(TextEventArgs.EventId, handler));
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe(TextEventArgs.EventId, handler));
        bus.Unsubscribe(TextEventArgs.EventId, handler);
        Assert.Throws<InvalidOperationException>(() => bus.Unsubscribe(TextEventArgs.EventId, handler));
        Assert.False(bus.Check(TextEventArgs.EventId, handler));
    }

    [Fact]
    public void Fired_events_wait_for_the_drain_and_events_fired_while_draining_go_out_in_the_same_drain()
    {
        var (host, bus) = Make();
        using var _ = host;
        var seen = new List<string>();
        bus.Subscribe(TextEventArgs.EventId, (_, e) =>
        {
            var text = ((TextEventArgs)e).Text!;
            seen.Add(text);
            // The chained event is fired in mid-drain and joins the end of the queue, behind
            // "second", so the order is first, second, chained within one step.
            if (text == "first") bus.Fire(null, TextEventArgs.Create("chained"));
        });

        bus.Fire(null, TextEventArgs.Create("first"));
        bus.Fire(null, TextEventArgs.Create("second"));
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(new[] { "first", "second", "chained" }, seen);
        Assert.Equal(0, bus.QueuedCount);
    }

    [Fact]
    public void A_handler_removed_during_delivery_is_not_called_and_one_added_waits_for_the_next_event()
    {
        var (host, bus) = Make();
        using var _ = host;
        var seen = new List<string>();
        EventHandler<BusEventArgs> second = (_, _) => seen.Add("second");
        EventHandler<BusEventArgs> late = (_, _) => seen.Add("late");
        bus.Subscribe(TextEventArgs.EventId, (_, _) =>
        {
            seen.Add("first");
            // The first handler runs again for "y", when second is already gone and late already
            // there. Without the two checks the bus would throw on that second pass.
            if (bus.Check(TextEventArgs.EventId, second)) bus.Unsubscribe(TextEventArgs.EventId, second);
            if (!bus.Check(TextEventArgs.EventId, late)) bus.Subscribe(TextEventArgs.EventId, late);
        });
        bus.Subscribe(TextEventArgs.EventId, second);

        bus.FireNow(null, TextEventArgs.Create("x"));
        // The removed handler loses its turn even for the event under way, and late misses "x". On
        // "y" the list grows by "first" and "late".
        Assert.Equal(new[] { "first" }, seen);
        bus.FireNow(null, TextEventArgs.Create("y"));
        Assert.Equal(new[] { "first", "first", "late" }, seen);
    }

    [Fact]
    public void Arguments_go_back_to_the_pool_cleared_after_delivery_even_without_subscribers()
    {
        var (host, bus) = Make();
        using var _ = host;
        var e = TextEventArgs.Create("payload");
        bus.Fire(this, e);
        host.Step();
        Assert.Null(e.Text);
        // Create hands out the very instance just delivered, so a reference kept past delivery
        // would show another event's content.
        Assert.Same(e, TextEventArgs.Create("again"));
        Assert.Throws<InvalidOperationException>(() =>
        {
            var twice = TextEventArgs.Create("t");
            RecyclePool.Release(twice);
            // The second release must throw; accepting it would let two later Create calls share
            // one instance.
            RecyclePool.Release(twice);
        });
    }

    [Fact]
    public void Fire_is_safe_from_other_threads()
    {
        var (host, bus) = Make();
        using var _ = host;
        var count = 0;
        // A plain increment is enough, because the handler runs in host.Step, after Parallel.For
        // has returned. Only the queueing is concurrent.
        bus.Subscribe(TextEventArgs.EventId, (_, _) => count++);
        Parallel.For(0, 500, i => bus.Fire(null, TextEventArgs.Create(i.ToString())));
        host.Step();
        Assert.Equal(500, count);
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_others_still_hear_the_event()
    {
        var (host, bus) = Make();
        using var _ = host;
        var heard = false;
        // Subscribed first on purpose: the second handler is reached only if the bus catches the
        // exception per handler and carries on.
        bus.Subscribe(TextEventArgs.EventId, (_, _) => throw new InvalidOperationException("bad handler"));
        bus.Subscribe(TextEventArgs.EventId, (_, _) => heard = true);
        bus.Fire(null, TextEventArgs.Create("x"));
        host.Step();
        Assert.True(heard);
        Assert.Single(host.Exceptions);
    }
}
