namespace Kestova.Platform.Engine.Runtime;

/// <summary>
/// The work a runtime has running on other threads whose result the frame loop picks up (web requests, the SDK's
/// dependency check). On the wall clock it lands whenever it finishes; a host that replays waits for it before
/// each frame, so it lands in the same frame on every run. A task that outlasts such a wait is given up on: it
/// lands when it lands, and no later wait stands on it.
/// </summary>
public sealed class BackgroundWork
{
    private readonly List<Task> _running = new();

    public static BackgroundWork Of(EngineRuntime runtime) => RuntimeServices.GetOrCreate(runtime, static _ => new BackgroundWork());

    /// <summary>Notes a task of the current runtime; give the task whose end makes the result visible (a continuation that hands it over, not the task before it).</summary>
    public static void Track(Task task) => Of(EngineRuntime.Current).Add(task);

    public void Add(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (_running) _running.Add(task);
    }

    /// <summary>A running task that is still waited for, or null; finished ones are forgotten. Makes no garbage.</summary>
    public Task? NextToWaitFor()
    {
        lock (_running)
        {
            Prune();
            return _running.Count > 0 ? _running[0] : null;
        }
    }

    /// <summary>
    /// Whether work is out that no frame has taken in yet: still running, or ended since the last frame began. It
    /// changes only as work is added and as frames begin, never as another thread gets on, so that between the frames
    /// of a host that waits for the work before each one it reads the same on every run.
    /// </summary>
    public bool IsOut
    {
        get
        {
            lock (_running) return _running.Count > 0;
        }
    }

    /// <summary>A frame begins: what has ended by now is taken in by it.</summary>
    internal void BeginFrame()
    {
        lock (_running) Prune();
    }

    /// <summary>Gives up on every task still waited for; returns how many there were.</summary>
    public int GiveUpRunning()
    {
        lock (_running)
        {
            Prune();
            var count = _running.Count;
            _running.Clear();
            return count;
        }
    }

    private void Prune() => _running.RemoveAll(static t => t.IsCompleted);
}
