using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// A child program that changes the settings every frame, without end: the frame number under "frame" and
/// under each of <see cref="KeysPerFrame"/> keys, a text that grows, and every tenth frame a durable save. After
/// each frame it prints the number of the frame whose writes have ended. It goes on from what it finds saved,
/// so the story holds every frame from the first.
/// </summary>
public static class StoreWriter
{
    public const string Command = "store-writer";
    public const int KeysPerFrame = 20;

    public static int Run(string dataDir)
    {
        using var host = new SteppedHost(new SteppedHostOptions { DataDirectory = dataDir });
        var prefs = host.Runtime.Preferences;
        for (var frame = prefs.GetInt("frame") + 1; ; frame++)
        {
            prefs.SetInt("frame", frame);
            for (var k = 0; k < KeysPerFrame; k++) prefs.SetInt($"key_{k}", frame);
            prefs.SetString("story", prefs.GetString("story") + $"{frame};");
            prefs.DeleteKey($"gone_{frame - 1}");
            prefs.SetInt($"gone_{frame}", frame);
            if (frame % 10 == 0) prefs.Save();
            host.Step();
            Console.Out.WriteLine(frame);
            Console.Out.Flush();
        }
    }

    /// <summary>Checks that what is saved is one whole frame: every key of the same frame, the story up to it.</summary>
    public static int CheckWhole(IReadOnlyDictionary<string, PreferenceValue> saved)
    {
        var frame = saved["frame"].Int;
        for (var k = 0; k < KeysPerFrame; k++)
        {
            if (saved[$"key_{k}"].Int != frame) throw new InvalidOperationException($"key_{k} holds {saved[$"key_{k}"].Int}, frame is {frame}");
        }

        if (saved["story"].Text != string.Concat(Enumerable.Range(1, frame).Select(f => $"{f};")))
        {
            throw new InvalidOperationException($"the story is not the one of frames 1 to {frame}");
        }

        var gone = saved.Keys.Where(k => k.StartsWith("gone_", StringComparison.Ordinal)).ToArray();
        if (gone is not [var only] || only != $"gone_{frame}") throw new InvalidOperationException($"frame {frame} left {string.Join(",", gone)}");
        return frame;
    }
}
