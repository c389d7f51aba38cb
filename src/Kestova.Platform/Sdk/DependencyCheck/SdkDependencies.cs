using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Sdk.DependencyCheck;

/// <summary>What the analytics SDK's check of its dependencies found.</summary>
public enum SdkDependencyStatus
{
    Available,
    Missing,
    Outdated,
    Disabled,
    Failed,
}

/// <summary>
/// The stand-in of the analytics SDK's asynchronous dependency check. The check completes on a worker thread,
/// as the real one does; a test sets what it reports, that it faults, or how long it takes.
/// </summary>
public sealed class SdkDependencies
{
    public static SdkDependencies Current => EngineRuntime.Current.GetService<SdkDependencies>();

    /// <summary>What the check reports; available unless told otherwise.</summary>
    public SdkDependencyStatus Status { get; set; } = SdkDependencyStatus.Available;

    /// <summary>When set, the check's task faults with this exception instead.</summary>
    public Exception? Fault { get; set; }

    /// <summary>How long the check takes on its worker.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.Zero;

    public int CheckCount { get; private set; }

    /// <summary>Starts the check; the task completes on a worker thread.</summary>
    public Task<SdkDependencyStatus> CheckAsync()
    {
        CheckCount++;
        var status = Status;
        var fault = Fault;
        var delay = Delay;
        return Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            if (fault != null) throw fault;
            return status;
        });
    }
}
