using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Support;

/// <summary>The files of a save as they are found at a start, and every value they hold.</summary>
public sealed record FoundSave(byte[] Database, byte[]? Log, IReadOnlyDictionary<string, PreferenceValue> Values);

/// <summary>One save two ways: as the player left it on quitting, and as a later session killed with a change in the log left it.</summary>
public sealed record SweptSave(FoundSave Quit, FoundSave Killed);

/// <summary>
/// The saves a sweep of damage is made on, each built once: a small save of a played game, and one of a few
/// thousand values imported from an old settings file, each holding a long text that goes on into overflow pages;
/// and the played game's short settings, alone or with the long text and a chat history kept in parts.
/// </summary>
public static class SweptSaves
{
    private const string LongKey = "aiInfo";
    private const string ChatKey = "chat_history";

    public static SweptSave Played => PlayedSave.Value;

    public static SweptSave Imported => ImportedSave.Value;

    /// <summary>The played game's short settings alone, as its player quit it: the database holds no table of parts.</summary>
    public static FoundSave Settings => SettingsSave.Value;

    /// <summary>The same with the long text and a chat history that grew by appends, kept in the table of parts.</summary>
    public static FoundSave SettingsAndParts => SettingsAndPartsSave.Value;

    private static readonly Lazy<SweptSave> PlayedSave = new(MakePlayed);
    private static readonly Lazy<SweptSave> ImportedSave = new(MakeImported);
    private static readonly Lazy<FoundSave> SettingsSave = new(() => MakeSettings(withParts: false));
    private static readonly Lazy<FoundSave> SettingsAndPartsSave = new(() => MakeSettings(withParts: true));

    private static string LongText => string.Concat(Enumerable.Range(0, 1000).Select(i => $"{i % 10}abcdefghi"));

    /// <summary>
    /// A few dozen settings of a played game (ints, floats, texts, the long text) and a chat history that grew by an
    /// append a frame, kept in parts over several pages of their own table; the killed session changed the gold,
    /// added a chat line, changed a setting and wrote diary entries over pages that grew the file.
    /// </summary>
    private static SweptSave MakePlayed()
    {
        var values = PlayedSettings(withLongText: true);
        var chat = Enumerable.Range(0, 3).Select(ChatLine).ToList();
        using var folder = new TempFolder();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            foreach (var (key, value) in values) Set(store, key, value);
            GrowChat(store, chat, 200);
            Assert.True(store.Save());
        }

        values[ChatKey] = PreferenceValue.Of($"[{string.Join(',', chat)}]");
        var quit = Found(folder.Path, values);
        Assert.Null(quit.Log);

        // Entries enough to grow the file by pages, so that the log holds its first page, whose header counts them.
        var diary = Enumerable.Range(0, 40).ToDictionary(i => $"diary.{i:D2}", i => PreferenceValue.Of($"day {i}: " + string.Concat(Enumerable.Repeat("the pet slept and ate ", 8))));
        var killed = KilledAfter(folder.Path, store =>
        {
            store.SetInt("currency_1", 1300);
            store.AppendToList(ChatKey, ChatLine(200));
            store.SetString("pet.mood", "sleepy");
            foreach (var (key, entry) in diary) store.SetString(key, entry.Text!);
        });
        chat.Add(ChatLine(200));
        var changed = new Dictionary<string, PreferenceValue>(values, StringComparer.Ordinal)
        {
            ["currency_1"] = PreferenceValue.Of(1300),
            ["pet.mood"] = PreferenceValue.Of("sleepy"),
            [ChatKey] = PreferenceValue.Of($"[{string.Join(',', chat)}]"),
        };
        foreach (var (key, entry) in diary) changed[key] = entry;
        return new SweptSave(quit, Found(killed, changed));
    }

    /// <summary>
    /// The played game's settings as its player quit it, without a long text, so that the database holds no table of
    /// parts; or, <paramref name="withParts"/>, with the long text and a chat history of three lines that grew by an
    /// append a frame to 30, kept in the table of parts.
    /// </summary>
    private static FoundSave MakeSettings(bool withParts)
    {
        var values = PlayedSettings(withLongText: false);
        var chat = Enumerable.Range(0, 3).Select(ChatLine).ToList();
        using var folder = new TempFolder();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            foreach (var (key, value) in values) Set(store, key, value);
            if (withParts)
            {
                store.SetString(LongKey, LongText);
                GrowChat(store, chat, 30);
            }

            Assert.True(store.Save());
        }

        if (withParts)
        {
            values[LongKey] = PreferenceValue.Of(LongText);
            values[ChatKey] = PreferenceValue.Of($"[{string.Join(',', chat)}]");
        }

        return Found(folder.Path, values);
    }

    /// <summary>A few dozen settings of a played game, in the order they are saved: ints, floats, short texts, and the long text when asked.</summary>
    private static Dictionary<string, PreferenceValue> PlayedSettings(bool withLongText)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)
        {
            ["Setting.MusicVolume"] = PreferenceValue.Of(0.3f),
            ["Setting.SfxVolume"] = PreferenceValue.Of(0.85f),
            ["Setting.MusicMuted"] = PreferenceValue.Of(0),
            ["currency_1"] = PreferenceValue.Of(1250),
            ["currency_2"] = PreferenceValue.Of(35),
            ["pet.name"] = PreferenceValue.Of("Tavlet"),
            ["pet.mood"] = PreferenceValue.Of("content"),
            ["pet.hunger"] = PreferenceValue.Of(0.42f),
            ["pet.level"] = PreferenceValue.Of(7),
            ["day"] = PreferenceValue.Of(42),
            ["user_info"] = PreferenceValue.Of("{\"FirstPlayDate\":1700000000,\"Name\":\"Bisou\",\"Lang\":\"fr\"}"),
            ["user_installed_time"] = PreferenceValue.Of("1773129600"),
        };
        if (withLongText) values[LongKey] = PreferenceValue.Of(LongText);
        for (var i = 0; i < 12; i++) values[$"inventory.item_{i:D2}"] = PreferenceValue.Of(i * 3 + 1);
        for (var i = 0; i < 12; i++) values[$"achievement.{i:D2}"] = PreferenceValue.Of(i % 2 == 0 ? $"unlocked on day {i}" : "locked");
        return values;
    }

    /// <summary>Saves the chat history as its lines so far, then grows it to <paramref name="lines"/> by an append a frame.</summary>
    private static void GrowChat(PreferenceStore store, List<string> chat, int lines)
    {
        store.SetString(ChatKey, $"[{string.Join(',', chat)}]");
        Assert.True(store.Save());
        for (var i = chat.Count; i < lines; i++)
        {
            chat.Add(ChatLine(i));
            store.AppendToList(ChatKey, ChatLine(i));
            store.Flush(durable: false);
        }
    }

    private static string ChatLine(int i) => $"{{\"from\":\"{(i % 2 == 0 ? "pet" : "player")}\",\"text\":\"line {i} of the chat, said on day {i / 10}\"}}";

    /// <summary>
    /// 1,000 numbers and 2,000 texts of 8 to 90 characters, and the long text, imported at the first start from an old
    /// settings file; the killed session was a second connection that changed one number and left its log.
    /// </summary>
    private static SweptSave MakeImported()
    {
        var random = new Random(3000);
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        for (var i = 0; i < 1000; i++) values[$"stat_{i:D4}"] = i % 2 == 0 ? PreferenceValue.Of(random.Next(-100_000, 100_000)) : PreferenceValue.Of(random.Next(0, 100_000) / 64f);
        const string letters = "abcdefghijklmnopqrstuvwxyz ABCDEFGHIJKLMNOPQRSTUVWXYZ 0123456789 éàüß,.!?\"\\";
        for (var i = 0; i < 2000; i++) values[$"note_{i:D4}"] = PreferenceValue.Of(new string(Enumerable.Range(0, random.Next(8, 91)).Select(_ => letters[random.Next(letters.Length)]).ToArray()));
        values[LongKey] = PreferenceValue.Of(LongText);
        using var folder = new TempFolder();
        File.WriteAllBytes(DataFolder.LegacySettingsPath(folder.Path), PreferenceJson.Serialize(values));
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            Assert.Equal(values.Count, store.Count);
            Assert.True(store.Save());
        }

        var quit = Found(folder.Path, values);
        Assert.Null(quit.Log);
        var path = DataFolder.SettingsPath(folder.Path);
        var changed = new Dictionary<string, PreferenceValue>(values, StringComparer.Ordinal) { ["stat_0500"] = PreferenceValue.Of(777) };
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using (var update = connection.CreateCommand())
        {
            update.CommandText = "UPDATE prefs SET value = 777 WHERE key = 'stat_0500'";
            Assert.Equal(1, update.ExecuteNonQuery());
        }

        var killed = Files(folder.Path);
        Assert.NotNull(killed.Log);
        return new SweptSave(quit, Found(killed, changed));
    }

    private static void Set(PreferenceStore store, string key, PreferenceValue value)
    {
        switch (value.Kind)
        {
            case PreferenceKind.Int: store.SetInt(key, value.Int); break;
            case PreferenceKind.Float: store.SetFloat(key, value.Float); break;
            default: store.SetString(key, value.Text!); break;
        }
    }

    /// <summary>The folder's files as they stand now (its log, while a connection holds it open).</summary>
    private static (byte[] Database, byte[]? Log) Files(string dataDir)
    {
        var path = DataFolder.SettingsPath(dataDir);
        return (File.ReadAllBytes(path), File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : null);
    }

    private static FoundSave Found(string dataDir, Dictionary<string, PreferenceValue> values) => Found(Files(dataDir), values);

    /// <summary>The files with the values they hold, once SQLite is seen to read each of them from the files as saved.</summary>
    private static FoundSave Found((byte[] Database, byte[]? Log) files, Dictionary<string, PreferenceValue> values)
    {
        using (var judge = new SqliteJudge(files.Database, files.Log)) Assert.All(values, value => Assert.Equal(value.Value, judge.Read(value.Key)));
        return new FoundSave(files.Database, files.Log, values);
    }

    /// <summary>The files that a session which made the writes and was killed before it closed the database leaves.</summary>
    private static (byte[] Database, byte[]? Log) KilledAfter(string dataDir, Action<PreferenceStore> writes)
    {
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir));
        writes(store);
        Assert.True(store.Save());
        var files = Files(dataDir);
        Assert.NotNull(files.Log);
        return files;
    }
}
