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
    [InlineData(500)]
    [InlineData(-1)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_database_cut_at_any_open_of_the_dump_is_told_or_read_as_saved(long cutBy)
    {
        // Each open of the database that a dump makes, in turn, finds it cut: inside the page that holds the end of a
        // long value (by 500 bytes), or to nothing (-1).
        var saved = new string('m', 8100);
        for (var cutAt = 1; ; cutAt++)
        {
            using var folder = new TempFolder();
            var path = DataFolder.SettingsPath(folder.Path);
            using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
            {
                store.SetString("note", saved);
                Assert.True(store.Save());
            }

            var (opens, cut, problems) = (0, false, new List<string>());
            Dictionary<string, PreferenceValue> values;
            using (FileSeam.Begin(beforeEachOpen: opened =>
                   {
                       if (opened != path || ++opens != cutAt) return;
                       using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
                       file.SetLength(cutBy < 0 ? 0 : file.Length - cutBy);
                       cut = true;
                   }))
            {
                values = PreferenceDatabase.ReadSaved(path, DataFolder.LegacySettingsPath(folder.Path), problems);
            }

            // A value read with the cut's bytes as zeros is never printed as saved: the cut is told, or it came after the read.
            if (!cut) break;
            Assert.True(problems.Count > 0 || (values.TryGetValue("note", out var note) && note.Text == saved), $"open {cutAt}: the cut went untold");
            Assert.True(cutAt < 20, "the dump opens the database again and again");
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_database_cut_inside_a_page_once_the_dump_has_read_it_through_its_handle_prints_every_value_as_read()
    {
        using var folder = new TempFolder();
        var path = SavedMessages(folder.Path, 2000);

        // The first look at the file by its name after the dump opened its handle finds it cut to half its pages and a part of one.
        var (opened, cut, problems) = (false, false, new List<string>());
        Dictionary<string, PreferenceValue> values;
        HandleFileSystem.AfterOpen = opening => opened |= opening == path;
        try
        {
            using var seam = FileSeam.Begin(beforeEachOpen: looked =>
            {
                if (!opened || cut || looked != path) return;
                using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
                file.SetLength(file.Length / 2 / 4096 * 4096 + 100);
                cut = true;
            });
            values = PreferenceDatabase.ReadSaved(path, DataFolder.LegacySettingsPath(folder.Path), problems);
        }
        finally
        {
            HandleFileSystem.AfterOpen = null;
        }

        // What the handle read was whole: it is printed as saved, and what the name shows since is not judged as it.
        Assert.True(opened);
        Assert.Empty(problems);
        Assert.Equal(2000, values.Count);
        Assert.All(values.Values, value => Assert.Equal(new string('m', 100), value.Text));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_database_read_through_its_handle_gives_its_pages_as_long_as_it_was_opened_whatever_is_appended_or_cut_since()
    {
        using var folder = new TempFolder();
        var path = SavedMessages(folder.Path, 200);

        var opened = new FileInfo(path).Length;
        using var file = SqliteFile.OpenThroughHandle(path, judgedNonEmpty: true);

        // Step 1: what another process appends is not among its pages.
        using (var grown = new FileStream(path, FileMode.Append)) grown.Write(new byte[1 << 20]);
        using (var pages = file.Pages())
        {
            Assert.Equal(opened, pages.Length);
            Assert.Equal(opened, pages.CopyToCount());
        }

        // Step 2: a cut below that length fails the read of what it took.
        using (var cut = new FileStream(path, FileMode.Open, FileAccess.Write)) cut.SetLength(opened / 2);
        using (var pages = file.Pages()) Assert.Throws<IOException>(() => pages.CopyToCount());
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
        var path = SavedMessages(folder.Path, 2000);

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

    // A saved game of that many messages of 100 letters each ("msg_0000" on), in the data folder; gives its database.
    private static string SavedMessages(string dataDir, int count)
    {
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            for (var i = 0; i < count; i++) store.SetString($"msg_{i:D4}", new string('m', 100));
            Assert.True(store.Save());
        }

        return DataFolder.SettingsPath(dataDir);
    }
}

internal static class StreamCounts
{
    /// <summary>Reads the stream to its end and gives how many bytes it gave.</summary>
    public static long CopyToCount(this Stream stream)
    {
        var (buffer, total) = (new byte[65536], 0L);
        for (int read; (read = stream.Read(buffer)) > 0;) total += read;
        return total;
    }
}
