using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Runtime;
using Kestova.Player;

namespace Kestova.Bench;

/// <summary>
/// The player's print of a screen, with every control's cover found by a hit test: the home, and the face chat with
/// its history panel open over the rest of the chat, where each control's top-most hit is another part of its own
/// form and the print looks for the control beneath it.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class ScreenPrintBench
{
    // A player past the tutorial, so that no overlay of it lies over the screens.
    private const string SavedGame = """
        { "format": 1, "int": { "guide_receivedaipet": 1, "guide_setplayername": 1, "guide_showshop": 1, "guide_showsuitcase": 1, "guide_aichat": 1 }, "float": {}, "string": {} }
        """;

    private DirectoryInfo _folder = null!;
    private PlayerSession _session = null!;

    [Params("home", "face chat history")]
    public string Screen { get; set; } = "home";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("kestova-bench-");
        File.WriteAllText(Path.Combine(_folder.FullName, "settings.json"), SavedGame);
        _session = new PlayerSession(new PlayerOptions(_folder.FullName, null, 1) { Clock = new DateTimeOffset(2026, 3, 10, 8, 0, 0, TimeSpan.Zero) }, TextWriter.Null);
        var commands = Screen == "home" ? new[] { "wait 3" } : new[] { "wait 3", "popup face-chat", "wait 1", "tap History", "wait 1" };
        foreach (var line in commands) _session.Execute(PlayerCommand.Parse(line, 1)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        _folder.Delete(recursive: true);
    }

    [Benchmark(Description = "screen print")]
    public string Print() => ScreenPrinter.Render(EngineRuntime.Current);
}
