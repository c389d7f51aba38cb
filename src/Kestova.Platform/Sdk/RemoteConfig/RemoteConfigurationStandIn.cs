using Kestova.Platform.Dispatch;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Sdk.RemoteConfig;

/// <summary>How the server answers a fetch: a status and, on success, its values.</summary>
public sealed record RemoteFetchAnswer(RemoteFetchStatus Status, IReadOnlyDictionary<string, object>? Values = null)
{
    public static RemoteFetchAnswer Success(IReadOnlyDictionary<string, object>? values = null) => new(RemoteFetchStatus.Success, values);

    public static readonly RemoteFetchAnswer Failure = new(RemoteFetchStatus.Failure);
}

/// <summary>
/// The remote-configuration service in-process. Every call is recorded; every continuation runs at the next drain
/// of the runtime's <see cref="MainThreadDispatcher"/>. A fetch waits until the test answers it with
/// <see cref="CompleteFetch"/>, or is answered at once by <see cref="AutoAnswer"/> (the player's scripted mode answers
/// success with no values, so the defaults stay in force).
/// </summary>
public sealed class RemoteConfigurationStandIn : IRemoteConfiguration
{
    private readonly object _gate = new();
    private readonly EngineRuntime _runtime;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly List<Action> _waitingFetches = new();
    private Dictionary<string, string> _defaults = new();
    private Dictionary<string, string> _active = new();
    private Dictionary<string, string>? _fetched;
    private double? _lastSuccessAt;
    private RemoteFetchStatus _lastFetchStatus = RemoteFetchStatus.Pending;

    /// <summary>Made on the main thread of <paramref name="runtime"/>.</summary>
    public RemoteConfigurationStandIn(EngineRuntime runtime, RemoteFetchAnswer? autoAnswer = null)
    {
        _runtime = runtime;
        _dispatcher = MainThreadDispatcher.Of(runtime);
        AutoAnswer = autoAnswer;
    }

    public SdkCallLog Log { get; } = new();

    /// <summary>When set, every fetch is answered so at once; otherwise fetches wait for <see cref="CompleteFetch"/>.</summary>
    public RemoteFetchAnswer? AutoAnswer { get; set; }

    /// <summary>Setting the defaults completes with failure (and sets nothing).</summary>
    public bool FailSetDefaults { get; set; }

    /// <summary>When set, <see cref="SetDefaults"/> throws it at once.</summary>
    public Exception? SetDefaultsFault { get; set; }

    public RemoteFetchStatus LastFetchStatus
    {
        get
        {
            lock (_gate) return _lastFetchStatus;
        }
    }

    public int WaitingFetches
    {
        get
        {
            lock (_gate) return _waitingFetches.Count;
        }
    }

    /// <summary>The defaults in force, in their text form.</summary>
    public IReadOnlyDictionary<string, string> Defaults
    {
        get
        {
            lock (_gate) return new Dictionary<string, string>(_defaults);
        }
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        ArgumentNullException.ThrowIfNull(completed);
        var texts = Texts(defaults);
        Log.Add(nameof(SetDefaults), texts);
        if (SetDefaultsFault != null) throw SetDefaultsFault;
        var succeeds = !FailSetDefaults;
        _dispatcher.Enqueue(() =>
        {
            if (succeeds)
            {
                lock (_gate) _defaults = texts;
            }

            completed(succeeds);
        });
    }

    public void Fetch(TimeSpan cacheAge, Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Log.Add(nameof(Fetch), cacheAge);
        var now = _runtime.RealClock.Seconds;
        RemoteFetchAnswer? answer;
        lock (_gate)
        {
            if (cacheAge > TimeSpan.Zero && _lastSuccessAt is { } last && now - last < cacheAge.TotalSeconds)
            {
                // A recent enough answer is served from the cache without asking the server again.
                _lastFetchStatus = RemoteFetchStatus.Success;
                _dispatcher.Enqueue(completed);
                return;
            }

            _lastFetchStatus = RemoteFetchStatus.Pending;
            _waitingFetches.Add(completed);
            answer = AutoAnswer;
        }

        if (answer != null) CompleteFetch(answer.Status, answer.Values);
    }

    /// <summary>The server answers the waiting fetches; their continuations run at the next drain. Safe from any thread.</summary>
    public void CompleteFetch(RemoteFetchStatus status, IReadOnlyDictionary<string, object>? values = null)
    {
        Action[] continuations;
        lock (_gate)
        {
            if (_waitingFetches.Count == 0) throw new InvalidOperationException("No fetch is waiting for an answer.");
            continuations = _waitingFetches.ToArray();
            _waitingFetches.Clear();
            _lastFetchStatus = status;
            if (status == RemoteFetchStatus.Success)
            {
                _fetched = values == null ? new Dictionary<string, string>() : Texts(values);
                _lastSuccessAt = _runtime.RealClock.Seconds;
            }
        }

        foreach (var continuation in continuations) _dispatcher.Enqueue(continuation);
    }

    public void Activate(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Log.Add(nameof(Activate));
        _dispatcher.Enqueue(() =>
        {
            bool changed;
            lock (_gate)
            {
                changed = _fetched != null;
                if (_fetched != null) _active = _fetched;
                _fetched = null;
            }

            completed(changed);
        });
    }

    public RemoteConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Log.Add(nameof(GetValue), key);
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote)) return new RemoteConfigValue(remote, RemoteValueSource.Remote);
            if (_defaults.TryGetValue(key, out var fallback)) return new RemoteConfigValue(fallback, RemoteValueSource.Default);
        }

        return new RemoteConfigValue("", RemoteValueSource.Static);
    }

    private static Dictionary<string, string> Texts(IReadOnlyDictionary<string, object> values) =>
        values.ToDictionary(kv => kv.Key, kv => RemoteConfigValue.TextOf(kv.Value), StringComparer.Ordinal);
}
