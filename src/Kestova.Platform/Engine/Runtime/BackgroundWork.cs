namespace Kestova.Platform.Engine.Runtime;

/// <summary>
/// The work a runtime has running on other threads whose result the frame loop picks up (web requests, the SDK's
/// dependency check). On the wall clock it lands whenever it finishes; a host that replays waits for it before
/// each frame, so it lands in the same frame on every run.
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

    /// <summary>The tasks still running; finished ones are forgotten.</summary>
    public Task[] Running()
    {
        lock (_running)
        {
            _running.RemoveAll(t => t.IsCompleted);
            return _running.ToArray();
        }
    }
}
