using System.Runtime.InteropServices;
using System.Text;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>The real player as a process on a data folder that another player holds, or that cannot be written.</summary>
public class PlayerDataFolderTests
{
    private static readonly string[] SteppedClock = { "--clock", "2026-03-10T08:00:00Z" };

    // The stepped clock's end line of a run that could not save, by what the data folder holds.
    private const string FromTheLastSave = "; its changes were not saved, so a next run on this data folder goes on from the last save\n";
    private const string NoSave = "; its changes were not saved, and this data folder holds no save, so a next run on it starts anew\n";
    private const string MaybeASave = "; its changes were not saved, so a next run on this data folder goes on from its last save, if it holds one (it cannot be looked into now)\n";

    private static PlayerRun RunScript(string dataDir, params string[] script) => RunScript(dataDir, new Dictionary<string, string>(), script);

    private static PlayerRun RunScript(string dataDir, IReadOnlyDictionary<string, string> environment, params string[] script)
    {
        var scriptPath = Path.Combine(Path.GetTempPath(), "kestova-script-" + Guid.NewGuid().ToString("N"));
        File.WriteAllLines(scriptPath, script);
        try
        {
            return PlayerProcess.Run(TimeSpan.FromSeconds(60), environment, new[] { "--data-dir", dataDir, "--script", scriptPath }.Concat(SteppedClock).ToArray());
        }
        finally
        {
            File.Delete(scriptPath);
        }
    }

    /// <summary>A player at its prompt on the folder, once it holds it (it says so before anything else).</summary>
    private static System.Diagnostics.Process Owner(string dataDir)
    {
        var owner = PlayerProcess.Start(new Dictionary<string, string>(), new[] { "--data-dir", dataDir }.Concat(SteppedClock).ToArray());
        Assert.NotNull(owner.StandardOutput.ReadLine());
        return owner;
    }

    [Fact]
    public void The_default_data_folder_of_a_home_folder_that_is_not_there_yet_is_made_under_it_not_under_the_current_folder()
    {
        // The home folder is named but not made yet (a new account's, say), and the player starts in another folder.
        using var place = new TempFolder();
        var home = Path.Combine(place.Path, "home");
        var current = Directory.CreateDirectory(Path.Combine(place.Path, "current")).FullName;
        var script = Path.Combine(place.Path, "quit.txt");
        File.WriteAllLines(script, ["quit"]);

        var run = PlayerProcess.RunThroughShell($"cd '{current}' && HOME='{home}' XDG_DATA_HOME= exec \"$@\"", ["--script", script, .. SteppedClock]);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.True(File.Exists(DataFolder.SettingsPath(Path.Combine(home, ".local", "share", "Kestova"))), run.All);
        Assert.Empty(Directory.GetFileSystemEntries(current));
    }

    [Fact]
    public void A_second_player_on_a_held_folder_or_one_linked_to_its_database_is_refused_before_it_touches_it_a_killed_owner_holds_nothing_and_a_lock_that_cannot_be_taken_refuses_too()
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        using var linked = new TempFolder();
        var database = DataFolder.SettingsPath(folder.Path);
        File.CreateSymbolicLink(DataFolder.SettingsPath(linked.Path), database);

        // Step 1: while one player runs, a second one on its folder, or on a folder linked to its database, stops at once, says why, and leaves the folder as it was.
        using (var owner = Owner(folder.Path))
        {
            var before = File.ReadAllBytes(database);
            foreach (var (dataDir, told) in new[]
                     {
                         (folder.Path, $"the data folder {folder.Path} is in use by another player"),
                         (linked.Path, $"the settings database {database}, which the data folder {linked.Path} links to, is in use by another player"),
                     })
            {
                var second = RunScript(dataDir, "tap Free gold", "quit");
                Assert.Equal(PlayerSession.FolderInUseExitCode, second.ExitCode);
                Assert.Contains(told, second.Errors);
                Assert.Equal("", second.Output);
                Assert.Equal(before, File.ReadAllBytes(database));
            }

            owner.StandardInput.WriteLine("quit");
            Assert.True(owner.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, owner.ExitCode);
        }

        // Step 2: a player killed as a phone kills an app leaves the folder free for the next.
        using (var killed = Owner(folder.Path))
        {
            killed.Kill();
            killed.WaitForExit();
        }

        var next = RunScript(folder.Path, "quit");
        Assert.True(next.ExitCode == 0, next.All);
        Assert.Equal(300, GameWorld.ReadSavedSettings(folder.Path)["currency_1"].Int);
        next = RunScript(linked.Path, "quit");
        Assert.True(next.ExitCode == 0, next.All);
        Assert.Equal(300, GameWorld.ReadSavedSettings(folder.Path)["currency_1"].Int);

        // Step 3: a folder in the lock file's place: no lock, so no start, as if another player held the folder.
        var lockPath = Path.Combine(folder.Path, DataFolderLock.FileName);
        File.Delete(lockPath);
        Directory.CreateDirectory(lockPath);
        var unlocked = RunScript(folder.Path, "quit");
        Assert.Equal(PlayerSession.FolderInUseExitCode, unlocked.ExitCode);
        Assert.Contains($"player: the lock file {lockPath} cannot be taken", unlocked.Errors);
        Assert.Equal("", unlocked.Output);
    }

    [Fact]
    public void A_read_only_folder_plays_the_saved_game_says_nothing_will_be_saved_and_quits_with_the_save_failure_code()
    {
        using var folder = GameWorld.SavedDataFolder(GameWorld.StartupGuideFlags.Append("currency_1").ToDictionary(k => k, k => k == "currency_1" ? 300 : 1));
        var database = DataFolder.SettingsPath(folder.Path);
        PlayerRun run;
        using (new ReadOnlyPaths(database, folder.Path)) run = RunScript(folder.Path, "until gold \"300\"", "quit");

        Assert.Equal(PlayerSession.SaveFailedExitCode, run.ExitCode);
        Assert.True(run.Output.Contains("gold \"300\"", StringComparison.Ordinal), run.All);
        Assert.Contains("the saved game is loaded, but nothing of this session will be saved", run.Errors);
        Assert.Contains("could NOT be saved", run.Output);
        Assert.Contains(FromTheLastSave, run.Output.ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("a named pipe", "could not be opened (it is a named pipe, not a file)")]
    [InlineData("a link to a device", "could not be opened (it is a device, not a file)")]
    [InlineData("a link to nothing in a folder that is not there", "could not be opened (it is reached by a link, and its folder ")]
    [InlineData("a link to a link to nothing", "could not be opened (it is reached by a link, and its folder ")]
    [InlineData("a loop of links", "could not be opened (it cannot be reached (Too many levels of symbolic links))")]
    [InlineData("a link whose target is not UTF-8 text", "could not be opened (it is reached by a link whose target is not UTF-8 text, which the game cannot name)")]
    [InlineData("a data folder that is a file", "is a file, not a folder")]
    [InlineData("a data folder whose name is too long", "could not be opened (it cannot be reached (File name too long))")]
    public void A_database_that_is_no_file_or_out_of_reach_is_told_by_name_nothing_there_changes_and_the_run_quits_with_the_save_failure_code(string oddity, string told)
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        using var elsewhere = new TempFolder();
        var saved = DataFolder.SettingsPath(folder.Path);
        var dataDir = OddFiles.NoDatabaseFile(oddity, folder.Path, elsewhere.Path);
        string[] looked = [folder.Path, elsewhere.Path, "/dev/null"];
        var before = OddFiles.Snapshot(looked);

        // Step 1: the player and the dump say why by the path's name; the player saves nothing, the dump reads nothing.
        var run = RunScript(dataDir, "quit");
        Assert.True(run.ExitCode == PlayerSession.SaveFailedExitCode, run.All);
        Assert.Contains(told, run.Errors);
        Assert.Contains("could NOT be saved", run.Output);
        Assert.Contains(NoSave, run.Output.ReplaceLineEndings("\n"));
        var dump = PlayerProcess.Run("--data-dir", dataDir, "--dump-settings");
        Assert.Equal(1, dump.ExitCode);
        Assert.Contains(told, dump.Errors);
        Assert.Equal(before, OddFiles.Snapshot(looked));

        // Step 2: the saved game in the folder beside was left alone: a session on it plays it and saves.
        var next = RunScript(folder.Path, "quit");
        Assert.True(next.ExitCode == 0, next.All);
        Assert.Equal(300, GameWorld.ReadSavedSettings(folder.Path)["currency_1"].Int);
        Assert.True(File.Exists(saved));
    }

    [Theory]
    [InlineData("not there", false)]
    [InlineData("a file", false)]
    [InlineData("read-only", false)]
    [InlineData("of a path too long for SQLite", false)]
    [InlineData("not there", true)]
    [InlineData("one others may write that is not sticky", false)]
    [InlineData("one others may write that is not sticky", true)]
    [NeedsInlineData(Need.Root, "another user's", false)] // only root can give a folder away
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_killed_players_save_with_a_temporary_folder_that_cannot_hold_a_copy_plays_and_saves_writing_nothing_there_and_a_loss_names_that_folder(string temporary,
                                                                                                                                                         bool damaged)
    {
        // Rows enough for a page of them that the killed player's log does not hold to be damaged.
        using var folder = GameWorld.SavedDataFolder(GameWorld.StartupGuideFlags.Append("currency_1").ToDictionary(k => k, k => k == "currency_1" ? 300 : 1),
                                                     Enumerable.Range(0, 600).ToDictionary(i => $"msg_{i:D3}", _ => new string('m', 100)));
        var database = DataFolder.SettingsPath(folder.Path);
        var killed = PlayerProcess.RunTyped(["wait 1", "quit"], "--data-dir", folder.Path, "--clock", "2026-03-10T08:00:00Z", "--kill-at-write", "4");
        Assert.True(new FileInfo(database + "-wal").Length > 0, killed.All);
        if (damaged)
        {
            using var file = File.OpenWrite(database);
            file.Position = 3 * 4096;
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        using var place = new TempFolder();
        var tmp = Path.Combine(place.Path, "tmp");
        switch (temporary)
        {
            case "a file": File.WriteAllText(tmp, "notes"); break;
            case "read-only": Directory.CreateDirectory(tmp); break;
            case "of a path too long for SQLite":
                tmp = Path.Combine(tmp, string.Join('/', Enumerable.Repeat(new string('t', 200), 3)));
                Directory.CreateDirectory(tmp);
                break;
            case "one others may write that is not sticky" or "another user's":
                // Another user could swap the copy for a link while SQLite acts on it by name: it is not made there,
                // and a copy a killed start left there is not cleared either.
                Directory.CreateDirectory(tmp);
                LeftCopy(tmp, database);
                if (temporary == "another user's") OddFiles.GiveTo(65534, tmp);
                else File.SetUnixFileMode(tmp, (UnixFileMode)Convert.ToInt32("777", 8));
                break;
        }

        var environment = new Dictionary<string, string> { ["TMPDIR"] = tmp };
        var before = OddFiles.Snapshot(place.Path);
        // A copy made and removed again leaves no entry there, but a new time of its last change.
        var notToBeUsed = temporary is "one others may write that is not sticky" or "another user's";
        var changed = File.GetLastWriteTimeUtc(tmp);
        var onACopy = PlayerProcess.Run("--data-dir", folder.Path, "--dump-settings");
        PlayerRun dump, run, next;
        using (temporary == "read-only" ? new ReadOnlyPaths(tmp) : null)
        {
            dump = PlayerProcess.Run(TimeSpan.FromSeconds(60), environment, "--data-dir", folder.Path, "--dump-settings");
            run = RunScript(folder.Path, environment, "until gold \"300\"", "quit");
            next = PlayerProcess.Run(TimeSpan.FromSeconds(60), environment, "--data-dir", folder.Path, "--dump-settings");
        }

        // The dump and the start read the save with its log, in memory; a loss told names the temporary folder.
        Assert.Equal(before, OddFiles.Snapshot(place.Path));
        if (notToBeUsed) Assert.Equal(changed, File.GetLastWriteTimeUtc(tmp));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.True(dump.ExitCode == (damaged ? 1 : 0), dump.All);
        Assert.Equal(onACopy.Output, dump.Output);
        Assert.True(next.ExitCode == 0, next.All);
        Assert.All(damaged ? [next] : new[] { dump, next }, d => Assert.Contains("\"currency_1\": 300,", d.Output));
        Assert.All(damaged ? [next] : new[] { dump, next }, d => Assert.Contains("\"guide_receivedaipet\": 1,", d.Output));
        if (!damaged) Assert.True(run.Errors.Length == 0, run.All);
        else Assert.True(run.Errors.Contains($"was judged in memory, as the temporary folder {tmp} could not hold a copy of it (", StringComparison.Ordinal), run.Errors);
        if (damaged) Assert.Contains($"the database was read in memory, as the temporary folder {tmp} could not hold a copy of it (", dump.Errors);
        if (damaged && notToBeUsed)
        {
            Assert.Contains($"the temporary folder {tmp} could not hold a copy of it (it may be written by others than its owner (its rights are 0777) and is not sticky, so another user", run.Errors);
        }
    }

    // A copy of the save as a killed start leaves it: a folder only its owner may enter, its lock file free, and the copy.
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static void LeftCopy(string temporary, string save)
    {
        var copy = Directory.CreateDirectory(Path.Combine(temporary, "kestova-read-left"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
        File.WriteAllBytes(Path.Combine(copy, "lock"), []);
        File.Copy(save, Path.Combine(copy, "settings.db"));
    }

    [Fact]
    public void A_named_pipe_in_the_old_settings_files_place_is_told_once_and_left_alone_and_the_game_starts_and_saves()
    {
        using var folder = new TempFolder();
        var legacy = DataFolder.LegacySettingsPath(folder.Path);
        OddFiles.NamedPipe(legacy);

        // A player that opened the pipe would wait for a writer for ever: the run's time bound ends it, and the test fails.
        var run = RunScript(folder.Path, "quit");
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Single(run.Errors.Split('\n'), line => line.Contains($"Settings file {legacy} is not imported (it is a named pipe, not a file); it is left as it is", StringComparison.Ordinal));
        Assert.Contains("settings written", run.Output);
        Assert.Equal("p", OddFiles.Snapshot(legacy)[legacy]);

        // The next run and the dump read the database the first one saved, and say nothing of the pipe.
        var next = RunScript(folder.Path, "quit");
        Assert.True(next.ExitCode == 0, next.All);
        Assert.DoesNotContain("[error]", next.Errors);
        var dump = PlayerProcess.Run("--data-dir", folder.Path, "--dump-settings");
        Assert.True(dump.ExitCode == 0, dump.All);
        Assert.Equal("", dump.Errors);
    }

    [Theory]
    [InlineData("0777")]
    [InlineData("0757")]
    [InlineData("1777")]
    [NeedsInlineData(Need.Root, "owned by another user")] // only root can give a folder away
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_data_folder_another_user_owns_or_others_may_write_in_is_refused_before_anything_in_it_or_past_its_links_is_touched_and_the_dump_still_reads_it(string oddity)
    {
        // The saved game lives elsewhere, and the folder's settings.db is a link to it.
        using var folder = new TempFolder();
        using var elsewhere = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var database = Path.Combine(elsewhere.Path, "game.db");
        File.Move(DataFolder.SettingsPath(elsewhere.Path), database);
        File.CreateSymbolicLink(DataFolder.SettingsPath(folder.Path), database);
        var rights = File.GetUnixFileMode(folder.Path);
        if (oddity == "owned by another user") OddFiles.GiveTo(65534, folder.Path);
        else File.SetUnixFileMode(folder.Path, (UnixFileMode)Convert.ToInt32(oddity, 8));
        var before = OddFiles.Snapshot(folder.Path, elsewhere.Path);

        // Step 1: the start stops at once, says why and how to mend it; nothing there or past its link changes, no lock is made.
        var run = RunScript(folder.Path, "tap Free gold", "quit");
        Assert.True(run.ExitCode == PlayerSession.FolderInUseExitCode, run.All);
        Assert.Equal("", run.Output);
        Assert.StartsWith(oddity == "owned by another user"
            ? $"player: the data folder {folder.Path} belongs to another user, who could change what it holds"
            : $"player: the data folder {folder.Path} may be written by others than its owner (its rights are {oddity}), who could change what it holds", run.Errors);
        if (oddity != "owned by another user") Assert.Contains($"Mend it with chmod go-w {folder.Path}, or choose another folder with --data-dir.", run.Errors);
        Assert.Equal(before, OddFiles.Snapshot(folder.Path, elsewhere.Path));

        // Step 2: the dump only reads, and is not refused.
        var dump = PlayerProcess.Run("--data-dir", folder.Path, "--dump-settings");
        Assert.True(dump.ExitCode == 0, dump.All);
        Assert.Contains("\"currency_1\": 300", dump.Output);
        Assert.Equal(before, OddFiles.Snapshot(folder.Path, elsewhere.Path));

        // Step 3: mended, the folder plays its save as ever.
        if (oddity == "owned by another user") OddFiles.GiveTo(0, folder.Path);
        File.SetUnixFileMode(folder.Path, rights);
        var mended = RunScript(folder.Path, "quit");
        Assert.True(mended.ExitCode == 0, mended.All);
        Assert.Equal(300, GameWorld.ReadSavedSettings(folder.Path)["currency_1"].Int);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_data_folder_the_game_makes_is_one_only_its_owner_may_write_in_whatever_the_umask()
    {
        using var place = new TempFolder();
        var dataDir = Path.Combine(place.Path, "made", "save");
        var script = Path.Combine(place.Path, "session.txt");
        File.WriteAllLines(script, ["quit"]);

        var run = PlayerProcess.RunThroughShell("umask 0 && exec \"$@\"", ["--data-dir", dataDir, "--script", script, .. SteppedClock]);
        Assert.True(run.ExitCode == 0, run.All);

        // The database SQLite makes too (0644 less the umask), so that the next start trusts it.
        Assert.All(new[] { Path.GetDirectoryName(dataDir)!, dataDir, DataFolder.SettingsPath(dataDir) }, made => Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(made) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)));

        var next = RunScript(dataDir, "quit");
        Assert.True(next.ExitCode == 0, next.All);
    }

    // How the player is started, the name it is given for --data-dir (in printf's escapes), for a shell that stays its
    // parent the shell's own word in that place, and whether the start is refused for a name that is no UTF-8.
    public static TheoryData<string, string, string?, bool> Launchers => new()
    {
        { "dotnet run, given a byte that is not UTF-8, which it hands on as U+FFFD", "save\\0377", null, true },
        { "dotnet run, given the bytes of U+FFFD", "save\\0357\\0277\\0275", null, false },
        { "a shell that then does more, its own word the bytes of U+FFFD", "save\\0377", "save\\0357\\0277\\0275", true },
        { "a shell that then does more, its own word a byte that is not UTF-8", "save\\0357\\0277\\0275", "save\\0377", false },
    };

    [Theory]
    [MemberData(nameof(Launchers))]
    public void A_name_is_judged_by_the_bytes_the_player_was_given_or_where_dotnet_run_started_it_by_those_dotnet_run_was_given(string launcher, string given,
                                                                                                                               string? shellsOwn, bool refused)
    {
        using var place = new TempFolder();
        using var saved = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        Directory.Move(saved.Path, Path.Combine(place.Path, "save\uFFFD"));
        var before = OddFiles.Snapshot(place.Path);
        string[] arguments = ["--dump-settings", "--data-dir"];

        var run = shellsOwn == null
            ? PlayerProcess.RunByDotnetRun($"{place.Path}/{given}", arguments)
            : PlayerProcess.RunUnderShell($"{place.Path}/{given}", $"{place.Path}/{shellsOwn}", arguments);

        Assert.True(run.ExitCode == (refused ? 2 : 0), $"{launcher}: {run.All}");
        if (refused) Assert.StartsWith($"--data-dir needs a folder named in UTF-8, and {place.Path}/save\\xFF is not", run.Errors);
        else Assert.Contains("\"currency_1\": 300", run.Output);
        Assert.Equal(before, OddFiles.Snapshot(place.Path));
    }

    [Fact]
    public void A_path_whose_bytes_are_not_UTF8_is_refused_and_nothing_is_made_in_its_place_while_a_name_that_holds_U_FFFD_plays()
    {
        using var place = new TempFolder();
        using var saved = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var script = Path.Combine(place.Path, "session.txt");
        File.WriteAllLines(script, ["quit"]);
        var named = Encoding.UTF8.GetBytes(place.Path + "/save").Append((byte)0xFF).ToArray();
        Assert.Equal(0, Rename(Encoding.UTF8.GetBytes(saved.Path + "\0"), [.. named, 0]));
        try
        {
            // Step 1: a played folder named in bytes that are not UTF-8: the start and the dump are refused, and nothing is made.
            var escaped = place.Path + "/save\\0377";
            foreach (var run in new[]
                     {
                         PlayerProcess.RunWithLastArgumentInBytes(escaped, "--dump-settings", "--data-dir"),
                         PlayerProcess.RunWithLastArgumentInBytes(escaped, [.. SteppedClock, "--script", script, "--data-dir"]),
                     })
            {
                Assert.True(run.ExitCode == 2, run.All);
                Assert.StartsWith($"--data-dir needs a folder named in UTF-8, and {place.Path}/save\\xFF is not: the runtime reads each byte that is not UTF-8 as U+FFFD", run.Errors);
                Assert.Equal("", run.Output);
            }

            var script2 = PlayerProcess.RunWithLastArgumentInBytes(script + "\\0376", [.. SteppedClock, "--data-dir", place.Path + "/other", "--script"]);
            Assert.True(script2.ExitCode == 2, script2.All);
            Assert.Contains("--script needs a file named in UTF-8, and ", script2.Errors);
            Assert.Equal(2, Directory.GetFileSystemEntries(place.Path).Length);
            Assert.False(Path.Exists(Path.Combine(place.Path, "save\uFFFD")));
        }
        finally
        {
            Rename([.. named, 0], Encoding.UTF8.GetBytes(saved.Path + "\0"));
        }

        // Step 2: a folder whose name truly holds U+FFFD (the bytes EF BF BD) is played and saved into.
        var replacement = Path.Combine(place.Path, "save\uFFFD");
        Directory.Move(saved.Path, replacement);
        var played = RunScript(replacement, "quit");
        Assert.True(played.ExitCode == 0, played.All);
        Assert.Equal(300, GameWorld.ReadSavedSettings(replacement)["currency_1"].Int);
    }

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename(byte[] from, byte[] to);

    [NeedsFact(Need.Nobody)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_data_folder_the_user_may_not_enter_is_told_by_its_name_for_the_player_and_the_dump_and_the_run_quits_with_the_save_failure_code()
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var scriptPath = Path.Combine(Path.GetTempPath(), "kestova-script-" + Guid.NewGuid().ToString("N"));
        File.WriteAllLines(scriptPath, ["quit"]);
        var before = OddFiles.Snapshot(folder.Path);
        var mode = File.GetUnixFileMode(folder.Path);
        File.SetUnixFileMode(folder.Path, UnixFileMode.None);
        PlayerRun run, dump;
        try
        {
            run = PlayerProcess.RunAsNobody([.. SteppedClock, "--data-dir", folder.Path, "--script", scriptPath]);
            dump = PlayerProcess.RunAsNobody("--data-dir", folder.Path, "--dump-settings");
        }
        finally
        {
            File.SetUnixFileMode(folder.Path, mode);
            File.Delete(scriptPath);
        }

        var told = $"could not be opened (its folder {folder.Path} cannot be entered (Permission denied))";
        Assert.True(run.ExitCode == PlayerSession.SaveFailedExitCode, run.All);
        Assert.Contains(told, run.Errors);
        Assert.Contains(MaybeASave, run.Output.ReplaceLineEndings("\n"));
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        Assert.True(dump.ExitCode == 1, dump.All);
        Assert.Contains(told, dump.Errors);
        Assert.Equal(before, OddFiles.Snapshot(folder.Path));
        Assert.Equal(300, GameWorld.ReadSavedSettings(folder.Path)["currency_1"].Int);
    }
}
