/*
 * Runs the player as a child process on data folders where saving cannot work and on one where it
 * can, and holds its exit code, its output and its error text to the same story. RunPlayer writes
 * a script, starts the player on a folder and hands back the three results. The first test then
 * dumps the good folder's settings inside the test process; the second calls PlayerProcess itself,
 * since it may add a clock option. Each test works under a temp root of its own and deletes it at
 * the end.
 */
using System.Text.Json;
using Kestova.Platform.Hosting;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>The real player as a process: what it says and the code it exits with when saving fails or works.</summary>
public class PlayerSaveTests
{
    private static (int ExitCode, string Output, string Errors) RunPlayer(string dataDir, params string[] script)
    {
        // The script lies beside the data folder, not in it: for root/good it is root/good.script.
        // So the folder itself need not exist and the player meets it untouched, but its parent
        // must exist.
        var scriptPath = Path.Combine(dataDir, "..", Path.GetFileName(dataDir) + ".script");
        File.WriteAllLines(scriptPath, script);
        var run = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", dataDir, "--script", scriptPath);
        File.Delete(scriptPath);
        return (run.ExitCode, run.Output, run.Errors);
    }

    [Fact]
    public void A_save_that_fails_is_never_reported_as_done_and_a_good_one_can_be_dumped()
    {
        var root = Path.Combine(Path.GetTempPath(), "kestova-player-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A directory where the database goes: nothing can be saved.
            var blocked = Path.Combine(root, "blocked");
            // This also creates the root, which the later run on the good folder needs for its
            // script.
            Directory.CreateDirectory(DataFolder.SettingsPath(blocked));
            var failed = RunPlayer(blocked, "wait 0.5", "quit");
            Assert.Equal(PlayerSession.SaveFailedExitCode, failed.ExitCode);
            Assert.Contains("could NOT be saved", failed.Output);
            Assert.DoesNotContain("settings written", failed.Output);
            Assert.Contains("[error] Settings could not be saved", failed.Errors);

            // The same session on a good folder saves, and the dump shows what it saved.
            var good = Path.Combine(root, "good");
            var saved = RunPlayer(good, "wait 0.5", "quit");
            Assert.Equal(0, saved.ExitCode);
            Assert.Contains("quit: settings written, bye.", saved.Output);

            var dump = new MemoryStream();
            var errors = new StringWriter();
            Assert.Equal(0, SettingsDump.Write(good, dump, errors));
            using var json = JsonDocument.Parse(dump.ToArray());
            Assert.Equal(1, json.RootElement.GetProperty("format").GetInt32());
            // The script just waits and quits, so this volume is a value the player wrote without
            // being asked to change it.
            Assert.Equal(0.3f, json.RootElement.GetProperty("float").GetProperty("Setting.MusicVolume").GetSingle());
            Assert.True(json.RootElement.GetProperty("string").TryGetProperty("user_info", out _));
            Assert.Equal("", errors.ToString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_folder_that_is_a_file_starts_the_game_from_defaults_and_says_nothing_was_saved(bool steppedClock)
    {
        var root = Path.Combine(Path.GetTempPath(), "kestova-player-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            var file = Path.Combine(root, "not-a-folder");
            // The text is read back at the end, to show that the run neither replaced nor changed
            // the file.
            File.WriteAllText(file, "kept");
            var scriptPath = Path.Combine(root, "session.script");
            File.WriteAllLines(scriptPath, new[] { "wait 0.5", "quit" });
            // The end line is matched up to the minute, 08:00:, so the run must end less than a
            // minute of device time after this start; a wait of 0.5 seconds keeps well within it.
            string[] clock = steppedClock ? new[] { "--clock", "2026-03-10T08:00:00Z" } : Array.Empty<string>();
            var run = PlayerProcess.Run(TimeSpan.FromSeconds(60), new[] { "--data-dir", file, "--script", scriptPath }.Concat(clock).ToArray());

            Assert.DoesNotContain("Unhandled exception", run.Errors);
            Assert.Equal(PlayerSession.SaveFailedExitCode, run.ExitCode);
            Assert.Contains("could NOT be saved", run.Output);
            // On the stepped clock the run's end line says where a next run goes on from: not this end, and no save, as there is none.
            Assert.Equal(steppedClock, run.Output.Contains("clock: the run ended at device time 2026-03-10T08:00:", StringComparison.Ordinal));
            // Comparing with steppedClock checks both ways: with true the text must be printed,
            // with false it must be absent.
            Assert.Equal(steppedClock, run.Output.Contains("; its changes were not saved, and this data folder holds no save, so a next run on it starts anew", StringComparison.Ordinal));
            Assert.DoesNotContain("to go on from there", run.Output);
            Assert.DoesNotContain("last save", run.Output);
            Assert.Equal("kept", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
