using System.Diagnostics;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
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
        using var outside = new TempFolder();
        var environment = new Dictionary<string, string> { ["TMPDIR"] = temporary.Path };
        LeaveLiveLog(folder.Path);
        var save = DataFolder.SettingsPath(folder.Path);
        File.WriteAllBytes(Path.Combine(outside.Path, "lock"), []);
        File.Copy(save, Path.Combine(outside.Path, "settings.db"));
        File.WriteAllText(Path.Combine(outside.Path, "notes"), "outside");

        // Copies in the temporary folder, made as the game makes them (only their owner may enter): one as a start
        // killed while it judged the save leaves it (its lock file free), one that also holds a folder with a file
        // and a link outside, one in use (its lock held), one without a lock file, one a start killed before it
        // locked it left empty, and one of another name.
        var left = LeftCopy(temporary.Path, "kestova-read-left", save);
        var nested = LeftCopy(temporary.Path, "kestova-read-nested", save);
        Directory.CreateDirectory(Path.Combine(nested, "sub"));
        File.WriteAllText(Path.Combine(nested, "sub", "notes"), "copy");
        File.CreateSymbolicLink(Path.Combine(nested, "sub", "out"), outside.Path);
        var held = LeftCopy(temporary.Path, "kestova-read-held", save);
        using var holding = new FileStream(Path.Combine(held, "lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var unlocked = Directory.CreateDirectory(Path.Combine(temporary.Path, "kestova-read-unlocked"), OwnerAlone).FullName;
        File.WriteAllText(Path.Combine(unlocked, "notes"), "kept");
        Directory.CreateDirectory(Path.Combine(temporary.Path, "kestova-read-empty"), OwnerAlone);
        var other = Directory.CreateDirectory(Path.Combine(temporary.Path, "other-lock")).FullName;
        File.WriteAllBytes(Path.Combine(other, "lock"), []);

        // And what is not the game's own: a folder others may enter, one of another user, a link of the name to a
        // folder outside, and copies whose lock is a link outside or a named pipe. Each is left as it is.
        var shared = LeftCopy(temporary.Path, "kestova-read-shared", save);
        File.SetUnixFileMode(shared, OwnerAlone | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var others = Environment.IsPrivilegedProcess ? LeftCopy(temporary.Path, "kestova-read-others", save) : null;
        if (others != null) Process.Start("chown", ["-R", "65534", others]).WaitForExit();
        var link = Path.Combine(temporary.Path, "kestova-read-link");
        File.CreateSymbolicLink(link, outside.Path);
        var lockLink = LeftCopy(temporary.Path, "kestova-read-lock-link", save);
        File.Delete(Path.Combine(lockLink, "lock"));
        File.CreateSymbolicLink(Path.Combine(lockLink, "lock"), Path.Combine(outside.Path, "lock"));
        var lockPipe = LeftCopy(temporary.Path, "kestova-read-lock-pipe", save);
        File.Delete(Path.Combine(lockPipe, "lock"));
        OddFiles.NamedPipe(Path.Combine(lockPipe, "lock"));
        var before = OddFiles.Snapshot(outside.Path, shared, lockLink, lockPipe);

        using (var start = ChildProgram.Start(environment, RecoveryRun.Command, folder.Path, "0"))
        {
            var output = start.StandardOutput.ReadToEnd();
            Assert.True(start.WaitForExit(TimeSpan.FromSeconds(60)), "the start did not end");
            Assert.Contains($"values: {Rows + 1}", output);
        }

        // Only the killed starts' copies and empty folder are gone; the start's own copy went when it was read.
        string?[] kept = [held, unlocked, other, shared, others, link, lockLink, lockPipe];
        Assert.Equal(kept.OfType<string>().Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(temporary.Path).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(held, "settings.db")));
        Assert.True(File.Exists(Path.Combine(unlocked, "notes")));
        if (others != null) Assert.True(File.Exists(Path.Combine(others, "settings.db")));
        Assert.Equal(before, OddFiles.Snapshot(outside.Path, shared, lockLink, lockPipe));
        Assert.False(Directory.Exists(left));
    }

    public static TheoryData<string> SwappedWhileCopiesAreCleared => new()
    {
        // what is swapped for a link outside the moment the clearing comes to it
        "kestova-read-stale",
        "kestova-read-stale/sub",
        "kestova-read-stale/lock",
        "kestova-read-stale/settings.db",
    };

    /// <summary>
    /// A copy a killed start left, or an entry in it, swapped for a link to a folder or file outside between the
    /// clearing's look and its act: the link is never followed, and nothing outside is changed or locked.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwappedWhileCopiesAreCleared))]
    public void A_copy_swapped_for_a_link_while_it_is_cleared_has_nothing_outside_removed(string swapped)
    {
        using var temporary = new TempFolder();
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        LeaveLiveLog(folder.Path);
        var save = DataFolder.SettingsPath(folder.Path);
        var stale = LeftCopy(temporary.Path, "kestova-read-stale", save);
        Directory.CreateDirectory(Path.Combine(stale, "sub"));
        File.WriteAllText(Path.Combine(stale, "sub", "notes"), "copy");
        foreach (var name in new[] { "lock", "settings.db", "sub/notes", "kestova-read-stale/lock", "kestova-read-stale/settings.db", "kestova-read-stale/sub/notes" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(outside.Path, name))!);
            File.WriteAllText(Path.Combine(outside.Path, name), "outside");
        }

        var before = OddFiles.Snapshot(outside.Path);
        var target = Path.Combine(temporary.Path, swapped);
        var made = false;
        using (FileSeam.Begin(beforeEachCopyAct: path =>
        {
            if (made || path != target) return;
            made = true;
            Directory.Move(target, Path.Combine(temporary.Path, "moved-aside"));
            File.CreateSymbolicLink(target, Path.Combine(outside.Path, Path.GetFileName(target)));
        }, temporaryFolder: temporary.Path))
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            Assert.Equal(300, store.GetInt("currency_1"));
        }

        Assert.True(made);
        Assert.Equal(before, OddFiles.Snapshot(outside.Path));
    }

    /// <summary>
    /// The start's own copy folder swapped for a link to a folder outside after the copy is written and before SQLite
    /// opens it: SQLite reads the copy through the folder's handle, wherever the folder now is; nothing outside is read, written or removed, and the copy that cannot then be removed by its name is the
    /// temporary folder's affair, told as such, while the save stays writable.
    /// </summary>
    [Fact]
    public void The_starts_own_copy_folder_swapped_for_a_link_is_read_where_it_is_and_nothing_outside_changes()
    {
        using var temporary = new TempFolder();
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        LeaveLiveLog(folder.Path);
        // Outside, the same save with its log: SQLite led there would keep its index beside it and fold the log in.
        File.Copy(DataFolder.SettingsPath(folder.Path), Path.Combine(outside.Path, "settings.db"));
        File.Copy(DataFolder.SettingsPath(folder.Path) + "-wal", Path.Combine(outside.Path, "settings.db-wal"));
        var before = OddFiles.Snapshot(outside.Path);
        var acts = new List<string>();
        var aside = Path.Combine(temporary.Path, "moved-aside");
        using var log = new CapturedLog();
        using (FileSeam.Begin(beforeEachCopyAct: path =>
        {
            acts.Add(path);
            if (Directory.Exists(aside) || !File.Exists(Path.Combine(path, "settings.db"))) return;
            Directory.Move(path, aside);
            File.CreateSymbolicLink(path, outside.Path);
        }, temporaryFolder: temporary.Path))
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            Assert.Equal(300, store.GetInt("currency_1"));
            Assert.Equal(Rows + 1, store.Count);
            store.SetInt("currency_1", 400);
            Assert.True(store.Save());
        }

        // SQLite read the copy, not the file in memory: closing it, SQLite folded the copy's log in and removed it,
        // so that the removal of the copy met no log.
        Assert.True(Directory.Exists(aside));
        Assert.Contains(acts, path => path.EndsWith("settings.db", StringComparison.Ordinal));
        Assert.DoesNotContain(acts, path => path.EndsWith("settings.db-wal", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(aside));
        Assert.Equal(before, OddFiles.Snapshot(outside.Path));
        Assert.True(log.Contains(LogLevel.Warning, $"A copy of the save in the temporary folder {temporary.Path} could not be removed ("), string.Join('\n', log.Sink.Lines));
        Assert.Equal(400, PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(folder.Path), null, [])["currency_1"].Int);
    }

    private const UnixFileMode OwnerAlone = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    // A copy as a killed start leaves it: a folder only its owner may enter, its lock file free, and the copy.
    private static string LeftCopy(string temporary, string name, string save)
    {
        var copy = Directory.CreateDirectory(Path.Combine(temporary, name), OwnerAlone).FullName;
        File.WriteAllBytes(Path.Combine(copy, "lock"), []);
        File.Copy(save, Path.Combine(copy, "settings.db"));
        return copy;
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
