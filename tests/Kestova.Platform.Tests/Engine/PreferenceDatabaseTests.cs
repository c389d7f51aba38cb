/*
 * Checks that settings outlive a run of the game, by driving a stepped host over a temporary
 * folder and then looking at what reached the disk. Values go in through the settings store, a
 * frame step, a quit or an explicit save writes them, and a second host or a separate read of the
 * folder shows what was kept. Other cases damage the database between runs, put a directory in its
 * place, or wrap the backend so that writes fail. A host has to be started before the store is
 * used, and closed before its file is altered or a second host opens the same folder.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Engine;

/// <summary>
/// The tests share static state (the component registry, the current runtime and the log), so they
/// depend on xUnit running the tests of one class one after another.
/// </summary>
public class PreferenceDatabaseTests
{
    /// <summary>
    /// Looked up again on each use, so after a restart it gives the store of the host now running;
    /// keeping the result in a local would hold on to the earlier one.
    /// </summary>
    private static SettingsStore Settings => ComponentRegistry.Get<SettingsStore>()!;

    private static SteppedHost Start(string dataDir) =>
        new(new SteppedHostOptions { DataDirectory = dataDir, Boot = FrameworkScene.With() });

    /// <summary>What a fresh reader of the folder finds saved, without the game running.</summary>
    private static Dictionary<string, PreferenceValue> Saved(string dataDir, List<string>? problems = null) =>
        PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(dataDir), DataFolder.LegacySettingsPath(dataDir), problems ?? new List<string>());

    /// <summary>
    /// Writes to the database behind the engine's back, to plant rows the settings store has no
    /// call for. Pooling is off so that disposing the connection closes the file, which a test may
    /// then rewrite byte by byte.
    /// </summary>
    private static void Sql(string dataDir, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DataFolder.SettingsPath(dataDir)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void Values_of_every_type_survive_a_restart_and_a_key_has_one_type()
    {
        using var folder = new TempFolder();
        using (var host = Start(folder.Path))
        {
            Settings.SetInt("gold", 100);
            Settings.SetInt("min", int.MinValue);
            Settings.SetFloat("Setting.MusicVolume", 0.3f);
            Settings.SetFloat("nan", float.NaN);
            Settings.SetFloat("inf", float.NegativeInfinity);
            // 4102444800123 is past the int limit of 2147483647, so it is stored as text and
            // parsed as a long on the way back.
            Settings.SetString("lastQuitTime", "4102444800123");
            Settings.SetBool("Setting.Vibrate", false);
            Settings.SetString("unicode", "Tavlet 🐾 école\n\"quoted\"");
            Settings.SetString("empty", "");
            // The same key is set as text and then as an int within one frame. The later call
            // decides both value and type, so the restart must give 7, and "7" when read as text,
            // with no trace of "x".
            Settings.SetString("gold2", "x");
            Settings.SetInt("gold2", 7);
            // Ends the frame, which is what writes the values above.
            host.Step();
        }

        using (Start(folder.Path))
        {
            Assert.Equal(100, Settings.GetInt("gold"));
            Assert.Equal(int.MinValue, Settings.GetInt("min"));
            Assert.Equal(0.3f, Settings.GetFloat("Setting.MusicVolume"));
            Assert.True(float.IsNaN(Settings.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, Settings.GetFloat("inf"));
            Assert.Equal(4102444800123L, long.Parse(Settings.GetString("lastQuitTime")));
            // The fallback is true, so false can only come from the saved value; a lost key would
            // fail here.
            Assert.False(Settings.GetBool("Setting.Vibrate", true));
            Assert.Equal("Tavlet 🐾 école\n\"quoted\"", Settings.GetString("unicode"));
            Assert.True(Settings.HasSetting("empty"));
            Assert.Equal(7, Settings.GetInt("gold2"));
            Assert.Equal("7", Settings.GetString("gold2"));
            Assert.Equal(-1, Settings.GetInt("absent", -1));
        }
    }

    [Fact]
    public void Each_frame_writes_its_changes_removals_and_clears_and_only_a_frame_end_does()
    {
        using var folder = new TempFolder();
        using var host = Start(folder.Path);
        Settings.SetInt("a", 1);
        Settings.SetInt("b", 2);
        // Nothing is on disk while the frame is still open, though both values are already set in
        // memory.
        Assert.Empty(Saved(folder.Path));

        host.Step();
        Assert.Equal(new[] { "a", "b" }, Saved(folder.Path).Keys.Order());

        Settings.RemoveSetting("a");
        Settings.SetString("c", "three");
        host.Step();
        var saved = Saved(folder.Path);
        Assert.Equal(new[] { "b", "c" }, saved.Keys.Order());
        Assert.Equal("three", saved["c"].Text);

        // The clear and the new value fall in one frame, so their order matters when written:
        // clearing after storing "d" would lose it, and skipping the clear would leave "b" and
        // "c".
        Settings.RemoveAllSettings();
        Settings.SetInt("d", 4);
        host.Step();
        Assert.Equal(new[] { "d" }, Saved(folder.Path).Keys);
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_kept_aside_and_the_game_starts_from_defaults_with_an_error_even_when_the_log_is_off()
    {
        using var folder = new TempFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        File.WriteAllText(path, "{\"format\":1,\"int\":{\"gold\":5}} and then some garbage that is no database");
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        // Turned off before the host starts, so the error has to reach the sink in spite of the
        // switch. The flag is static, hence the finally block that restores it for later tests.
        EngineLog.Enabled = false;
        try
        {
            using var host = Start(folder.Path);
            Assert.Equal(0, Settings.Count);
            var aside = Assert.Single(Directory.GetFiles(folder.Path, "settings.db.unreadable*"));
            Assert.StartsWith("{\"format\":1", File.ReadAllText(aside));
            Assert.True(log.Contains(LogLevel.Error, "kept as"));

            Settings.SetInt("gold", 1);
            // No frame is stepped after the value is set, so quitting itself must write it, into a
            // new database at the path the bad file held.
            host.Quit();
            Assert.Equal(1, Saved(folder.Path)["gold"].Int);
        }
        finally
        {
            EngineLog.Enabled = true;
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void Values_of_another_kind_are_carried_as_their_text_and_values_with_no_text_are_set_aside_once_with_what_reads_of_them()
    {
        using var folder = new TempFolder();
        using (var host = Start(folder.Path))
        {
            Settings.SetInt("gold", 10);
            Settings.SetString("name", "Tavlet the brave");
            host.Quit();
        }

        // Each row gives key, kind and value, and breaks one rule: 3000000000 is past the int
        // range, 1e300 is past the float range, x'41ff42' is not valid UTF-8, and x'4142' is a
        // blob where text belongs.
        Sql(folder.Path, """
            INSERT INTO prefs VALUES ('bad_text', 2, CAST(x'41ff42' AS TEXT));
            INSERT INTO prefs VALUES ('too_big', 0, 3000000000);
            INSERT INTO prefs VALUES ('int_as_text', 0, 'many');
            INSERT INTO prefs VALUES ('float_too_big', 1, 1e300);
            INSERT INTO prefs VALUES ('unknown_kind', 7, 1);
            INSERT INTO prefs VALUES ('no_value', 2, NULL);
            INSERT INTO prefs VALUES ('text_as_blob', 2, x'4142');
            """);
        // One damaged byte inside a saved text, in the file itself.
        var path = DataFolder.SettingsPath(folder.Path);
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf("the brave"u8);
        // A missing text gives -1, and the next line would then overwrite byte 2 of the file
        // header, testing another kind of damage altogether.
        Assert.True(at > 0);
        // Offset 3 in "the brave" is the space. The byte 0xFF never occurs in UTF-8, and swapping
        // one byte for another keeps the record's length, so only the text is damaged; it later
        // reads with U+FFFD in that place.
        bytes[at + 3] = 0xFF;
        File.WriteAllBytes(path, bytes);

        using var log = new CapturedLog();
        using (Start(folder.Path))
        {
            // A value of another kind, or past its kind's range, is carried as the text that writes it, untold.
            var carried = new Dictionary<string, string> { ["too_big"] = "3000000000", ["int_as_text"] = "many", ["float_too_big"] = "1E+300", ["unknown_kind"] = "1" };
            foreach (var (key, text) in carried) Assert.Equal(text, EngineRuntime.Current.Preferences.GetString(key));
            // The carried text "1" still answers as a number when asked for one.
            Assert.Equal(1, EngineRuntime.Current.Preferences.GetInt("unknown_kind"));
            Assert.Equal(10, Settings.GetInt("gold"));

            // One with no text is told and removed, and what reads of it kept under a key of its own.
            Assert.Equal(new[] { "bad_text.unreadable", "float_too_big", "gold", "int_as_text", "name.unreadable", "text_as_blob.unreadable", "too_big", "unknown_kind" },
                         Settings.GetAllSettingNames().Order(StringComparer.Ordinal));
            Assert.Equal("Tavlet the\uFFFDbrave", EngineRuntime.Current.Preferences.GetString("name.unreadable"));
            Assert.Equal("AB", EngineRuntime.Current.Preferences.GetString("text_as_blob.unreadable"));
        }

        foreach (var key in new[] { "name", "bad_text", "text_as_blob" })
        {
            Assert.True(log.Contains(LogLevel.Error, $"'{key}' does not hold a readable value (a text with damaged bytes); it was dropped, and what reads of it"), key);
        }

        // A NULL leaves nothing to read, so unlike the damaged texts it gets no ".unreadable" key.
        Assert.True(log.Contains(LogLevel.Error, "'no_value' holds no value; it was dropped"));
        Assert.False(log.Contains(LogLevel.Error, "too_big"));

        // Told once: the next start and a reader of the folder meet nothing unreadable.
        log.Sink.Clear();
        using (Start(folder.Path)) Assert.Equal("AB", EngineRuntime.Current.Preferences.GetString("text_as_blob.unreadable"));
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
        var problems = new List<string>();
        // Two rows came from the game and seven from the SQL; dropping 'no_value' leaves eight,
        // three of them renamed.
        Assert.Equal(8, Saved(folder.Path, problems).Count);
        Assert.Empty(problems);
    }

    [Fact]
    public void A_damaged_page_keeps_the_database_aside_and_carries_what_could_be_read_into_a_new_one()
    {
        using var folder = new TempFolder();
        using (var host = Start(folder.Path))
        {
            // At over 100 bytes each, 2000 values fill dozens of pages, so losing one leaves
            // plenty to recover. The zero padding makes text order match number order, which puts
            // msg_0000 at the start, away from the damage.
            for (var i = 0; i < 2000; i++) Settings.SetString($"msg_{i:D4}", new string('m', 100));
            host.Quit();
        }

        // Page 4 of 4096 bytes is a leaf of the table in the middle of the key order.
        var path = DataFolder.SettingsPath(folder.Path);
        // OpenWrite does not truncate, so the pages around the overwritten one stay as they were.
        using (var file = File.OpenWrite(path))
        {
            // Pages count from 1, so page 4 starts at byte 12288.
            file.Position = 3 * 4096;
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        using var log = new CapturedLog();
        using (var host = Start(folder.Path))
        {
            // Both ends matter: at least one value was carried over, and at least one was lost
            // with the page.
            Assert.InRange(Settings.Count, 1, 1999);
            Assert.True(log.Contains(LogLevel.Error, "is damaged"));
            Assert.Single(Directory.GetFiles(folder.Path, "settings.db.unreadable"));
            Settings.SetInt("after", 1);
            host.Quit();
        }

        var saved = Saved(folder.Path);
        Assert.Equal(1, saved["after"].Int);
        Assert.True(saved.ContainsKey("msg_0000"));
    }

    [Fact]
    public void A_directory_where_the_database_goes_is_left_alone_and_every_save_reports_failure()
    {
        using var folder = new TempFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        // The inner folder makes the directory non-empty, and finding it again at the end shows
        // that nothing was cleared away to make room for the database.
        Directory.CreateDirectory(Path.Combine(path, "someone's files"));
        using var log = new CapturedLog();
        using var host = Start(folder.Path);
        Settings.SetInt("gold", 1);
        Assert.False(Settings.Save());
        host.Quit();

        // The failed saves must not discard the change; it is still pending after the quit.
        Assert.True(host.Runtime.Preferences.HasUnsavedChanges);
        Assert.True(Directory.Exists(Path.Combine(path, "someone's files")));
        Assert.True(log.Contains(LogLevel.Error, "could not be opened"));
        Assert.True(log.Contains(LogLevel.Error, "could not be saved"));
    }

    [Fact]
    public void Failing_writes_back_off_log_once_per_streak_and_the_next_success_writes_every_kept_change()
    {
        using var folder = new TempFolder();
        // Wraps the real database of the folder, so a write that is let through can be checked on
        // disk with Saved.
        var backend = new FailingBackend(DataFolder.SettingsDatabase(folder.Path));
        using var log = new CapturedLog();
        using var host = new SteppedHost(new SteppedHostOptions { PreferenceBackend = backend, Boot = FrameworkScene.With() });

        backend.Fail = true;
        for (var i = 0; i < 600; i++)
        {
            // A new value in each frame means there is always something to write, so only the
            // back-off can keep the attempts low.
            Settings.SetInt("gold", i);
            // Set once, early in the failing streak, so it reaches the disk only if failed changes
            // are kept and merged with later ones.
            if (i == 5) Settings.SetString("name", "kept");
            host.Step();
        }

        var attempts = backend.Attempts;
        // 600 frames with pending changes lead to between 5 and 20 attempts: retries go on, but
        // far less often than once a frame.
        Assert.InRange(attempts, 5, 20);
        Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.False(Settings.Save());
        // An explicit save does not wait for the back-off; it tries at once, and exactly once.
        Assert.Equal(attempts + 1, backend.Attempts);

        backend.Fail = false;
        Assert.True(Settings.Save());
        Assert.True(log.Contains(LogLevel.Warning, "saved again"));
        var saved = Saved(folder.Path);
        Assert.Equal(599, saved["gold"].Int);
        Assert.Equal("kept", saved["name"].Text);

        // A new streak logs again, and frame-end writes are tried at once after a success.
        backend.Fail = true;
        Settings.SetInt("gold", 1);
        host.Step();
        // The log was not cleared, so the count is one error for the first streak, including its
        // failed explicit save, and one for this streak. A single step is enough because the
        // success ended the waiting.
        Assert.Equal(2, log.Sink.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>A backend whose writes fail while <see cref="Fail"/> is set, as a full disk would.</summary>
    private sealed class FailingBackend(IPreferenceBackend inner) : IPreferenceBackend
    {
        public bool Fail { get; set; }

        public int Attempts { get; private set; }

        public Dictionary<string, PreferenceValue> Load() => inner.Load();

        public bool TryRead(string key, out string text) => inner.TryRead(key, out text);

        public bool Contains(string key) => inner.Contains(key);

        public IEnumerable<string> DeferredKeys() => inner.DeferredKeys();

        /// <summary>
        /// Counts the attempt before deciding its outcome, so failures and successes both show in
        /// Attempts. A forced failure never reaches the inner backend, which leaves the file as it
        /// was, while loads and reads keep working.
        /// </summary>
        public bool TryWrite(PreferenceChanges changes, bool durable, out string failure)
        {
            Attempts++;
            if (!Fail) return inner.TryWrite(changes, durable, out failure);
            failure = "disk full";
            return false;
        }

        public void Dispose() => inner.Dispose();
    }
}
