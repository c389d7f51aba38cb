using System.Diagnostics;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class StoreCrashTests
{
    [Fact]
    public void A_process_killed_at_random_moments_loses_at_most_its_last_frame_and_never_tears_the_store()
    {
        using var folder = new TempFolder();
        File.WriteAllText(DataFolder.LegacySettingsPath(folder.Path), "{\"format\":1,\"int\":{\"imported\":42}}");
        var random = new Random(14);
        var lastFrame = 0;
        for (var round = 0; round < 6; round++)
        {
            using var child = ChildProgram.Start(StoreWriter.Command, folder.Path);
            var printed = new List<int>();
            var firstFrame = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                {
                    lock (printed) printed.Add(int.Parse(line));
                    firstFrame.Set();
                }
            });
            reader.Start();

            // Even rounds die while starting (opening, importing), odd ones at a random frame.
            if (round % 2 == 0) Thread.Sleep(random.Next(0, 400));
            else
            {
                Assert.True(firstFrame.Wait(TimeSpan.FromSeconds(30)), "the child wrote no frame");
                Thread.Sleep(random.Next(0, 150));
            }

            child.Kill();
            child.WaitForExit();
            reader.Join();

            var problems = new List<string>();
            var saved = PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(folder.Path), null, problems);
            Assert.Empty(problems);
            var done = printed.Count > 0 ? printed[^1] : lastFrame;
            if (!saved.ContainsKey("frame"))
            {
                Assert.Equal(0, done);
                continue;
            }

            var frame = StoreWriter.CheckWhole(saved);
            Assert.InRange(frame, done, done + 1);
            Assert.Equal(42, saved["imported"].Int);
            lastFrame = frame;
        }

        Assert.True(lastFrame > 0, "no round got to write a frame");
    }

    [Fact]
    public void A_start_clears_the_copies_of_the_save_that_killed_starts_left_and_only_those()
    {
        using var temporary = new TempFolder();
        using var folder = new TempFolder();
        var environment = new Dictionary<string, string> { ["TMPDIR"] = temporary.Path };
        LeaveLiveLog(folder.Path);
        // Copies in the temporary folder: one as a start killed while it judged the save leaves it (its lock file
        // free), one in use (its lock held), one without a lock file, one a start killed before it locked it left
        // empty, and one of another name.
        var left = Directory.CreateDirectory(Path.Combine(temporary.Path, "kestova-read-left")).FullName;
        File.WriteAllBytes(Path.Combine(left, "lock"), []);
        File.Copy(DataFolder.SettingsPath(folder.Path), Path.Combine(left, "settings.db"));
        var held = Directory.CreateDirectory(Path.Combine(temporary.Path, "kestova-read-held")).FullName;
        using var holding = new FileStream(Path.Combine(held, "lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        File.Copy(DataFolder.SettingsPath(folder.Path), Path.Combine(held, "settings.db"));
        var unlocked = Directory.CreateDirectory(Path.Combine(temporary.Path, "kestova-read-unlocked")).FullName;
        File.WriteAllText(Path.Combine(unlocked, "notes"), "kept");
        Directory.CreateDirectory(Path.Combine(temporary.Path, "kestova-read-empty"));
        var other = Directory.CreateDirectory(Path.Combine(temporary.Path, "other-lock")).FullName;
        File.WriteAllBytes(Path.Combine(other, "lock"), []);

        using (var start = ChildProgram.Start(environment, RecoveryRun.Command, folder.Path, "0"))
        {
            var output = start.StandardOutput.ReadToEnd();
            Assert.True(start.WaitForExit(TimeSpan.FromSeconds(60)), "the start did not end");
            Assert.Contains($"values: {Rows + 1}", output);
        }

        // Only the killed starts' copy and empty folder are gone; the start's own copy went when it was read.
        Assert.Equal([held, unlocked, other], Directory.GetDirectories(temporary.Path).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(held, "settings.db")));
        Assert.True(File.Exists(Path.Combine(unlocked, "notes")));
    }

    private const int Rows = 3000;

    /// <summary>A save of <see cref="Rows"/> texts and one more value left in its log, as a killed player leaves it.</summary>
    private static void LeaveLiveLog(string dataDir)
    {
        var path = DataFolder.SettingsPath(dataDir);
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            for (var i = 0; i < Rows; i++) store.SetString($"msg_{i:D4}", new string('m', 100));
            Assert.True(store.Save());
        }

        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            store.SetInt("currency_1", 300);
            Assert.True(store.Save());
            File.Copy(path, path + ".found");
            File.Copy(path + "-wal", path + ".found-wal");
        }

        File.Move(path + ".found", path, overwrite: true);
        File.Move(path + ".found-wal", path + "-wal");
    }
}
