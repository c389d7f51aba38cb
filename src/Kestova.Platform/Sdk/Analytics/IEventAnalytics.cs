namespace Kestova.Platform.Sdk.Analytics;

/// <summary>Outcome of the event-analytics service's check that the device has what the service needs.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    Missing,
    Disabled,
    UpdateRequired,
    Unknown,
}

/// <summary>The service's standard names for level reporting.</summary>
public static class EventAnalyticsNames
{
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string Level = "level";
}

/// <summary>The event-analytics service: named events with typed parameters, and the device check made at launch.</summary>
public interface IEventAnalytics
{
    void LogEvent(string name);

    void LogEvent(string name, params AnalyticsParameter[] parameters);

    /// <summary>
    /// Checks the device's dependencies asynchronously. The task completes on a worker thread with a status, or
    /// faults; continuations attached to it run there too, not on the main thread.
    /// </summary>
    Task<AnalyticsDependencyStatus> CheckDependenciesAsync();
}
