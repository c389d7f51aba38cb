using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Hosting;

public sealed class SteppedHostOptions
{
    /// <summary>The data folder of the settings database; none keeps settings in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Why the data folder could not be entered when its path was judged (<see cref="DataFolderLock.FolderUnreached"/>);
    /// null when it could. Nothing reaches the folder by its path for the run then: no folder is made on it, its
    /// settings database is not opened, and the resource update touches nothing in it.
    /// </summary>
    public string? DataDirectoryUnreached { get; init; }

    /// <summary>A preference backend of the caller's own (a test that fails writes); overrides the data folder.</summary>
    public IPreferenceBackend? PreferenceBackend { get; init; }

    /// <summary>The device clock; share one between hosts to continue the same timeline after a restart.</summary>
    public ManualDeviceClock DeviceClock { get; init; } =
        new(new DateTimeOffset(2026, 3, 10, 8, 0, 0, TimeSpan.Zero), TimeZoneInfo.CreateCustomTimeZone("Test+05:30", TimeSpan.FromHours(5.5), "Test+05:30", "Test+05:30"));

    public IRandomSource Random { get; init; } = new SeededRandomSource(1);

    public float FrameLength { get; init; } = 1f / 30f;

    /// <summary>Builds the boot scene; its objects wake and start before the first frame.</summary>
    public Action<EngineRuntime>? Boot { get; init; }

    /// <summary>
    /// Before each frame, wait until the work running on other threads (web requests, SDK checks) has finished,
    /// so that its result lands in the frame after it started, on every run. Work still running after
    /// <see cref="SettleTimeout"/> of wall time is given up on: the frames go on without waiting for it again.
    /// </summary>
    public bool SettleBackgroundWork { get; init; }

    /// <summary>The longest wall-time wait for background work; a peer that never answers costs this once per request.</summary>
    public TimeSpan SettleTimeout { get; init; } = SteppedHost.DefaultSettleTimeout;

    /// <summary>Told how many tasks were given up on when a wait for background work ran out; by default it is logged as a warning.</summary>
    public Action<int>? OnSettleTimeout { get; init; }

    /// <summary>Also called with every exception that game code lets escape, after it is collected.</summary>
    public Action<Exception>? OnUnhandledException { get; init; }
}

/// <summary>
/// A host that runs frames only when told, each of a chosen length; the device clock moves with the frames.
/// Exceptions that escape behaviours, routines or handlers are collected for the test to check.
/// </summary>
public sealed class SteppedHost : IFrameHost
{
    /// <summary>The longest wait for background work, unless the options say otherwise: far more than a loopback answer takes.</summary>
    public static readonly TimeSpan DefaultSettleTimeout = TimeSpan.FromSeconds(10);

    private readonly List<Exception> _exceptions = new();
    private readonly bool _settle;
    private readonly TimeSpan _settleTimeout;
    private readonly Action<int> _onSettleTimeout;

    // The frame rate of the frames run last, and the part of a tick (in 1/rate of a tick) they left for the next.
    private long _rate;
    private long _carried;

    public SteppedHost(SteppedHostOptions? options = null)
    {
        options ??= new SteppedHostOptions();
        DeviceClock = options.DeviceClock;
        FrameLength = options.FrameLength;
        _settle = options.SettleBackgroundWork;
        _settleTimeout = options.SettleTimeout;
        _onSettleTimeout = options.OnSettleTimeout ?? (count => EngineLog.Warning(FormattableString.Invariant(
            $"{count} background task(s) did not finish within {_settleTimeout.TotalSeconds:0.###} s of wall time; the frames go on without waiting for them.")));
        var onException = options.OnUnhandledException;
        var backend = options.PreferenceBackend ??
                      (options.DataDirectory == null ? null : DataFolder.SettingsDatabase(options.DataDirectory, options.DataDirectoryUnreached));
        Runtime = new EngineRuntime(new EngineOptions
        {
            DeviceClock = DeviceClock,
            RealClock = RealClock,
            Random = options.Random,
            PreferenceBackend = backend,
            DataDirectory = options.DataDirectory,
            DataDirectoryUnreached = options.DataDirectoryUnreached,
            OnUnhandledException = ex =>
            {
                lock (_exceptions) _exceptions.Add(ex);
                onException?.Invoke(ex);
            },
        });
        if (options.Boot != null)
        {
            using (Runtime.DeferWake()) options.Boot(Runtime);
            Runtime.RunPendingStarts();
        }
    }

    public EngineRuntime Runtime { get; }

    public ManualDeviceClock DeviceClock { get; }

    public ManualRealClock RealClock { get; } = new();

    public float FrameLength { get; set; }

    public IReadOnlyList<Exception> Exceptions
    {
        get
        {
            lock (_exceptions) return _exceptions.ToArray();
        }
    }

    /// <summary>Runs frames of <see cref="FrameLength"/> (or the given length) seconds.</summary>
    public void Step(int frames = 1, float? frameLength = null)
    {
        var length = frameLength ?? FrameLength;
        for (var i = 0; i < frames && !Runtime.HasQuit; i++)
        {
            if (_settle) WaitForBackgroundWork();
            DeviceClock.Advance(DeviceStep(length));
            RealClock.Advance(length);
            Runtime.RunFrame(length);
        }
    }

    /// <summary>
    /// How far a frame moves the device clock, in whole ticks. A frame of 1/N s (its length the float nearest to it,
    /// 1f / 60f) moves it by 1/N s exactly over the frames, the part of a tick left over carried to the next one, so
    /// that after any number of such frames it stands at frames / N from where they began; a frame of another length
    /// moves it by that length, to the tick below.
    /// </summary>
    private TimeSpan DeviceStep(float length)
    {
        var rate = length > 0f ? Math.Round(1d / length) : 0d;
        if (rate is < 1d or > TimeSpan.TicksPerSecond || 1f / (float)rate != length) return TimeSpan.FromSeconds(length);
        if ((long)rate != _rate) (_rate, _carried) = ((long)rate, 0L);
        var owed = _carried + TimeSpan.TicksPerSecond;
        _carried = owed % _rate;
        return TimeSpan.FromTicks(owed / _rate);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(float seconds) => RunFor(TimeSpan.FromSeconds(seconds));

    /// <summary>Runs frames until at least <paramref name="span"/> of unscaled time has passed (one frame at least).</summary>
    public void RunFor(TimeSpan span)
    {
        // Frames are counted in a double: a long wait is more frames than an int holds.
        var frames = Math.Max(1d, Math.Ceiling(span.TotalSeconds / FrameLength - 1e-4));
        for (var i = 0d; i < frames && !Runtime.HasQuit; i++) Step();
    }

    public void RunFrame() => Step();

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> of game time (the frames' length) pass first.</summary>
    public bool RunUntilByGameClock(Func<bool> condition, float maxSeconds = 10f)
    {
        // The time run is frames times their length: a float sum of frame lengths stops growing on a long wait.
        for (var frames = 0d; !condition(); frames++)
        {
            if (frames * FrameLength >= maxSeconds || Runtime.HasQuit) return false;
            Step();
        }

        return true;
    }

    /// <summary>
    /// Runs frames until the condition holds, letting real time pass between frames for work that finishes on
    /// other threads (network answers); false when <paramref name="wallTimeout"/> of wall time passes first.
    /// </summary>
    public bool RunUntilByWallClock(Func<bool> condition, TimeSpan wallTimeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > wallTimeout || Runtime.HasQuit) return false;
            Step();
            Thread.Sleep(1);
        }

        return true;
    }

    public void Pause() => Runtime.Pause();

    public void Resume() => Runtime.Resume();

    /// <summary>Pauses the app, lets the wall clock and the real clock run on, and resumes.</summary>
    public void Away(TimeSpan span)
    {
        Runtime.Pause();
        DeviceClock.Advance(span);
        RealClock.Advance(span.TotalSeconds);
        Runtime.Resume();
    }

    public void Quit() => Runtime.Quit();

    // Waits for the work in flight, each task at most once: one still running when the time is up is given up on.
    private void WaitForBackgroundWork()
    {
        var work = BackgroundWork.Of(Runtime);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var task = work.NextToWaitFor(); task != null; task = work.NextToWaitFor())
        {
            var left = _settleTimeout - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            try
            {
                if (left > TimeSpan.Zero && task.Wait(left)) continue;
            }
            catch (AggregateException)
            {
                // A task that failed has ended: what it failed with is its owner's to read.
                continue;
            }

            _onSettleTimeout(work.GiveUpRunning());
            return;
        }
    }

    /// <summary>Lets go of the runtime without quitting, as a killed process would.</summary>
    public void Dispose() => Runtime.Dispose();
}
