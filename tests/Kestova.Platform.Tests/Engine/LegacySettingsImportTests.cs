using System.Text;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using static Kestova.Platform.Tests.Support.TimeBound;

namespace Kestova.Platform.Tests.Engine;

public class LegacySettingsImportTests
{
    /// <summary>A settings file as earlier versions wrote it: indented, one value a line, non-ASCII escaped.</summary>
    private const string OldFile = """
        {
          "format": 1,
          "int": {
            "Setting.MusicMuted": 1,
            "gold": 120
          },
          "float": {
            "Setting.MusicVolume": 0.3,
            "odd": "NaN"
          },
          "string": {
            "name": "Tavlet \u00E9cole",
            "user_info": "{\u0022FirstPlayDate\u0022:1700000000}"
          }
        }
        """;

    private static readonly string[] AllKeys = { "Setting.MusicMuted", "gold", "Setting.MusicVolume", "odd", "name", "user_info" };

    private static SettingsStore Settings => ComponentRegistry.Get<SettingsStore>()!;

    private static SteppedHost Start(string dataDir) =>
        new(new SteppedHostOptions { DataDirectory = dataDir, Boot = FrameworkScene.With() });

    private static byte[] Damage(string find, string replace) => Encoding.UTF8.GetBytes(OldFile.Replace(find, replace, StringComparison.Ordinal));

    // A name cut in an emoji inside the user record, its lone half escaped in the file itself: the record as read, and as written.
    private const string CutName = "1700000000,\\u0022Name\\u0022:\\u0022Bis\\ud83d\\u0022}";
    private const string CutNameRead = "{\"FirstPlayDate\":1700000000,\"Name\":\"Bis\uFFFD\"}";
    private const string CutNameWritten = "{\"FirstPlayDate\":1700000000,\"Name\":\"Bis\\ud83d\"}";

    public static TheoryData<string, byte[], string?, string?> Files()
    {
        var badByteInText = Encoding.UTF8.GetBytes(OldFile);
        badByteInText[Array.IndexOf(badByteInText, (byte)'T')] = 0xFF;
        var badByteInStructure = Encoding.UTF8.GetBytes(OldFile);
        badByteInStructure[OldFile.IndexOf("\"gold\":", StringComparison.Ordinal) + 6] = 0xFF;
        return new TheoryData<string, byte[], string?, string?>
        {
            // the file, the key dropped, the key whose text holds a lone half escaped in the file (null: none)
            { "as written", Encoding.UTF8.GetBytes(OldFile), null, null },
            { "with a byte-order mark", Encoding.UTF8.Preamble.ToArray().Concat(Encoding.UTF8.GetBytes(OldFile)).ToArray(), null, null },
            { "compact, on one line", Encoding.UTF8.GetBytes(OldFile.Replace("\n", "", StringComparison.Ordinal)), null, null },
            { "an int out of range", Damage("120", "3000000000"), "gold", null },
            { "an int of the wrong type", Damage("120", "\"many\""), "gold", null },
            { "a float that is no number", Damage("0.3", "\"abc\""), "Setting.MusicVolume", null },
            { "a null text", Damage("\"{\\u0022FirstPlayDate\\u0022:1700000000}\"", "null"), "user_info", null },
            { "a bad byte in a text", badByteInText, "name", null },
            { "a bad byte where a colon was", badByteInStructure, "gold", null },
            { "a lost quote", Damage("\"Tavlet", "Tavlet"), "name", null },
            { "a lone half escaped in a record's text", Damage("1700000000}", CutName), null, "user_info" },
            { "a lone half escaped in a record's text, and a lost quote", Encoding.UTF8.GetBytes(OldFile.Replace("\"Tavlet", "Tavlet", StringComparison.Ordinal).Replace("1700000000}", CutName, StringComparison.Ordinal)), "name", "user_info" },
        };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void An_old_settings_file_is_imported_once_dropping_only_what_cannot_be_read(string damage, byte[] content, string? lost, string? mended)
    {
        using var folder = new TempFolder();
        var legacy = DataFolder.LegacySettingsPath(folder.Path);
        File.WriteAllBytes(legacy, content);
        using var log = new CapturedLog();
        using (var host = Start(folder.Path))
        {
            foreach (var key in AllKeys) Assert.True(Settings.HasSetting(key) != (key == lost), $"{damage}: {key}");
            if (lost != "gold") Assert.Equal(120, Settings.GetInt("gold"));
            if (lost != "name") Assert.Equal("Tavlet école", Settings.GetString("name"));
            if (lost != "Setting.MusicVolume") Assert.Equal(0.3f, Settings.GetFloat("Setting.MusicVolume"));
            Assert.True(float.IsNaN(Settings.GetFloat("odd", 1f)));
            Assert.Equal(lost != null || mended != null, log.Contains(LogLevel.Error, legacy));
            if (mended != null)
            {
                // Read as a saved record is: each lone half as U+FFFD, every other field kept, its text as written kept aside, told once.
                Assert.Equal(CutNameRead, Settings.GetString(mended));
                Assert.Equal(CutNameWritten, Settings.GetString(mended + SettingsStore.UnreadableSuffix));
                Assert.Single(log.Sink.Lines, l => l.Message == $"Settings file {legacy}: '{mended}' holds a text with a lone half of a surrogate pair (a character cut in two); " +
                                                         $"it is read with each lone half as U+FFFD, and its text as written is kept as setting '{mended}.unreadable'.");
            }

            Assert.False(File.Exists(legacy));
            Assert.Equal(content, File.ReadAllBytes(legacy + ".imported"));
            Settings.SetInt("gold", 7);
            host.Quit();
        }

        // A settings file that turns up later beside the database is not imported again.
        File.WriteAllBytes(legacy, Encoding.UTF8.GetBytes(OldFile));
        using (Start(folder.Path)) Assert.Equal(7, Settings.GetInt("gold"));
        Assert.True(File.Exists(legacy));
    }

    /// <summary>
    /// A database in place that holds no saved game: the old settings file beside it is imported as into a new
    /// folder, the dump prints what the start imports, an empty file is kept aside as found, and the next start
    /// reads the new save, not the old file again.
    /// </summary>
    [Theory]
    [InlineData("an empty database")]
    [InlineData("an empty database beside a log that holds no change")]
    [InlineData("a database with no table")]
    [InlineData("a database with no table beside a log that holds no change")]
    public void An_old_settings_file_beside_a_database_that_holds_no_saved_game_is_imported_once(string inPlace)
    {
        using var folder = new TempFolder();
        var legacy = DataFolder.LegacySettingsPath(folder.Path);
        var path = DataFolder.SettingsPath(folder.Path);
        File.WriteAllText(legacy, OldFile);
        if (inPlace.StartsWith("an empty database", StringComparison.Ordinal)) File.WriteAllBytes(path, []);
        else SqlOn.Run(path, "PRAGMA user_version = 1");

        // A log header, as SQLite writes it before the first frame: magic, format, page size, and nothing after.
        var log = new byte[32];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(log, 0x377F0682);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(log.AsSpan(4), 3007000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(log.AsSpan(8), 4096);
        if (inPlace.EndsWith("a log that holds no change", StringComparison.Ordinal)) File.WriteAllBytes(path + "-wal", log);
        var empty = inPlace.StartsWith("an empty database", StringComparison.Ordinal);

        // Step 1: the dump prints what the start imports, and tells an empty file as the start does.
        var problems = new List<string>();
        Assert.Equal(120, PreferenceDatabase.ReadSaved(path, legacy, problems)["gold"].Int);
        Assert.Equal(empty ? [$"the database is damaged (the file is empty): the game keeps it aside and imports the old settings file {legacy} into a new one"] : [], problems);

        using var captured = new CapturedLog();
        using (var host = Start(folder.Path))
        {
            Assert.All(AllKeys, k => Assert.True(Settings.HasSetting(k), k));
            Assert.Equal(120, Settings.GetInt("gold"));
            Settings.SetInt("gold", 7);
            host.Quit();
        }

        Assert.Equal(OldFile, File.ReadAllText(legacy + ".imported"));
        Assert.False(File.Exists(legacy));
        Assert.True(captured.Contains(LogLevel.Info, $"Imported {AllKeys.Length} settings from {legacy}"));
        Assert.Equal(empty, captured.Contains(LogLevel.Error, $"Settings database {path} is damaged (the file is empty); it is kept as {path}.unreadable"));
        if (empty) Assert.Empty(File.ReadAllBytes(path + ".unreadable"));

        // Step 2: the next start and the dump read the new save, and say nothing.
        captured.Sink.Clear();
        using (Start(folder.Path)) Assert.Equal(7, Settings.GetInt("gold"));
        Assert.DoesNotContain(captured.Sink.Lines, l => l.Level == LogLevel.Error || l.Message.Contains("Imported", StringComparison.Ordinal));
        problems.Clear();
        Assert.Equal(7, PreferenceDatabase.ReadSaved(path, legacy, problems)["gold"].Int);
        Assert.Empty(problems);
    }

    // A text of 39 letters and an emoji: shown in 40 UTF-16 units, its cut falls between the emoji's halves.
    private static readonly string LongText = new string('a', 39) + "\ud83d\ude00";

    public static TheoryData<string, string, string, string, string?, string?, string?> KeysMetTwice => new()
    {
        // the file, the key, the value kept (the last met), the key the other value is kept under, that value, and how the line shows it
        { "twice in a section", OldFile.Replace("\"gold\": 120", "\"gold\": 5, \"gold\": 120", StringComparison.Ordinal), "gold", "120", "gold.unreadable", "5", "5 (int)" },
        { "in two sections", OldFile.Replace("\"gold\": 120", "\"gold\": 120, \"name\": 3", StringComparison.Ordinal), "name", "Tavlet école", "name.unreadable", "3", "3 (int)" },
        { "three times", OldFile.Replace("\"gold\": 120", "\"gold\": 5, \"gold\": 6, \"gold\": 120", StringComparison.Ordinal), "gold", "120", "gold.unreadable-2", "6", "6 (int)" },
        { "twice in a file read line by line", OldFile.Replace("\"gold\": 120", "\"gold\": 5,\n\"gold\": 120", StringComparison.Ordinal).Replace("\"format\": 1,", "\"format\": 1", StringComparison.Ordinal), "gold", "120", "gold.unreadable", "5", "5 (int)" },
        { "with its first unreadable key in the file", OldFile.Replace("\"gold\": 120", "\"gold\": 5, \"gold.unreadable\": 9, \"gold\": 120", StringComparison.Ordinal), "gold", "120", "gold.unreadable-2", "5", "5 (int)" },
        { "twice with one value", OldFile.Replace("\"gold\": 120", "\"gold\": 120, \"gold\": 120", StringComparison.Ordinal), "gold", "120", null, null, null },
        { "a long text cut before an emoji", OldFile.Replace("\"name\": ", $"\"name\": \"{LongText}\", \"name\": ", StringComparison.Ordinal), "name", "Tavlet école", "name.unreadable", LongText, $"\"{new string('a', 39)}...\" (string)" },
    };

    [Theory]
    [MemberData(nameof(KeysMetTwice))]
    public void A_key_met_more_than_once_keeps_the_last_value_and_each_other_one_is_told_and_kept_aside(string file, string content, string key, string kept, string? aside, string? left, string? leftShown)
    {
        using var folder = new TempFolder();
        var legacy = DataFolder.LegacySettingsPath(folder.Path);
        File.WriteAllText(legacy, content);
        using var log = new CapturedLog();
        using var host = Start(folder.Path);

        Assert.Equal(kept, Settings.GetString(key));
        Assert.All(AllKeys, k => Assert.True(Settings.HasSetting(k), $"{file}: {k}"));
        var told = log.Sink.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains($"'{key}' is met more than once", StringComparison.Ordinal)).ToList();
        if (aside == null)
        {
            Assert.Empty(told);
            Assert.False(Settings.HasSetting(key + SettingsStore.UnreadableSuffix));
            return;
        }

        Assert.Equal(left, Settings.GetString(aside));
        var line = Assert.Single(told, l => l.Message.Contains($"is kept as setting '{aside}'", StringComparison.Ordinal)).Message;
        Assert.StartsWith($"Settings file {legacy}: ", line);
        Assert.Contains($"the last value met, {(kept == "120" ? "120 (int)" : $"\"{kept}\" (string)")}, is kept, and {leftShown} is kept", line);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":2,\"int\":{\"gold\":1}}")]
    [InlineData("")]
    public void A_file_that_is_not_a_settings_file_is_kept_aside_and_the_game_starts_from_defaults(string content)
    {
        using var folder = new TempFolder();
        var legacy = DataFolder.LegacySettingsPath(folder.Path);
        File.WriteAllText(legacy, content);
        using var log = new CapturedLog();
        using var host = Start(folder.Path);
        Assert.Equal(0, Settings.Count);
        Assert.Equal(content, File.ReadAllText(legacy + ".unreadable"));
        Assert.True(log.Contains(LogLevel.Error, "nothing of it was imported"));
    }

    /// <summary>
    /// Something that is no regular file in the old settings file's place of a new folder: the start and a read of the
    /// folder end at once (opening a pipe would wait for a writer for ever), tell it, and leave it as it is; the game
    /// starts from defaults and saves into its database, and the next start says nothing.
    /// </summary>
    [Theory]
    [InlineData("a named pipe", "it is a named pipe, not a file")]
    [InlineData("a link to a named pipe", "it is a named pipe, not a file")]
    [InlineData("a link to a device", "it is a device, not a file")]
    [InlineData("a socket", "it is a socket, not a file")]
    [InlineData("a folder", "it is a folder, not a file")]
    public async Task An_old_settings_file_that_is_no_regular_file_is_left_unopened_and_told_and_the_game_starts_from_defaults_and_saves(string oddity, string told)
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        var legacy = DataFolder.LegacySettingsPath(folder.Path);
        OddFiles.NotAFile(oddity, legacy, elsewhere.Path);
        using var socket = oddity == "a socket" ? OddFiles.Socket(legacy) : null;
        var before = OddFiles.Snapshot(legacy, elsewhere.Path);
        using var log = new CapturedLog();

        // Step 1: a read of the new folder, as the dump reads it, finds nothing and says why.
        var problems = new List<string>();
        Assert.Empty(await Within(() => PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(folder.Path), legacy, problems)));
        Assert.Equal($"the settings file {legacy} is not read ({told}); nothing was read", Assert.Single(problems));

        // Step 2: the start tells it once, starts from defaults and saves.
        Assert.True(await Within(() =>
        {
            using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
            Assert.Equal(0, store.Count);
            store.SetInt("gold", 7);
            return store.Save();
        }));
        Assert.Equal([$"Settings file {legacy} is not imported ({told}); it is left as it is, unread, and the game starts from defaults."],
                     log.Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        Assert.Equal(before, OddFiles.Snapshot(legacy, elsewhere.Path));

        // Step 3: the next start and a read of the folder find the save, and say nothing.
        log.Sink.Clear();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path))) Assert.Equal(7, store.GetInt("gold", -1));
        problems.Clear();
        Assert.Equal(7, PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(folder.Path), legacy, problems)["gold"].Int);
        Assert.Empty(problems);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
    }
}
