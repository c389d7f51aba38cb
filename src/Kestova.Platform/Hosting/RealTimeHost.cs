using System.Diagnostics;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Hosting;

public sealed class RealTimeHostOptions
{
    public required string DataDirectory { get; init; }

    /// <summary>
    /// Why the data folder could not be entered when its path was judged (<see cref="DataFolderLock.FolderUnreached"/>);
    /// null when it could. Nothing reaches the folder by its path for the run then: no folder is made on it, its
    /// settings database is not opened, and the resource update touches nothing in it.
    /// </summary>
    public string? DataDirectoryUnreached { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    public int? Seed { get; init; }

    public Action<EngineRuntime>? Boot { get; init; }

    /// <summary>The device's time zone; none is the machine's own.</summary>
    public TimeZoneInfo? TimeZone { get; init; }

    /// <summary>Called with every exception that game code lets escape (it is logged as well).</summary>
    public Action<Exception>? OnUnhandledException { get; init; }

    /// <summary>
    /// While this says so (the game coming up behind its loading page), frames run back to back instead of at the
    /// target rate, so that a start waits on its own work rather than on frames; at most for
    /// <see cref="RealTimeHost.UnpacedStartLimit"/> after the host was made.
    /// </summary>
    public Func<bool>? RunUnpaced { get; init; }

    /// <summary>The store the settings are kept in; none is the data folder's settings database.</summary>
    public IPreferenceBackend? PreferenceBackend { get; init; }
}

/// <summary>A host that runs frames in real time on the wall clock, as the player does.</summary>
public sealed class RealTimeHost : IFrameHost
{
    /// <summary>The longest frame the game sees, so a stall does not jump game time.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    /// <summary>
    /// The longest the start runs unpaced: a start that takes longer waits on something else (a slow peer, a
    /// prompt), and frames go back to the target rate rather than keep a core busy.
    /// </summary>
    public static readonly TimeSpan UnpacedStartLimit = TimeSpan.FromSeconds(2);

    private readonly SystemDeviceClock _deviceClock;
    private readonly StopwatchRealClock _realClock = new();
    private readonly Stopwatch _frameWatch = new();
    private readonly TimeSpan _frameInterval;
    private Func<bool>? _runUnpaced;

    public RealTimeHost(RealTimeHostOptions options)
    {
        if (options.DataDirectoryUnreached == null) DataFolder.TryCreate(options.DataDirectory);
        _deviceClock = new SystemDeviceClock(options.TimeZone);
        _frameInterval = TimeSpan.FromSeconds(1.0 / Math.Max(1, options.TargetFrameRate));
        _runUnpaced = options.RunUnpaced;
        Runtime = new EngineRuntime(new EngineOptions
        {
            DeviceClock = _deviceClock,
            RealClock = _realClock,
            Random = new SeededRandomSource(options.Seed ?? Environment.TickCount),
            PreferenceBackend = options.PreferenceBackend ?? DataFolder.SettingsDatabase(options.DataDirectory, options.DataDirectoryUnreached),
            DataDirectory = options.DataDirectory,
            DataDirectoryUnreached = options.DataDirectoryUnreached,
            OnUnhandledException = options.OnUnhandledException,
        });
        if (options.Boot != null)
        {
            using (Runtime.DeferWake()) options.Boot(Runtime);
            Runtime.RunPendingStarts();
        }

        _frameWatch.Start();
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Runs one frame whose length is the real time since the previous one.</summary>
    public void RunFrame()
    {
        var delta = (float)_frameWatch.Elapsed.TotalSeconds;
        _frameWatch.Restart();
        Runtime.RunFrame(Math.Clamp(delta, 0f, MaxFrameDelta));
    }

    /// <summary>Runs frames at the target rate until <paramref name="span"/> of real time has passed.</summary>
    public void RunFor(TimeSpan span)
    {
        // Spans are compared, never an end in stopwatch ticks: a long wait would overflow the tick count.
        var waited = Stopwatch.StartNew();
        do
        {
            var frameStart = Stopwatch.GetTimestamp();
            RunFrame();
            if (IsUnpaced()) continue;
            var spent = Stopwatch.GetElapsedTime(frameStart);
            var rest = _frameInterval - spent;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        while (waited.Elapsed < span && !Runtime.HasQuit);
    }

    // Once the start is over (or over its limit) the question is never asked again.
    private bool IsUnpaced()
    {
        if (_runUnpaced == null) return false;
        if (_realClock.Seconds < UnpacedStartLimit.TotalSeconds && _runUnpaced()) return true;
        _runUnpaced = null;
        return false;
    }

    public void Away(TimeSpan span)
    {
        Runtime.Pause();
        _deviceClock.Advance(span);
        _realClock.Advance(span.TotalSeconds);
        Runtime.Resume();
        _frameWatch.Restart();
    }

    public void Quit() => Runtime.Quit();

    public void Dispose() => Runtime.Dispose();
}
