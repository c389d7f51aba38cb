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
}
