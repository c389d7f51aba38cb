namespace Kestova.Tests.Playthrough;

/// <summary>
/// The plays of every session of a test class, started all at once when its first case asks and run a few at a
/// time, so that the independent runs of the player overlap; each case then takes the play of its own session and
/// judges it. A run of a few cases only still plays every session of the class.
/// </summary>
public abstract class SessionPlays<T>
{
    private readonly Dictionary<string, Lazy<Task<T>>> _plays;
    private readonly object _gate = new();
    private bool _started;

    protected SessionPlays(IEnumerable<string> names, Func<string, T> play) =>
        _plays = names.ToDictionary(name => name, name => new Lazy<Task<T>>(() => Task.Factory.StartNew(() => PlaySlots.Run(() => play(name)), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));

    /// <summary>The play of the session, waited for; the failure of a play is the failure of its case.</summary>
    public T Take(string name)
    {
        var own = _plays[name].Value;
        lock (_gate)
        {
            if (!_started)
            {
                _started = true;
                foreach (var play in _plays.Values) _ = play.Value;
            }
        }

        return own.GetAwaiter().GetResult();
    }
}

/// <summary>The sessions played at one time, across the test classes: each plays two runs of the player side by side.</summary>
internal static class PlaySlots
{
    private static readonly SemaphoreSlim Slots = new(Math.Max(2, Environment.ProcessorCount / 2));

    public static T Run<T>(Func<T> play)
    {
        Slots.Wait();
        try
        {
            return play();
        }
        finally
        {
            Slots.Release();
        }
    }
}
