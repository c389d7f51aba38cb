using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>
/// The real player as a process on a data folder whose path, or whose settings.db link, another user could change,
/// beside a lock another user holds, and in folders whose group holds their owner alone.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFolderPathTests
{
    private const int Nobody = 65534;

    private static readonly string[] SteppedClock = { "--clock", "2026-03-10T08:00:00Z" };

    private static PlayerRun Quit(string dataDir, bool asNobody = false)
    {
        var script = Path.Combine(Path.GetTempPath(), "kestova-script-" + Guid.NewGuid().ToString("N"));
        File.WriteAllLines(script, ["quit"]);
        try
        {
            string[] arguments = ["--data-dir", dataDir, "--script", script, .. SteppedClock];
            return asNobody ? PlayerProcess.RunAsNobody(arguments) : PlayerProcess.Run(TimeSpan.FromSeconds(60), arguments);
        }
        finally
        {
            File.Delete(script);
        }
    }

    private static void AssertRefused(PlayerRun run, string told)
    {
        Assert.True(run.ExitCode == PlayerSession.FolderInUseExitCode, run.All);
        Assert.Equal("", run.Output);
        Assert.StartsWith($"player: {told}", run.Errors);
    }

    [Theory]
    [NeedsInlineData(Need.Root, "owned by another user")] // only root can give a folder away
    [NeedsInlineData(Need.Root, "owned by another user, who makes it unenterable")]
    [InlineData("written by others")]
    public async Task A_folder_above_that_another_user_owns_or_others_may_write_is_refused_before_the_lock_so_a_swap_of_the_data_folder_after_it_reaches_nothing(string above)
    {
        // The data folder is the player's own, in a folder above that is not; elsewhere a link waits to stand in its place, into a file of the player's.
        using var place = new TempFolder();
        var parent = Path.Combine(place.Path, "above");
        var dataDir = Path.Combine(parent, "kestova");
        Directory.CreateDirectory(dataDir);
        GameWorld.WriteSettingsFile(dataDir, new Dictionary<string, int> { ["currency_1"] = 300 });
        var evil = Path.Combine(place.Path, "evil");
        Directory.CreateDirectory(evil);
        var victim = Path.Combine(place.Path, "victim.txt");
        File.WriteAllText(victim, "the player's own file");
        File.CreateSymbolicLink(DataFolder.SettingsPath(evil), victim);
        if (above == "written by others") File.SetUnixFileMode(parent, (UnixFileMode)Convert.ToInt32("777", 8));
        else OddFiles.GiveTo(Nobody, parent);
        var before = OddFiles.Snapshot(place.Path);

        // Step 1: the moment the start's lock shows, the data folder is moved aside and a link to elsewhere put in its place.
        using var stop = new CancellationTokenSource();
        var racer = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested && !File.Exists(Path.Combine(dataDir, DataFolderLock.FileName))) Thread.Sleep(1);
            if (stop.IsCancellationRequested) return false;
            Directory.Move(dataDir, Path.Combine(parent, "aside"));
            Directory.CreateSymbolicLink(dataDir, evil);
            return true;
        });
        if (above.EndsWith("unenterable", StringComparison.Ordinal)) File.SetUnixFileMode(parent, UnixFileMode.None);
        PlayerRun run;
        try
        {
            run = Quit(dataDir);
        }
        finally
        {
            stop.Cancel();
            File.SetUnixFileMode(parent, (UnixFileMode)Convert.ToInt32("755", 8));
        }

        // Step 2: the start stopped before it took a lock, said which folder and why; nothing anywhere changed.
        Assert.False(await racer, "the start took a lock in the data folder");
        AssertRefused(run, above == "written by others"
            ? $"the folder {parent} on the path to the data folder {dataDir} may be written by others than its owner (its rights are 0777)"
            : $"the folder {parent} on the path to the data folder {dataDir} belongs to another user");
        if (above == "written by others") Assert.Contains($"Mend it with chmod go-w {parent}", run.Errors);
        Assert.Equal(before, OddFiles.Snapshot(place.Path));
    }

    [Fact]
    public void A_database_out_of_reach_when_its_path_was_judged_is_not_touched_for_the_run_though_it_can_be_reached_now()
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var before = OddFiles.Snapshot(folder.Path);
        var unreached = $"its folder {folder.Path} cannot be entered (Permission denied)";
        using var log = new CapturedLog();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path, unreached)))
        {
            Assert.Equal(-1, store.GetInt("currency_1", -1));
            store.SetInt("currency_1", 5);
            Assert.False(store.Save());
        }

        Assert.True(log.Contains(Kestova.Platform.Engine.Logging.LogLevel.Error, $"could not be opened ({unreached}); the game starts from defaults and saves nothing."));
        Assert.Equal(before, OddFiles.Snapshot(folder.Path));
    }

    [NeedsFact(Need.Root)]
    public void A_link_on_the_path_that_another_user_owns_is_refused_before_it_is_followed()
    {
        using var place = new TempFolder();
        var real = Path.Combine(place.Path, "real");
        Directory.CreateDirectory(Path.Combine(real, "kestova"));
        var via = Path.Combine(place.Path, "via");
        Directory.CreateSymbolicLink(via, real);
        Assert.Equal(0, ChangeLinkOwner(via, Nobody, Nobody));
        var dataDir = Path.Combine(via, "kestova");
        var before = OddFiles.Snapshot(place.Path);

        AssertRefused(Quit(dataDir), $"the link {via} on the path to the data folder {dataDir} belongs to another user, who could turn it elsewhere");
        Assert.Equal(before, OddFiles.Snapshot(place.Path));
    }

    [Theory]
    [InlineData("0777")]
    [InlineData("1777")]
    public void A_settings_db_link_into_a_folder_others_may_write_is_refused_before_anything_there_is_touched(string rights)
    {
        using var place = new TempFolder();
        var shared = Path.Combine(place.Path, "shared");
        GameWorld.WriteSettingsFile(shared, new Dictionary<string, int> { ["currency_1"] = 300 });
        var database = Path.Combine(shared, "game.db");
        File.Move(DataFolder.SettingsPath(shared), database);
        File.SetUnixFileMode(shared, (UnixFileMode)Convert.ToInt32(rights, 8));
        var dataDir = Path.Combine(place.Path, "kestova");
        Directory.CreateDirectory(dataDir);
        File.CreateSymbolicLink(DataFolder.SettingsPath(dataDir), database);
        var before = OddFiles.Snapshot(place.Path);

        var run = Quit(dataDir);
        AssertRefused(run, $"the folder {shared} of the settings database {database}, which the data folder {dataDir} links to, may be written by others than its owner (its rights are {rights})");
        Assert.Contains($"Mend it with chmod go-w {shared}", run.Errors);
        Assert.Equal(before, OddFiles.Snapshot(place.Path));

        // Mended, the save it links to plays.
        File.SetUnixFileMode(shared, (UnixFileMode)Convert.ToInt32("755", 8));
        var mended = Quit(dataDir);
        Assert.True(mended.ExitCode == 0, mended.All);
    }

    // The lock file an earlier version made: anyone may open it.
    private static string EarlierVersionsLock(string dataDir)
    {
        var lockFile = Path.Combine(dataDir, DataFolderLock.FileName);
        File.WriteAllBytes(lockFile, []);
        File.SetUnixFileMode(lockFile, (UnixFileMode)Convert.ToInt32("644", 8));
        return lockFile;
    }

    [NeedsFact(Need.Nobody)]
    public void An_earlier_versions_lock_that_another_user_holds_keeps_no_one_out_and_is_made_private()
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var lockFile = EarlierVersionsLock(folder.Path);

        // Another user opens the lock to read, as its rights let anyone, and holds it.
        using var holder = Process.Start(MachineNeeds.Setpriv, [.. MachineNeeds.AsNobody, "flock", "--shared", lockFile, "sleep", "120"]);
        try
        {
            var started = Stopwatch.StartNew();
            while (!File.ReadAllText("/proc/locks").Contains($" {holder.Id} ", StringComparison.Ordinal)) Assert.True(started.Elapsed < TimeSpan.FromSeconds(30), "the lock was never held");

            var run = Quit(folder.Path);
            Assert.True(run.ExitCode == 0, run.All);
            Assert.Contains("quit: settings written, bye.", run.Output);
            Assert.Equal((UnixFileMode)Convert.ToInt32("600", 8), File.GetUnixFileMode(lockFile));
        }
        finally
        {
            holder.Kill();
            holder.WaitForExit();
        }
    }

    [Fact]
    public void An_earlier_versions_lock_that_a_process_of_this_user_holds_is_another_player()
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var lockFile = EarlierVersionsLock(folder.Path);
        var before = File.ReadAllBytes(DataFolder.SettingsPath(folder.Path));

        // FileShare.None holds the file's lock (flock) while it is open.
        using (File.Open(lockFile, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            AssertRefused(Quit(folder.Path), $"the data folder {folder.Path} is in use by another player");
        }

        Assert.Equal(before, File.ReadAllBytes(DataFolder.SettingsPath(folder.Path)));
    }

    [NeedsFact(Need.Root)]
    public void A_folder_that_its_owners_own_group_may_write_plays_and_one_whose_group_holds_others_is_refused()
    {
        using var place = new TempFolder();
        var dataDir = Path.Combine(place.Path, "kestova");
        GameWorld.WriteSettingsFile(dataDir, new Dictionary<string, int> { ["currency_1"] = 300 });
        File.SetUnixFileMode(dataDir, (UnixFileMode)Convert.ToInt32("775", 8));
        File.SetUnixFileMode(place.Path, (UnixFileMode)Convert.ToInt32("775", 8));

        // Step 1: the root group holds root alone, in the folder and the one above it.
        var own = Quit(dataDir);
        Assert.True(own.ExitCode == 0, own.All);
        Assert.Equal(300, GameWorld.ReadSavedSettings(dataDir)["currency_1"].Int);

        // Step 2: nogroup is also the first group of other users (nobody's among them); and a group that neither list
        // names (as a directory service gives one) may hold anyone.
        foreach (var group in new[] { Nobody, UnnamedGroup })
        {
            Assert.Equal(0, ChangeLinkOwner(dataDir, 0, group));
            var before = OddFiles.Snapshot(dataDir);
            AssertRefused(Quit(dataDir), $"the data folder {dataDir} may be written by others than its owner (its rights are 0775)");
            Assert.Equal(before, OddFiles.Snapshot(dataDir));
        }
    }

    [Theory]
    [NeedsInlineData(Need.AccessLists, "the data folder", "u")]
    [NeedsInlineData(Need.AccessLists, "the data folder", "g")]
    [NeedsInlineData(Need.AccessLists, "a folder above", "u")]
    [NeedsInlineData(Need.AccessLists, "a folder above", "g")]
    public void A_folder_whose_access_list_lets_another_user_or_group_write_is_refused_and_chmod_go_w_mends_it(string where, string kind)
    {
        // The data folder and the one above are the player's own, 0755, and their group holds the player alone; the
        // access list gives nobody, or nogroup, the right to write in one of them.
        using var place = new TempFolder();
        var above = Path.Combine(place.Path, "above");
        var dataDir = Path.Combine(above, "kestova");
        GameWorld.WriteSettingsFile(dataDir, new Dictionary<string, int> { ["currency_1"] = 300 });
        var granted = where == "the data folder" ? dataDir : above;
        AccessLists.Grant(granted, kind, Nobody);
        var before = OddFiles.Snapshot(place.Path);

        // Step 1: the mode shows the list's mask (0775); the start names the entry and stops before anything is touched.
        var run = Quit(dataDir);
        var writer = kind == "u" ? "user nobody" : $"group {GroupName(Nobody)}";
        var why = $"may be written by others than its owner (its rights are 0775, and its access list lets others write ({writer}))";
        AssertRefused(run, where == "the data folder" ? $"the data folder {dataDir} {why}" : $"the folder {above} on the path to the data folder {dataDir} {why}");
        Assert.Contains($"Mend it with chmod go-w {granted},", run.Errors);
        Assert.Equal(before, OddFiles.Snapshot(place.Path));

        // Step 2: chmod go-w takes write from the mask, and so from every entry of the list: the save plays.
        File.SetUnixFileMode(granted, (UnixFileMode)Convert.ToInt32("755", 8));
        var mended = Quit(dataDir);
        Assert.True(mended.ExitCode == 0, mended.All);
        Assert.Equal(300, GameWorld.ReadSavedSettings(dataDir)["currency_1"].Int);
    }

    [Theory]
    [InlineData("a database others may write", "0666")]
    [NeedsInlineData(Need.AccessLists, "a database whose access list lets another user write", "0664, and its access list lets others write (user nobody)")]
    [InlineData("a log others may write", "0666")]
    [InlineData("a linked database others may write", "0666")]
    [NeedsInlineData(Need.Root, "a database another user owns", null)] // only root can give a file away
    [NeedsInlineData(Need.Root, "a database its owner's own group may write", null)] // the root group holds root alone
    public void A_database_or_a_file_beside_it_that_others_may_write_is_refused_before_anything_is_touched_the_dump_still_reads_it_and_chmod_go_w_mends_it(string oddity, string? rights)
    {
        // The save, in the data folder or where its settings.db link leads.
        using var place = new TempFolder();
        var dataDir = Path.Combine(place.Path, "kestova");
        var linked = oddity.StartsWith("a linked", StringComparison.Ordinal);
        var holder = linked ? Path.Combine(place.Path, "saves") : dataDir;
        GameWorld.WriteSettingsFile(holder, new Dictionary<string, int> { ["currency_1"] = 300 });
        var database = DataFolder.SettingsPath(holder);
        if (linked)
        {
            Directory.CreateDirectory(dataDir);
            database = Path.Combine(holder, "game.db");
            File.Move(DataFolder.SettingsPath(holder), database);
            File.CreateSymbolicLink(DataFolder.SettingsPath(dataDir), database);
        }

        var judged = oddity.StartsWith("a log", StringComparison.Ordinal) ? database + "-wal" : database;
        if (judged != database) File.WriteAllBytes(judged, []);
        switch (oddity)
        {
            case "a database whose access list lets another user write": AccessLists.Grant(judged, "u", Nobody, rights: 6); break;
            case "a database another user owns": OddFiles.GiveTo(Nobody, judged); break;
            case "a database its owner's own group may write": File.SetUnixFileMode(judged, (UnixFileMode)Convert.ToInt32("664", 8)); break;
            default: File.SetUnixFileMode(judged, (UnixFileMode)Convert.ToInt32(rights!, 8)); break;
        }

        var before = OddFiles.Snapshot(place.Path);
        var run = Quit(dataDir);
        if (oddity == "a database its owner's own group may write")
        {
            Assert.True(run.ExitCode == 0, run.All);
            Assert.Equal(300, GameWorld.ReadSavedSettings(dataDir)["currency_1"].Int);
            return;
        }

        // Step 1: the start names the file and why, and stops before a lock or anything else is made or read.
        var what = judged != database ? $"the file {judged} beside the settings database {database}"
            : linked ? $"the settings database {database}, which the data folder {dataDir} links to,"
            : $"the settings database {database}";
        AssertRefused(run, rights == null ? $"{what} belongs to another user, who could change what is saved while the game plays"
            : $"{what} may be written by others than its owner (its rights are {rights}), who could change what is saved while the game plays");
        if (rights != null) Assert.Contains($"Mend it with chmod go-w {judged},", run.Errors);
        Assert.Equal(before, OddFiles.Snapshot(place.Path));

        // Step 2: the dump only reads, as it reads a folder it does not trust, and is not refused.
        var dump = PlayerProcess.Run("--data-dir", dataDir, "--dump-settings");
        Assert.True(dump.ExitCode == 0, dump.All);
        Assert.Contains("\"currency_1\": 300", dump.Output);
        Assert.Equal(before, OddFiles.Snapshot(place.Path));

        // Step 3: mended (chmod go-w, or the file given back), the save plays.
        if (rights == null) OddFiles.GiveTo(0, judged);
        else File.SetUnixFileMode(judged, File.GetUnixFileMode(judged) & ~(UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        var mended = Quit(dataDir);
        Assert.True(mended.ExitCode == 0, mended.All);
        Assert.Equal(300, GameWorld.ReadSavedSettings(dataDir)["currency_1"].Int);
    }

    [Fact]
    public void A_data_folder_path_through_a_link_to_nothing_is_told_as_one_that_cannot_be_opened_and_no_folder_is_made_where_it_points()
    {
        // A link to a stick's mount point, with no stick mounted.
        using var place = new TempFolder();
        var mountPoint = Path.Combine(place.Path, "media", "stick");
        var link = Path.Combine(place.Path, "stick");
        Directory.CreateSymbolicLink(link, mountPoint);
        var dataDir = Path.Combine(link, "kestova");
        var before = OddFiles.Snapshot(place.Path);

        // Step 1: the start cannot open its database and saves nothing; nothing is made where the link points.
        var run = Quit(dataDir);
        Assert.True(run.ExitCode == PlayerSession.SaveFailedExitCode, run.All);
        Assert.Contains($"Settings database {DataFolder.SettingsPath(dataDir)} could not be opened (it is reached by a link, and its folder {dataDir} is not there)", run.Errors);
        Assert.Equal(before, OddFiles.Snapshot(place.Path));

        // Step 2: with the stick back, the data folder is made on it, where the path names it, and plays.
        Directory.CreateDirectory(mountPoint);
        var mounted = Quit(dataDir);
        Assert.True(mounted.ExitCode == 0, mounted.All);
        Assert.True(File.Exists(Path.Combine(mountPoint, "kestova", DataFolder.SettingsFileName)));
    }

    [Theory]
    [NeedsInlineData(Need.Root, "through a folder another user owns that anyone may write")] // only root can give a folder away
    [InlineData("the player's own all the way")]
    public void A_path_hundreds_of_folders_deep_under_a_small_open_files_limit_is_judged_whole_and_never_played_unjudged(string path)
    {
        // 200 folders (the save's whole path still within what SQLite opens), then the folder that holds the data folder,
        // which is not there yet; the player may hold 128 files open.
        using var place = new TempFolder();
        var deep = Path.Combine([place.Path, .. Enumerable.Repeat("d", 200)]);
        var holder = Path.Combine(deep, "shared");
        Directory.CreateDirectory(holder);
        var refused = path.StartsWith("through", StringComparison.Ordinal);
        if (refused)
        {
            OddFiles.GiveTo(Nobody, holder);
            File.SetUnixFileMode(holder, (UnixFileMode)Convert.ToInt32("777", 8));
        }

        var dataDir = Path.Combine(holder, "kestova");
        var script = Path.Combine(place.Path, "quit.txt");
        File.WriteAllLines(script, ["quit"]);
        var run = PlayerProcess.RunThroughShell("ulimit -n 128 && exec \"$@\"", ["--data-dir", dataDir, "--script", script, .. SteppedClock]);

        // Refused before a lock or a folder is made there, or played with its lock, as on a short path; never a crash.
        if (refused)
        {
            AssertRefused(run, $"the folder {holder} on the path to the data folder {dataDir} belongs to another user");
            Assert.Empty(Directory.GetFileSystemEntries(holder));
        }
        else
        {
            Assert.True(run.ExitCode == 0, run.All);
            Assert.True(File.Exists(Path.Combine(dataDir, DataFolderLock.FileName)), run.All);
            Assert.Contains("quit: settings written, bye.", run.Output);
        }
    }

    [Fact]
    public void A_line_break_in_a_refused_folders_name_is_told_as_an_escape_on_the_one_line_and_the_advice_names_that_folder()
    {
        // A folder others may write, named to forge a line of the player's own; the data folder in it holds a named pipe for the dump to tell.
        using var place = new TempFolder();
        const string Forged = "a\nplayer: the data folder is fine";
        var shared = Path.Combine(place.Path, Forged);
        var dataDir = Path.Combine(shared, "kestova");
        Directory.CreateDirectory(dataDir);
        OddFiles.NamedPipe(DataFolder.SettingsPath(dataDir));
        File.SetUnixFileMode(shared, (UnixFileMode)Convert.ToInt32("777", 8));
        var shown = Path.Combine(place.Path, Forged.Replace("\n", "\\n", StringComparison.Ordinal));

        // Step 1: the refusal and the dump's line are one line each, the break shown as \n.
        var run = Quit(dataDir);
        AssertRefused(run, $"the folder {shown} on the path to the data folder {shown}/kestova may be written by others than its owner (its rights are 0777)");
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var dump = PlayerProcess.Run("--data-dir", dataDir, "--dump-settings");
        Assert.True(dump.ExitCode == 1, dump.All);
        Assert.Equal($"dump-settings: the settings database {shown}/kestova/settings.db could not be opened (it is a named pipe, not a file); nothing was read\n", dump.Errors.ReplaceLineEndings("\n"));

        // Step 2: the advice is a shell word for that very folder: run as given, it mends the folder.
        var advice = run.Errors[(run.Errors.IndexOf("Mend it with ", StringComparison.Ordinal) + "Mend it with ".Length)..run.Errors.IndexOf(", or choose another folder", StringComparison.Ordinal)];
        using (var shell = System.Diagnostics.Process.Start("/bin/bash", ["-c", advice]))
        {
            shell.WaitForExit();
            Assert.True(shell.ExitCode == 0, advice);
        }

        Assert.Equal((UnixFileMode)Convert.ToInt32("755", 8), File.GetUnixFileMode(shared));
    }

    [Fact]
    public void A_dot_dot_that_goes_back_out_of_a_link_is_refused_for_the_start_and_the_dump_so_no_save_goes_where_the_system_does_not_name_it()
    {
        // ln leads to a/b/c: the system names BASE/a/b/kestova by BASE/ln/../kestova, its letters BASE/kestova.
        using var place = new TempFolder();
        Directory.CreateDirectory(Path.Combine(place.Path, "a", "b", "c"));
        var link = Path.Combine(place.Path, "ln");
        Directory.CreateSymbolicLink(link, Path.Combine("a", "b", "c"));
        var dataDir = $"{link}/../kestova";
        var before = OddFiles.Snapshot(place.Path);

        // Step 1: the start and the dump are refused as for a bad option, naming the link; neither folder is made.
        foreach (var run in new[] { Quit(dataDir), PlayerProcess.Run("--data-dir", dataDir, "--dump-settings") })
        {
            Assert.True(run.ExitCode == 2, run.All);
            Assert.Equal("", run.Output);
            Assert.StartsWith($"--data-dir {dataDir} goes back out of the link {link} by '..', which the system takes to the folder above the one the link leads into, not to {place.Path}", run.Errors);
        }

        Assert.Equal(before, OddFiles.Snapshot(place.Path));

        // Step 2: a '..' after a folder, where the letters and the system agree, plays as ever.
        var agreed = Quit($"{place.Path}/a/../kestova");
        Assert.True(agreed.ExitCode == 0, agreed.All);
        Assert.True(File.Exists(DataFolder.SettingsPath(Path.Combine(place.Path, "kestova"))));
    }

    private static string GroupName(int id) => File.ReadLines("/etc/group").Select(line => line.Split(':')).First(fields => fields[2] == $"{id}")[0];

    // A group number that neither /etc/passwd nor /etc/group names.
    private static int UnnamedGroup
    {
        get
        {
            const int Group = 4242;
            Assert.DoesNotContain(File.ReadLines("/etc/passwd"), line => line.Split(':') is [_, _, _, var gid, ..] && gid == $"{Group}");
            Assert.DoesNotContain(File.ReadLines("/etc/group"), line => line.Split(':') is [_, _, var gid, ..] && gid == $"{Group}");
            return Group;
        }
    }

    [Fact]
    public void The_readmes_example_folder_in_the_sticky_temporary_folder_plays_for_its_owner()
    {
        // A folder in the temporary folder that all may write in and that is sticky, as /tmp is, wherever TMPDIR
        // points: the data folder made directly in it is its owner's own.
        using var sticky = new TempFolder();
        File.SetUnixFileMode(sticky.Path, (UnixFileMode)Convert.ToInt32("1777", 8));
        var dataDir = Path.Combine(sticky.Path, "kestova");

        Assert.True(Quit(dataDir) is { ExitCode: 0 } first, "the first run");
        var next = Quit(dataDir);
        Assert.True(next.ExitCode == 0, next.All);
    }

    [NeedsFact(Need.FileModes)]
    public void A_log_the_player_may_not_open_is_a_save_not_read_in_whole_for_the_dump_and_the_start_which_saves_nothing_over_it()
    {
        // A killed player's save: 20 values in the database, 5 more in its log.
        using var place = new TempFolder();
        var dataDir = Path.Combine(place.Path, "save");
        var path = DataFolder.SettingsPath(dataDir);
        GameWorld.WriteSettingsFile(dataDir, Enumerable.Range(0, 15).ToDictionary(i => $"value_{i:D2}", i => i));
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            for (var i = 15; i < 20; i++) store.SetInt($"value_{i:D2}", i);
            Assert.True(store.Save());
            foreach (var file in new[] { path, path + "-wal", path + "-shm" }) File.Copy(file, file + ".found");
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm" }) File.Move(file + ".found", file, overwrite: true);

        // As root the folder is nobody's, who plays it, and the log stays root's alone; else the log's rights are 000.
        var before = OddFiles.Snapshot(dataDir);
        var asNobody = MachineNeeds.FileModesAsNobody;
        if (asNobody)
        {
            foreach (var file in new[] { dataDir, path, path + "-shm" }) OddFiles.GiveTo(Nobody, file);
            File.SetUnixFileMode(path + "-wal", (UnixFileMode)Convert.ToInt32("600", 8));
        }
        else
        {
            File.SetUnixFileMode(path + "-wal", UnixFileMode.None);
        }

        var told = $"{path}-wal beside the database could not be read (it could not be opened (Permission denied))";
        var script = Path.Combine(place.Path, "quit.txt");
        File.WriteAllLines(script, ["quit"]);
        string[] dumpArguments = ["--data-dir", dataDir, "--dump-settings"];
        string[] startArguments = ["--data-dir", dataDir, "--script", script, .. SteppedClock];

        // Step 1: the dump names the log and why, and says not all was read.
        var dump = asNobody ? PlayerProcess.RunAsNobody(dumpArguments) : PlayerProcess.Run(dumpArguments);
        Assert.True(dump.ExitCode == 1, dump.All);
        Assert.Contains(told, dump.Errors);

        // Step 2: the start says so, saves nothing, and leaves the database and its log as found.
        var start = asNobody ? PlayerProcess.RunAsNobody(startArguments) : PlayerProcess.Run(startArguments);
        Assert.True(start.ExitCode == PlayerSession.SaveFailedExitCode, start.All);
        Assert.Contains(told, start.Errors);
        File.SetUnixFileMode(path + "-wal", (UnixFileMode)Convert.ToInt32("600", 8));
        Assert.Equal(before, OddFiles.Snapshot(dataDir).Where(entry => entry.Key != Path.Combine(dataDir, DataFolderLock.FileName)).ToDictionary());
    }

    [DllImport("libc", EntryPoint = "lchown", SetLastError = true)]
    private static extern int ChangeLinkOwner(string path, int user, int group);
}
