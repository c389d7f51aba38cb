namespace Kestova.Platform.Sdk.Analytics;

/// <summary>An event as the event-analytics service received it.</summary>
public sealed record LoggedAnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    public override string ToString() => Parameters.Count == 0 ? Name : $"{Name}({string.Join(", ", Parameters)})";
}

/// <summary>
/// The event-analytics service in-process: it keeps every event with its parameters in order, can be told to
/// refuse events of a name (it throws, as a failing service would), and answers the dependency check on a worker
/// thread with <see cref="DependencyStatus"/> or <see cref="DependencyFault"/>, at once or when released.
/// </summary>
public sealed class EventAnalyticsStandIn : IEventAnalytics
{
    private readonly object _gate = new();
    private readonly List<LoggedAnalyticsEvent> _events = new();
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private TaskCompletionSource _release = Released();

    public SdkCallLog Log { get; } = new();

    public IReadOnlyList<LoggedAnalyticsEvent> Events
    {
        get
        {
            lock (_gate) return _events.ToArray();
        }
    }

    /// <summary>The events as "name(param=value, ...)" texts.</summary>
    public IReadOnlyList<string> EventTexts => Events.Select(e => e.ToString()).ToArray();

    public AnalyticsDependencyStatus DependencyStatus { get; set; } = AnalyticsDependencyStatus.Available;

    /// <summary>When set, the dependency check faults with this exception.</summary>
    public Exception? DependencyFault { get; set; }

    /// <summary>Whether dependency checks wait for <see cref="ReleaseDependencyCheck"/> (never released: a check that never ends).</summary>
    public bool HoldDependencyCheck
    {
        get
        {
            lock (_gate) return !_release.Task.IsCompleted;
        }
        set
        {
            lock (_gate)
            {
                if (value && _release.Task.IsCompleted) _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                else if (!value) _release.TrySetResult();
            }
        }
    }

    /// <summary>Events of this name throw from now on.</summary>
    public void Refuse(string eventName)
    {
        lock (_gate) _refused.Add(eventName);
    }

    public void ReleaseDependencyCheck() => HoldDependencyCheck = false;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var copy = parameters.ToArray();
        Log.Add(nameof(LogEvent), name, copy);
        lock (_gate)
        {
            if (_refused.Contains(name)) throw new InvalidOperationException($"The event-analytics service refused the event '{name}'.");
            _events.Add(new LoggedAnalyticsEvent(name, copy));
        }
    }

    public Task<AnalyticsDependencyStatus> CheckDependenciesAsync()
    {
        Log.Add(nameof(CheckDependenciesAsync));
        Task release;
        lock (_gate) release = _release.Task;
        return Task.Run(async () =>
        {
            await release.ConfigureAwait(false);
            var fault = DependencyFault;
            if (fault != null) throw fault;
            return DependencyStatus;
        });
    }

    private static TaskCompletionSource Released()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        source.SetResult();
        return source;
    }
}
