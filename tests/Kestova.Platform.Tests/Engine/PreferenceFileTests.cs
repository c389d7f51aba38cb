/*
 * Checks what the settings store leaves on disk and what a later start reads back. Most tests run
 * a stepped host on a temporary folder, set values, and let that host end before a second one
 * opens the same folder, so the second knows only what was saved. Failures are staged through a
 * file whose write can be made to break, or by planting damaged content before a start. The last
 * test needs no host and works on a bare store.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class PreferenceFileTests
{
    /// <summary>Writes the first half of the temporary file, then fails as a crash or a full disk would.</summary>
    private sealed class FailingMidwayFile : PreferenceFile
    {
        public FailingMidwayFile(string path) : base(path)
        {
        }

        public bool Fail { get; set; }

        /// <summary>
        /// With Fail set, half the bytes, rounded down (5 leave 2), reach the temporary file. The
        /// stream is closed before the throw, so the caller can delete the file while handling the
        /// exception.
        /// </summary>
        protected override void WriteTemp(string tempPath, byte[] bytes, bool durable)
        {
            if (!Fail)
            {
                base.WriteTemp(tempPath, bytes, durable);
                return;
            }

            using (var s = File.Create(tempPath)) s.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("disk full");
        }
    }

    /// <summary>
    /// Looked up again at each use, so after a restart within a test it gives the new host's store.
    /// </summary>
    private static SettingsStore Settings => ComponentRegistry.Get<SettingsStore>()!;

    private static SteppedHost Start(string dataDir) =>
        new(new SteppedHostOptions { DataDirectory = dataDir, Boot = FrameworkScene.With() });

    [Fact]
    public void Values_of_every_type_survive_a_restart_on_the_same_folder_and_a_key_has_one_type()
    {
        using var folder = new TempFolder();
        using (var host = Start(folder.Path))
        {
            Settings.SetInt("gold", 100);
            Settings.SetFloat("Setting.MusicVolume", 0.3f);
            // This number is above the int limit of 2147483647, so it is kept as text and parsed
            // as a long after the restart.
            Settings.SetString("lastQuitTime", "4102444800123");
            Settings.SetBool("Setting.Vibrate", false);
            Settings.SetString("unicode", "Tavlet 🐾 école");
            Settings.SetString("gold2", "x");
            // Setting the same key with another type replaces the text: after the restart the
            // number is 7 and GetString falls back to an empty text.
            Settings.SetInt("gold2", 7);
            host.Step();
        }

        using (Start(folder.Path))
        {
            Assert.Equal(100, Settings.GetInt("gold"));
            Assert.Equal(0.3f, Settings.GetFloat("Setting.MusicVolume"));
            Assert.Equal(4102444800123L, long.Parse(Settings.GetString("lastQuitTime")));
            // The fallback is the opposite of the saved value, so a lost entry would come back as
            // true and fail here.
            Assert.False(Settings.GetBool("Setting.Vibrate", true));
            Assert.Equal("Tavlet 🐾 école", Settings.GetString("unicode"));
            Assert.Equal(7, Settings.GetInt("gold2"));
            Assert.Equal("", Settings.GetString("gold2"));
            Assert.Equal(-1, Settings.GetInt("absent", -1));
            Assert.True(Settings.GetBool("absent", true));
            Assert.Equal("", Settings.GetString("absent"));
        }
    }

    [Fact]
    public void A_write_that_fails_midway_keeps_the_previous_file_whole_and_is_retried()
    {
        using var folder = new TempFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        var file = new FailingMidwayFile(path);
        using (var host = new SteppedHost(new SteppedHostOptions { PreferenceFile = file, Boot = FrameworkScene.With() }))
        {
            Settings.SetInt("gold", 100);
            host.Step();
            var before = File.ReadAllBytes(path);

            file.Fail = true;
            Settings.SetInt("gold", 250);
            host.Step();
            host.Pause();
            // Neither the frame nor the pause may touch the good file while writes fail, and the
            // half-written temporary file must be gone too.
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.False(File.Exists(path + ".tmp"));

            file.Fail = false;
            // Nothing is set again here, so the 250 read after the restart comes from the change
            // the store kept pending through the failures.
            host.Step();
        }

        using (Start(folder.Path)) Assert.Equal(250, Settings.GetInt("gold"));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_is_ignored()
    {
        using var folder = new TempFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        using (var host = Start(folder.Path))
        {
            Settings.SetInt("gold", 5);
            host.Quit();
        }

        // Planted after the first host has quit and cut off in the middle of a key, so reading it
        // in place of the real file would lose the 5.
        File.WriteAllText(path + ".tmp", "{\"format\":1,\"int\":{\"go");
        using (Start(folder.Path)) Assert.Equal(5, Settings.GetInt("gold"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The rows are broken syntax, an array where an object belongs, valid JSON with text where a
    /// number belongs, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"int\":{\"gold\":\"many\"}}")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_the_game_starts_from_defaults_and_the_log_says_so(string content)
    {
        using var folder = new TempFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        File.WriteAllText(path, content);
        var log = new CapturingLogSink();
        // Added before the host starts, because the error is logged during the start, and removed
        // in the finally block because the log is shared with other tests.
        EngineLog.AddSink(log, alwaysCapture: true);
        try
        {
            using var host = Start(folder.Path);
            Assert.False(Settings.HasSetting("gold"));
            var aside = Directory.GetFiles(folder.Path, "settings.json.unreadable-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
            Assert.True(log.Contains(LogLevel.Error, "starts from defaults"));

            Settings.SetInt("gold", 1);
            host.Quit();
            // A separate store reads the path while the host is not yet disposed, which shows that
            // quitting saved the value and that the path holds a readable file again.
            Assert.Equal(1, new PreferenceStore(new PreferenceFile(path)).GetInt("gold"));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void Removing_an_absent_key_changes_nothing_and_writes_nothing()
    {
        // A store built on null has no file, so the clean dirty flag is what shows that nothing is
        // due to be written.
        var store = new PreferenceStore(null);
        store.DeleteKey("openAdsDebugLog");
        Assert.False(store.IsDirty);
        Assert.Equal(0, store.Count);
    }
}
