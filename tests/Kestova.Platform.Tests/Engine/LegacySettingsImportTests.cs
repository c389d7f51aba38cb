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

    public static TheoryData<string, byte[], string?> Files()
    {
        var badByteInText = Encoding.UTF8.GetBytes(OldFile);
        badByteInText[Array.IndexOf(badByteInText, (byte)'T')] = 0xFF;
        var badByteInStructure = Encoding.UTF8.GetBytes(OldFile);
        badByteInStructure[OldFile.IndexOf("\"gold\":", StringComparison.Ordinal) + 6] = 0xFF;
        return new TheoryData<string, byte[], string?>
        {
            { "as written", Encoding.UTF8.GetBytes(OldFile), null },
            { "with a byte-order mark", Encoding.UTF8.Preamble.ToArray().Concat(Encoding.UTF8.GetBytes(OldFile)).ToArray(), null },
            { "compact, on one line", Encoding.UTF8.GetBytes(OldFile.Replace("\n", "", StringComparison.Ordinal)), null },
            { "an int out of range", Damage("120", "3000000000"), "gold" },
            { "an int of the wrong type", Damage("120", "\"many\""), "gold" },
            { "a float that is no number", Damage("0.3", "\"abc\""), "Setting.MusicVolume" },
            { "a null text", Damage("\"{\\u0022FirstPlayDate\\u0022:1700000000}\"", "null"), "user_info" },
            { "a bad byte in a text", badByteInText, "name" },
            { "a bad byte where a colon was", badByteInStructure, "gold" },
            { "a lost quote", Damage("\"Tavlet", "Tavlet"), "name" },
        };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void An_old_settings_file_is_imported_once_dropping_only_what_cannot_be_read(string damage, byte[] content, string? lost)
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
            Assert.Equal(lost != null, log.Contains(LogLevel.Error, legacy));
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
