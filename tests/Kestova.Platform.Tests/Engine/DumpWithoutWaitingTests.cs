using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

/// <summary>The dump of a folder another process changes while it reads: it reads only what it opened itself.</summary>
public class DumpWithoutWaitingTests
{
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_database_swapped_for_a_named_pipe_at_any_open_of_the_dump_is_told_never_waited_on()
    {
        // Each open of the database that a dump makes, in turn, finds a named pipe in its place, after every look before it.
        for (var swapAt = 1; ; swapAt++)
        {
            using var folder = new TempFolder();
            var path = DataFolder.SettingsPath(folder.Path);
            using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
            {
                store.SetInt("currency_1", 300);
                Assert.True(store.Save());
            }

            var (opens, swapped, problems) = (0, false, new List<string>());
            var values = await TimeBound.Within(() =>
            {
                using var seam = FileSeam.Begin(beforeEachOpen: opened =>
                {
                    if (opened != path || ++opens != swapAt) return;
                    File.Delete(opened);
                    OddFiles.NamedPipe(opened);
                    swapped = true;
                });
                return PreferenceDatabase.ReadSaved(path, DataFolder.LegacySettingsPath(folder.Path), problems);
            });

            // A swap after the database was read whole changes nothing of what it printed; any other is told.
            if (!swapped) break;
            Assert.True(problems.Count > 0 || (values.TryGetValue("currency_1", out var gold) && gold.Int == 300), $"open {swapAt}: the swap went untold");
            Assert.True(swapAt < 20, "the dump opens the database again and again");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4096)]
    [InlineData(-2)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_database_cut_short_while_the_dump_reads_it_is_told_as_a_read_that_failed_and_ends_nothing(long cutTo)
    {
        // A save of many pages, cut once the dump has opened it: to nothing, to its first page, to its half (-2).
        using var folder = new TempFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            for (var i = 0; i < 2000; i++) store.SetString($"msg_{i:D4}", new string('m', 100));
            Assert.True(store.Save());
        }

        if (cutTo < 0) cutTo = new FileInfo(path).Length / -cutTo / 4096 * 4096;

        // The dump runs as its own process, so that a read that ends the process ends only that one.
        using var dump = ChildProgram.Start(CutWhileRead.Command, folder.Path, cutTo.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var output = dump.StandardOutput.ReadToEnd();
        Assert.True(dump.WaitForExit(TimeSpan.FromSeconds(60)), "the dump did not end");

        // Told as a part of the file that could not be read, and every file it opened is closed.
        Assert.True(dump.ExitCode == 1, $"the dump ended with {dump.ExitCode}: {output}");
        Assert.True(output.Contains("cut: True", StringComparison.Ordinal), output);
        Assert.True(output.Split('\n').Any(line => line.StartsWith("problem: ", StringComparison.Ordinal) && line.Contains("disk I/O error", StringComparison.Ordinal)), output);
        Assert.True(cutTo > 0 || output.Contains("problem: the saved settings could not be read in whole: disk I/O error", StringComparison.Ordinal), output);
        Assert.True(output.Contains("still open: 0", StringComparison.Ordinal), output);
    }
}
