/*
 * Checks the queue that carries actions from any thread to the main thread of a runtime. Each test
 * builds a stepped host, takes the dispatcher of its runtime, enqueues actions and then steps,
 * since an action runs only when a frame drains the queue. What ran, in which order and on which
 * thread, is read from locals or a journal that the actions write to. A dispatcher belongs to one
 * runtime, so what is left in its queue must not run under a later host.
 */
using Kestova.Platform.Dispatch;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Dispatch;

public class MainThreadDispatcherTests
{
    [Fact]
    public void Actions_run_in_order_at_the_next_drain_after_late_work_and_one_added_while_draining_waits_a_drain()
    {
        using var host = TestHosts.Create();
        var journal = new Journal();
        // This probe writes during LateFramework, so its entry standing before "a" shows that the
        // drain comes after that phase.
        host.Runtime.AddUpdater(FramePhase.LateFramework, 0, new PhaseProbe(journal, "late-framework"));
        var dispatcher = MainThreadDispatcher.Of(host.Runtime);

        dispatcher.Enqueue(() => journal.Add("a"));
        dispatcher.Enqueue(() =>
        {
            journal.Add("b");
            // Enqueued from inside a drain, this waits for the next one: it is the one action
            // pending after the first step, and it writes "c@2", not "c@1".
            dispatcher.Enqueue(() => journal.Add($"c@{EngineTime.FrameCount}"));
        });
        Assert.Empty(journal.Entries);

        host.Step();
        Assert.Equal(new[] { "late-framework", "a", "b" }, journal.Entries);
        Assert.Equal(1, dispatcher.PendingCount);

        host.Step();
        Assert.Equal("c@2", journal.Entries[^1]);
        Assert.Equal(0, dispatcher.PendingCount);
    }

    [Fact]
    public void It_drains_while_the_time_scale_is_zero()
    {
        using var host = TestHosts.Create();
        host.Runtime.Clock.TimeScale = 0f;
        var ran = 0;
        MainThreadDispatcher.Of(host.Runtime).Enqueue(() => ran++);

        host.Step();

        Assert.Equal(1, ran);
        // The clock still reads 0 after the frame, so the drain cannot hang on scaled time moving
        // on.
        Assert.Equal(0f, host.Runtime.Clock.Time);
    }

    [Fact]
    public void Actions_added_from_worker_threads_all_run_on_the_main_thread()
    {
        using var host = TestHosts.Create();
        var dispatcher = MainThreadDispatcher.Of(host.Runtime);
        var mainThread = Environment.CurrentManagedThreadId;
        // A plain list needs no lock here: the workers only enqueue, and the drain alone adds to
        // it, 8 * 500 = 4000 times on one thread.
        var threads = new List<int>();
        const int workers = 8, each = 500;

        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
        {
            for (var i = 0; i < each; i++) dispatcher.Enqueue(() => threads.Add(Environment.CurrentManagedThreadId));
        });
        host.Step();

        Assert.Equal(workers * each, threads.Count);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_others_still_run()
    {
        using var host = TestHosts.Create();
        using var log = new CapturedLog();
        var dispatcher = MainThreadDispatcher.Of(host.Runtime);
        var ran = new List<string>();
        dispatcher.Enqueue(() => ran.Add("before"));
        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ran.Add("after"));

        host.Step();

        Assert.Equal(new[] { "before", "after" }, ran);
        // The exception is reported in two places, the host's list and the error log, while the
        // step itself returns normally.
        Assert.Single(host.Exceptions, ex => ex.Message == "boom");
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Each_runtime_has_its_own_dispatcher_looked_up_on_the_main_thread_only()
    {
        MainThreadDispatcher first;
        var leftOver = 0;
        using (var host = TestHosts.Create())
        {
            first = MainThreadDispatcher.Of(host.Runtime);
            Assert.Same(first, MainThreadDispatcher.Current);
            Assert.Throws<InvalidOperationException>(() => Worker.Run(() => MainThreadDispatcher.Of(host.Runtime)));
            // No step follows before the host is disposed, so the count rises only if disposal, or
            // the next host's drain, runs a queue it should not.
            first.Enqueue(() => leftOver++);
        }

        using var next = TestHosts.Create();
        Assert.NotSame(first, MainThreadDispatcher.Of(next.Runtime));
        next.Step();
        Assert.Equal(0, leftOver);
    }
}
