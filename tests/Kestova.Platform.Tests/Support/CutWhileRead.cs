using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// A child program that dumps a data folder's settings as the player's dump reads them, cutting the database to the
/// length given the moment the dump has opened it, before SQLite reads its pages: the cut another user makes while
/// the dump reads. It prints each problem, how many values it read, whether it cut, and how many handles of the file
/// it still holds after; it ends with 1 when a problem was told, as the dump does (a read that ends the process ends
/// it with the signal's code instead).
/// </summary>
public static class CutWhileRead
{
    public const string Command = "dump-cut";

    public static int Run(string dataDir, long cutTo)
    {
        var path = DataFolder.SettingsPath(dataDir);
        var cut = false;
        HandleFileSystem.AfterOpen = opened =>
        {
            if (cut || opened != path) return;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Write)) file.SetLength(cutTo);
            cut = true;
        };
        var problems = new List<string>();
        var values = PreferenceDatabase.ReadSaved(path, DataFolder.LegacySettingsPath(dataDir), problems);
        foreach (var problem in problems) Console.Out.WriteLine($"problem: {problem}");
        Console.Out.WriteLine($"values: {values.Count}");
        Console.Out.WriteLine($"cut: {cut}");
        Console.Out.WriteLine($"still open: {Directory.GetFiles("/proc/self/fd").Count(fd => File.ResolveLinkTarget(fd, false)?.FullName == path)}");
        return problems.Count == 0 ? 0 : 1;
    }
}
