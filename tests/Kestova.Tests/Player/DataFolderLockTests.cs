using System.Diagnostics;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>
/// The data folder's lock where an earlier version left one that others could open: a handle another user opened
/// then never keeps the owner out, and a holder that the system's list of locks does not show is never taken over.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFolderLockTests
{
    private static readonly string[] SteppedClock = { "--clock", "2026-03-10T08:00:00Z" };

    // A run of the player on the folder that quits at once, started by the shell command (exec "$@" as it is).
    private static PlayerRun Quit(string dataDir, string shellCommand = "exec \"$@\"")
    {
        var script = Path.Combine(Path.GetTempPath(), "kestova-script-" + Guid.NewGuid().ToString("N"));
        File.WriteAllLines(script, ["quit"]);
        try
        {
            return PlayerProcess.RunThroughShell(shellCommand, ["--data-dir", dataDir, "--script", script, .. SteppedClock]);
        }
        finally
        {
            File.Delete(script);
        }
    }

    // The lock file an earlier version made: anyone may open it.
    private static string EarlierVersionsLock(string dataDir)
    {
        var lockFile = Path.Combine(dataDir, DataFolderLock.FileName);
        File.WriteAllBytes(lockFile, []);
        File.SetUnixFileMode(lockFile, (UnixFileMode)Convert.ToInt32("644", 8));
        return lockFile;
    }

    // Whether the start on the folder plays: the real player in the system's folder handles, or, by name, the lock as
    // the player takes it where the system gives no folder handles (the player's form cannot be chosen from outside).
    private static void AssertPlays(string form, string dataDir)
    {
        if (form == "by handle")
        {
            var run = Quit(dataDir);
            Assert.True(run.ExitCode == 0, run.All);
            return;
        }

        using (FileSeam.Begin(byNameOnly: true))
        {
            Assert.True(DataFolderLock.TryTake(dataDir, out var owner, out var refusal), refusal);
            owner.Dispose();
        }
    }

    /// <summary>
    /// Another user opens an earlier version's lock while anyone may, before the owner's start, and locks it through
    /// that handle once the start is over: the lock the start made is another file, so the owner's next starts play.
    /// </summary>
    [Theory]
    [NeedsInlineData(Need.Nobody, "by handle")]
    [NeedsInlineData(Need.Nobody, "by name")]
    public void A_handle_another_user_opened_on_an_earlier_versions_lock_never_holds_the_lock_that_replaces_it(string form)
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var lockFile = EarlierVersionsLock(folder.Path);

        // Step 1: nobody opens the lock to read, as its rights let anyone, and keeps the handle, unlocked.
        using var other = Process.Start(new ProcessStartInfo(MachineNeeds.Setpriv,
            [.. MachineNeeds.AsNobody, "bash", "-c", "exec 3<\"$1\" && echo opened && read go && flock -n 3 && echo locked && exec sleep 120", "bash", lockFile])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            Assert.Equal("opened", other.StandardOutput.ReadLine());

            // Step 2: the owner's start plays, and leaves a lock that only the owner could open.
            AssertPlays(form, folder.Path);
            Assert.Equal((UnixFileMode)Convert.ToInt32("600", 8), File.GetUnixFileMode(lockFile));

            // Step 3: nobody locks through its handle, and the owner's next starts play all the same.
            other.StandardInput.WriteLine("go");
            Assert.Equal("locked", other.StandardOutput.ReadLine());
            AssertPlays(form, folder.Path);
            AssertPlays(form, folder.Path);
            Assert.Equal(300, GameWorld.ReadSavedSettings(folder.Path)["currency_1"].Int);
            Assert.Equal([DataFolder.SettingsFileName, DataFolderLock.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order());
        }
        finally
        {
            other.Kill(entireProcessTree: true);
            other.WaitForExit();
        }
    }

    /// <summary>
    /// A start killed while it replaced an earlier version's lock leaves the new lock beside the old one: the next
    /// start takes it on, in either form, and the folder ends with the one lock, this user's alone.
    /// </summary>
    [Theory]
    [InlineData("by handle")]
    [InlineData("by name")]
    public void A_replacement_a_killed_start_left_beside_an_earlier_versions_lock_is_taken_on(string form)
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var lockFile = EarlierVersionsLock(folder.Path);
        File.WriteAllBytes(lockFile + ".new", []);
        File.SetUnixFileMode(lockFile + ".new", (UnixFileMode)Convert.ToInt32("600", 8));

        AssertPlays(form, folder.Path);

        Assert.Equal([DataFolder.SettingsFileName, DataFolderLock.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order());
        Assert.Equal((UnixFileMode)Convert.ToInt32("600", 8), File.GetUnixFileMode(lockFile));
    }

    /// <summary>
    /// A process of the owner's holds an earlier version's lock, as a player of that version would, where the
    /// system's list of locks cannot show the player who holds it: it is not taken over, the start says why and
    /// changes nothing, and once the holder lets go the start plays.
    /// </summary>
    [Theory]
    // where the player runs, as the shell command that starts it
    [NeedsInlineData(Need.Namespaces, "in a pid namespace of its own, where the holder's process is not seen", $"exec {MachineNeeds.Unshare} --pid --fork --mount-proc \"$@\"")]
    [NeedsInlineData(Need.Namespaces, "where /proc/locks names no lock at all", $"exec {MachineNeeds.Unshare} --mount sh -c 'mount --bind /dev/null /proc/locks && exec \"$@\"' sh \"$@\"")]
    public void A_held_lock_whose_holder_the_list_of_locks_does_not_show_is_not_taken_over(string where, string shellCommand)
    {
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["currency_1"] = 300 });
        var lockFile = EarlierVersionsLock(folder.Path);

        // What it holds tells it from a lock made in its place.
        File.WriteAllText(lockFile, "an earlier version's");
        var before = OddFiles.Snapshot(folder.Path);

        // Step 1: while the holder holds it, the start stops, saying why, and leaves the folder and its lock as they were.
        using (var holder = Process.Start("flock", ["--shared", lockFile, "sleep", "120"]))
        {
            try
            {
                var started = Stopwatch.StartNew();
                while (!File.ReadAllText("/proc/locks").Contains($" {holder.Id} ", StringComparison.Ordinal)) Assert.True(started.Elapsed < TimeSpan.FromSeconds(30), "the lock was never held");

                var run = Quit(folder.Path, shellCommand);
                Assert.True(run.ExitCode == PlayerSession.FolderInUseExitCode, $"{where}: {run.All}");
                Assert.Equal("", run.Output);
                Assert.StartsWith($"player: the data folder {folder.Path} is in use by a player this one cannot tell: its lock {lockFile} is held, but the system's list of locks, /proc/locks, names no holder of it", run.Errors);
                Assert.Contains("so it may be another player of this user's; this one stops without reading or changing it. Quit the other player first, or choose another folder with --data-dir.", run.Errors);
                Assert.Equal(before, OddFiles.Snapshot(folder.Path));
                Assert.Equal((UnixFileMode)Convert.ToInt32("644", 8), File.GetUnixFileMode(lockFile));
            }
            finally
            {
                holder.Kill(entireProcessTree: true);
                holder.WaitForExit();
            }
        }

        // Step 2: let go, the lock is free, and the start plays there too.
        var free = Quit(folder.Path, shellCommand);
        Assert.True(free.ExitCode == 0, $"{where}: {free.All}");
        Assert.Equal((UnixFileMode)Convert.ToInt32("600", 8), File.GetUnixFileMode(lockFile));
    }
}
