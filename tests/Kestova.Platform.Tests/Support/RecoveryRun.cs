using System.Diagnostics;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// A child program that opens a data folder's settings database once, printing each log line and then how many
/// values it read, and the bytes it allocated. Given a step above 0, it kills itself right after that change on disk of a build or a recovery,
/// as a phone killing the app would; one that ends first prints how many steps it made.
/// </summary>
public static class RecoveryRun
{
    public const string Command = "open-store";

    public static int Run(string dataDir, int killAtStep)
    {
        EngineLog.AddSink(new PrintingSink(), alwaysCapture: true);
        var steps = 0;
        using var database = new PreferenceDatabase(DataFolder.SettingsPath(dataDir), DataFolder.LegacySettingsPath(dataDir))
        {
            OnFileStep = _ =>
            {
                if (++steps == killAtStep) Process.GetCurrentProcess().Kill();
            },
        };
        var values = database.Load();
        Console.Out.WriteLine($"values: {values.Count}");
        Console.Out.WriteLine($"steps: {steps}");
        Console.Out.WriteLine($"allocated: {GC.GetTotalAllocatedBytes()}");
        return 0;
    }

    private sealed class PrintingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Out.WriteLine($"log: {message}");
    }
}
