using System.Globalization;
using Kestova.Boot;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Tests.Support;

/// <summary>
/// The real boot scene in the stepped host: a temporary data folder (removed with the host), a device clock in a zone east of UTC
/// with a daylight-saving rule, seeded draws, and a log that captures every line. A restart starts a second
/// host on the same folder and clock, and hands the folder on to it.
/// </summary>
public sealed class GameHost : IDisposable
{
    private TempFolder? _dataFolder;
    private readonly BootOptions _boot;

    /// <summary>
    /// A host of the boot scene on <paramref name="dataFolder"/> (a new empty one when none is given), which the host
    /// removes when disposed; with <paramref name="boot"/> running the start-up, the procedures bring the game up.
    /// With <paramref name="settleBackgroundWork"/>, each frame first waits for the answers in flight, so an answer
    /// lands in the frame after its request on every run, however slow the machine.
    /// </summary>
    public GameHost(TempFolder? dataFolder = null, ManualDeviceClock? clock = null, int seed = 7, IRandomSource? random = null, BootOptions? boot = null,
        Action<Platform.Engine.Runtime.EngineRuntime>? beforeBoot = null, bool settleBackgroundWork = false)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _dataFolder = dataFolder ?? new TempFolder();
        DataDirectory = _dataFolder.Path;
        Clock = clock ?? new ManualDeviceClock(new DateTimeOffset(2026, 7, 14, 6, 30, 0, TimeSpan.Zero), TestZone);
        Random = random ?? new SeededRandomSource(seed);
        EngineLog.AddSink(Log, alwaysCapture: true);
        _boot = boot ?? new BootOptions { RunStartUp = false };
        BeforeBoot = beforeBoot;
        SettlesBackgroundWork = settleBackgroundWork;
        Host = new SteppedHost(new SteppedHostOptions
        {
            SettleBackgroundWork = settleBackgroundWork,
            DataDirectory = DataDirectory,
            DeviceClock = Clock,
            Random = Random,
            Boot = runtime =>
            {
                beforeBoot?.Invoke(runtime);
                BootScene.Build(runtime, _boot);
            },
        });
    }

    /// <summary>Central European time: UTC+1, UTC+2 in summer. Never the machine's own zone.</summary>
    public static TimeZoneInfo TestZone { get; } = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    public SteppedHost Host { get; }

    public string DataDirectory { get; }

    public ManualDeviceClock Clock { get; }

    /// <summary>The draws of the run; a restart keeps drawing from the same source.</summary>
    public IRandomSource Random { get; }

    public CapturingLogSink Log { get; } = new();

    /// <summary>What runs on the new runtime before the boot scene is built (device facts, SDK stand-ins); kept for a restart.</summary>
    public Action<Platform.Engine.Runtime.EngineRuntime>? BeforeBoot { get; }

    /// <summary>Whether each frame waits for the answers in flight first; kept for a restart.</summary>
    public bool SettlesBackgroundWork { get; }

    /// <summary>Lets that many seconds pass on the device clock and the real-time clock alike, without running a frame.</summary>
    public void PassTime(int seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.RealClock.Advance(seconds);
    }

    /// <summary>
    /// Quits this run cleanly (or, when <paramref name="killed"/>, lets go of it as a killed process would: no quit
    /// notices) and boots a new one on the same data folder and clock.
    /// </summary>
    public GameHost Restart(bool killed = false)
    {
        if (!killed) Host.Quit();
        Host.Dispose();
        EngineLog.RemoveSink(Log);
        var folder = _dataFolder;
        _dataFolder = null;
        return new GameHost(folder, Clock, random: Random, boot: _boot, beforeBoot: BeforeBoot, settleBackgroundWork: SettlesBackgroundWork);
    }

    public void Dispose()
    {
        Host.Dispose();
        EngineLog.RemoveSink(Log);
        _dataFolder?.Dispose();
    }
}
