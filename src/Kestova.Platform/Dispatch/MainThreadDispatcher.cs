using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Dispatch;

/// <summary>
/// A queue of actions that any thread may add to and the main thread runs once per frame, in the Dispatch
/// phase, whatever the time scale. An action added while a drain runs waits for the next drain; an action
/// that throws is logged and the others still run. One dispatcher per runtime: <see cref="Of"/>.
/// </summary>
public sealed class MainThreadDispatcher : IFrameUpdater
{
    private readonly object _gate = new();
    private readonly EngineRuntime _runtime;
    private List<Action> _queue = new();
    private List<Action> _draining = new();

    private MainThreadDispatcher(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddUpdater(FramePhase.Dispatch, DispatchOrder.Dispatcher, this);
    }

    /// <summary>The dispatcher of the runtime that is running.</summary>
    public static MainThreadDispatcher Current => Of(EngineRuntime.Current);

    /// <summary>Actions waiting for the next drain.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate) return _queue.Count;
        }
    }

    /// <summary>
    /// The runtime's dispatcher, made and put into the frame on first use. Call it on the main thread and keep the
    /// reference for use from other threads.
    /// </summary>
    public static MainThreadDispatcher Of(EngineRuntime runtime) => RuntimeServices.GetOrCreate(runtime, static rt => new MainThreadDispatcher(rt));

    /// <summary>Queues an action for the next drain on the main thread. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _queue.Add(action);
    }

    void IFrameUpdater.OnFrame(FrameClock clock) => Drain();

    private void Drain()
    {
        // The queue is swapped out under the lock and run outside it, so an action may enqueue (for the next
        // drain) and a worker thread never waits on a running action.
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            (_queue, _draining) = (_draining, _queue);
        }

        try
        {
            foreach (var action in _draining)
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    _runtime.ReportException(ex, "an action of the main-thread dispatcher");
                }
            }
        }
        finally
        {
            _draining.Clear();
        }
    }
}
