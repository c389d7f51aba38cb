using System.Text;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Engine;

/// <summary>A settings database found damaged, foreign, half replaced or read-only: what is read, what is kept aside, what is told.</summary>
public class StoreRecoveryTests
{
    private const int Saved = 2000;

    /// <summary>A folder whose database holds <see cref="Saved"/> texts, of pages enough to damage one.</summary>
    private static TempFolder SavedFolder()
    {
        var folder = new TempFolder();
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        for (var i = 0; i < Saved; i++) store.SetString($"msg_{i:D4}", new string('m', 100));
        store.SetInt("currency_1", 300);
        Assert.True(store.Save());
        return folder;
    }

    private static Dictionary<string, PreferenceValue> Load(string dataDir)
    {
        using var database = DataFolder.SettingsDatabase(dataDir);
        return database.Load();
    }

    private static string Sql(string path, string sql) => SqlOn.Run(path, sql);

    /// <summary>Page 4 of 4096 bytes is a leaf of the table in the middle of the key order.</summary>
    private static void DamagePage(string path)
    {
        using var file = File.OpenWrite(path);
        file.Position = 3 * 4096;
        file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
    }

    /// <summary>Two keys of a leaf changed so that they no longer stand in key order: every row reads, the check fails.</summary>
    private static void BreakKeyOrder(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf("msg_1000"u8);
        Assert.True(at > 0);
        "msg_9000"u8.CopyTo(bytes.AsSpan(at));
        File.WriteAllBytes(path, bytes);
    }

    public static TheoryData<string, string, int, int> Damages => new()
    {
        // damage, what the log says, fewest and most values that can be read
        { "empty", "the file is empty", 0, 0 },
        { "one byte", "the file is not a database (1 byte)", 0, 0 },
        { "cut short", "the file is cut short (200 bytes)", 0, 0 },
        { "damaged page", "database disk image is malformed", Saved - 50, Saved },
        { "key order", "fails its integrity check", Saved + 1, Saved + 1 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Each_damage_is_told_the_file_is_kept_aside_as_it_was_and_what_could_be_read_plays_on_in_a_sound_new_one(string damage, string told, int least, int most)
    {
        using var folder = SavedFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        switch (damage)
        {
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "one byte": File.WriteAllBytes(path, File.ReadAllBytes(path)[..1]); break;
            case "cut short": File.WriteAllBytes(path, File.ReadAllBytes(path)[..200]); break;
            case "damaged page": DamagePage(path); break;
            default: BreakKeyOrder(path); break;
        }

        var damaged = File.ReadAllBytes(path);
        using var log = new CapturedLog();
        var values = Load(folder.Path);

        Assert.InRange(values.Count, least, most);
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged"), damage);
        Assert.True(log.Contains(LogLevel.Error, told), damage);
        Assert.Equal(damaged, File.ReadAllBytes(path + ".unreadable"));
        Assert.Equal("ok", Sql(path, "PRAGMA integrity_check"));
        Assert.Equal(values.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Sql(path, "SELECT count(*) FROM prefs"));
        Assert.False(File.Exists(path + ".new"));
    }

    [Theory]
    [InlineData("the settings table")]
    [InlineData("the table of parts")]
    [InlineData("the index of parts")]
    public void Past_two_damaged_pages_every_value_that_still_reads_by_key_is_carried_and_told_by_its_count(string damaged)
    {
        // A saved game with 3,000 values more (long texts, kept in parts, where the parts are damaged), and the
        // leaf pages holding the values a third and two thirds of the way in overwritten.
        using var folder = new TempFolder();
        var parts = damaged != "the settings table";
        var texts = Enumerable.Range(0, 3000).ToDictionary(i => $"extra_{i:D4}", i => $"<{i}>" + new string('x', parts ? 1000 : 100));
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            foreach (var (key, text) in texts) store.SetString(key, text);
            store.SetInt("currency_1", 300);
            Assert.True(store.Save());
        }

        var path = DataFolder.SettingsPath(folder.Path);
        foreach (var key in new[] { "extra_1000", "extra_2000" }) DamageLeafHolding(path, key, damaged);
        var readable = ReadableByKey(path, texts.Keys.Append("currency_1").ToList());
        Assert.InRange(readable.Count, 2000, texts.Count + (damaged == "the index of parts" ? 1 : -2));
        using var log = new CapturedLog();

        Load(folder.Path);

        using var carried = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        Assert.Equal(readable.Order(StringComparer.Ordinal), carried.Keys.Order(StringComparer.Ordinal));
        Assert.All(carried.Keys.Where(texts.ContainsKey), key => Assert.Equal(texts[key], carried.GetString(key)));
        Assert.Equal(300, carried.GetInt("currency_1"));
        Assert.True(log.Contains(LogLevel.Error, $"the {readable.Count} values that could be read are carried into a new one"));
        if (!parts) Assert.True(log.Contains(LogLevel.Error, "the values on 2 damaged pages of its table could not be read"));
        Assert.Equal(readable.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Sql(path, "SELECT count(*) FROM prefs"));
    }

    /// <summary>
    /// Overwrites the leaf page that holds the key in the settings table (a page of its key-ordered tree), the table
    /// of parts (a page of rows by number) or the index of parts (a key-ordered page whose record of the key goes on
    /// with the part's number 0, serial type 8).
    /// </summary>
    private static void DamageLeafHolding(string path, string key, string damaged)
    {
        const int page = 4096;
        var bytes = File.ReadAllBytes(path);
        var needle = Encoding.UTF8.GetBytes(key);
        for (var at = bytes.AsSpan().IndexOf(needle); at >= 0; at = bytes.AsSpan(at + 1).IndexOf(needle) is var next and >= 0 ? at + 1 + next : -1)
        {
            var type = bytes[at / page * page];
            var holds = damaged switch
            {
                "the settings table" => type == 0x0A,
                "the table of parts" => type == 0x0D,
                _ => type == 0x0A && bytes[at - 2] == 0x08,
            };
            if (!holds) continue;
            bytes.AsSpan(at / page * page, page).Fill(0xA5);
            File.WriteAllBytes(path, bytes);
            return;
        }

        Assert.Fail($"no leaf page of {damaged} holds {key}");
    }

    /// <summary>
    /// The keys that SQLite still reads when each is asked for alone, from a copy of the database: its row from below
    /// or from above (a key that divides two pages is kept above them and reached from the side that is whole), and
    /// the parts of a long text by their index or, past it, by the whole table.
    /// </summary>
    private static List<string> ReadableByKey(string path, List<string> keys)
    {
        using var copy = new TempFolder();
        var probe = Path.Combine(copy.Path, "probe.db");
        File.Copy(path, probe);
        using var connection = new SqliteConnection($"Data Source={probe};Pooling=False");
        connection.Open();
        return keys.Where(key => (Kind(key, ">=", "") ?? Kind(key, "<=", "DESC")) is { } kind &&
                                 (kind is not (3 or 4) ||
                                  Reads(key, "SELECT $key FROM (SELECT count(part) FROM prefs_parts WHERE key = $key)") ||
                                  Reads(key, "SELECT $key FROM (SELECT count(part) FROM prefs_parts NOT INDEXED WHERE key = $key)"))).ToList();

        long? Kind(string key, string from, string order)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT key, kind FROM prefs WHERE key {from} $key ORDER BY key {order} LIMIT 1";
            command.Parameters.AddWithValue("$key", key);
            try
            {
                using var row = command.ExecuteReader();
                return row.Read() && row.GetString(0) == key ? row.GetInt64(1) : null;
            }
            catch (SqliteException)
            {
                return null;
            }
        }

        bool Reads(string key, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$key", key);
            try
            {
                return command.ExecuteScalar() as string == key;
            }
            catch (SqliteException)
            {
                return false;
            }
        }
    }

    [Fact]
    public void A_database_of_another_program_is_kept_aside_untouched_while_one_with_the_games_own_extra_tables_is_the_games()
    {
        // Another program's database: moved aside byte for byte, never written into, and told.
        using var foreign = new TempFolder();
        var path = DataFolder.SettingsPath(foreign.Path);
        Sql(path, "PRAGMA journal_mode=DELETE; CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('keep me')");
        var bytes = File.ReadAllBytes(path);
        using var log = new CapturedLog();

        Assert.Empty(Load(foreign.Path));
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} holds tables of another program (notes)"));
        Assert.Equal(bytes, File.ReadAllBytes(path + ".foreign"));
        Assert.Equal("0", Sql(path, "SELECT count(*) FROM prefs"));

        // The game's database with a table of its own beside the store's: read as it is.
        using var own = SavedFolder();
        var ownPath = DataFolder.SettingsPath(own.Path);
        Sql(ownPath, "CREATE TABLE chat_history (id INTEGER PRIMARY KEY, text TEXT)");
        Assert.Equal(Saved + 1, Load(own.Path).Count);
        Assert.False(log.Contains(LogLevel.Error, ownPath));
        Assert.Single(Directory.GetFiles(own.Path, "settings.db*"));
    }

    [Fact]
    public void A_process_killed_at_any_step_of_a_recovery_loses_nothing_that_could_be_read_and_the_loss_is_told()
    {
        using var fixture = SavedFolder();
        var path = DataFolder.SettingsPath(fixture.Path);
        DamagePage(path);
        var damaged = File.ReadAllBytes(path);
        var whole = RunOpen(Copy(fixture.Path), 0);
        var readable = Values(whole.Output);
        Assert.InRange(readable, 1, Saved);

        for (var step = 1; step < 10; step++)
        {
            using var folder = new TempFolder();
            File.WriteAllBytes(DataFolder.SettingsPath(folder.Path), damaged);
            var killed = RunOpen(folder.Path, step);
            if (killed.Output.Contains("steps:", StringComparison.Ordinal))
            {
                // Past the last step: every step has had its kill.
                Assert.True(step > 2, $"a recovery of only {step - 1} steps");
                return;
            }

            var next = RunOpen(folder.Path, 0);
            Assert.True(Values(next.Output) == readable, $"killed after step {step}: {next.Output}");
            Assert.True((killed.Output + next.Output).Contains("is damaged", StringComparison.Ordinal) ||
                        next.Output.Contains("was being replaced", StringComparison.Ordinal), $"killed after step {step}, the loss was not told");
            Assert.Contains(Directory.GetFiles(folder.Path, "settings.db.unreadable*"), aside => File.ReadAllBytes(aside).AsSpan().SequenceEqual(damaged));
            Assert.Equal(Values(RunOpen(folder.Path, 0).Output), readable);
        }

        Assert.Fail("the recovery never ended");
    }

    [Theory]
    [InlineData("no database")]
    [InlineData("an empty file")]
    [InlineData("a database with no table")]
    public void A_damaged_database_that_an_earlier_version_kept_aside_and_never_replaced_is_read_at_the_next_start(string inPlace)
    {
        using var cut = SavedFolder();
        var path = DataFolder.SettingsPath(cut.Path);
        DamagePage(path);
        File.Move(path, path + ".unreadable");
        if (inPlace == "an empty file") File.WriteAllBytes(path, Array.Empty<byte>());
        if (inPlace == "a database with no table") Sql(path, "PRAGMA user_version = 1");
        using var log = new CapturedLog();

        var carried = Load(cut.Path);
        Assert.InRange(carried.Count, Saved - 50, Saved);
        Assert.True(log.Contains(LogLevel.Error, $"{path}.unreadable"), inPlace);
        Assert.True(log.Contains(LogLevel.Error, $"the {carried.Count} values that could be read from {path}.unreadable"), inPlace);
        Assert.Equal(carried.Count, Load(cut.Path).Count);
    }

    [Fact]
    public void A_build_that_was_stopped_before_it_committed_is_removed_and_the_sound_database_beside_it_is_read()
    {
        using var sound = SavedFolder();
        var path = DataFolder.SettingsPath(sound.Path);
        File.WriteAllBytes(path + ".new", Encoding.ASCII.GetBytes("SQLite format 3\0"));
        using var log = new CapturedLog();
        Assert.Equal(Saved + 1, Load(sound.Path).Count);
        Assert.False(File.Exists(path + ".new"));
        Assert.False(log.Contains(LogLevel.Error, path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_database_or_folder_loads_the_saved_game_says_nothing_will_be_saved_and_changes_nothing(bool wholeFolder)
    {
        using var folder = SavedFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        var before = File.ReadAllBytes(path);
        using var log = new CapturedLog();
        using (new ReadOnlyPaths(wholeFolder ? new[] { path, folder.Path } : new[] { path }))
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            Assert.Equal(300, store.GetInt("currency_1"));
            Assert.Equal(Saved + 1, store.Count);
            store.SetInt("currency_1", 330);
            Assert.False(store.Save());
        }

        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} cannot be written"));
        Assert.True(log.Contains(LogLevel.Error, "the saved game is loaded, but nothing of this session will be saved"));
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    private static string Copy(string dataDir)
    {
        var copy = Path.Combine(Path.GetTempPath(), "kestova-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(dataDir)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    private static int Values(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("values: ", StringComparison.Ordinal)).Select(l => int.Parse(l["values: ".Length..])).Single();

    private static (int ExitCode, string Output) RunOpen(string dataDir, int killAtStep)
    {
        using var child = ChildProgram.Start(RecoveryRun.Command, dataDir, killAtStep.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the child did not end");
        return (child.ExitCode, output);
    }
}
