using System.Buffers.Binary;
using System.Text;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Engine;

/// <summary>A settings database found damaged, foreign, half replaced or read-only: what is read, what is kept aside, what is told.</summary>
public partial class StoreRecoveryTests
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

    /// <summary>Page 4 of 4096 bytes (or the one given) is a leaf of the table in the middle of the key order.</summary>
    private static void DamagePage(string path, int page = 4)
    {
        using var file = File.OpenWrite(path);
        file.Position = (page - 1) * 4096L;
        file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
    }

    /// <summary>A key of a leaf changed (msg_1000 into msg_9000, unless told) so that it no longer stands in key order: every row reads, the check fails.</summary>
    private static void BreakKeyOrder(string path, string key = "msg_1000", string into = "msg_9000")
    {
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(key));
        Assert.True(at > 0);
        Encoding.UTF8.GetBytes(into).CopyTo(bytes.AsSpan(at));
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
        { "damaged page, kept with a rollback journal", "database disk image is malformed", Saved - 50, Saved },
        { "damaged page, a live log beside it", "fails its integrity check", Saved - 50, Saved + Late },
        { "damaged page, a journal of its own beside it", "is damaged", Saved - 50, Saved + 1 },
        { "empty, a live log beside it", "the file is empty", 0, 0 },
        { "one byte, a live log beside it", "the file is not a database (1 byte)", 0, 0 },
        { "no table, another database's log beside it", "it holds no table, though the log beside it holds changes", 0, 0 },
        { "its last page there only in part", "stands on a page that the file holds only in part", Saved - 50, Saved + 1 },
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
            case "damaged page, kept with a rollback journal":
                // As a file the game leaves when it is killed just after moving a new database in, or a tool's vacuum.
                Sql(path, "PRAGMA journal_mode=DELETE");
                DamagePage(path);
                break;
            case "damaged page, a live log beside it":
                // A leaf that the later writes in the log leave as it is.
                LeaveLiveLog(folder.Path);
                DamagePage(path, page: 30);
                break;
            case "damaged page, a journal of its own beside it":
                Sql(path, "PRAGMA journal_mode=DELETE");
                LeaveHotJournal(path);
                DamagePage(path, page: 40);
                break;
            case "empty, a live log beside it":
                // As a kill leaves a folder whose main file was emptied: SQLite would lay the log over a new one.
                LeaveLiveLog(folder.Path);
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "one byte, a live log beside it":
                LeaveLiveLog(folder.Path);
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..1]);
                break;
            case "no table, another database's log beside it":
                // A log that changes a page of the table only, beside a database of no table.
                LeaveLiveLog(folder.Path, store => store.SetString("msg_1000", new string('n', 100)));
                using (var other = new TempFolder())
                {
                    Sql(Path.Combine(other.Path, "none.db"), "PRAGMA journal_mode=WAL; PRAGMA user_version = 1");
                    File.Copy(Path.Combine(other.Path, "none.db"), path, overwrite: true);
                }

                break;
            case "its last page there only in part":
                // SQLite reads the missing byte as a zero: a row on that page would read changed.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^1]);
                break;
            default: BreakKeyOrder(path); break;
        }

        var damaged = File.ReadAllBytes(path);
        var foundLog = File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : null;
        var foundJournal = File.Exists(path + "-journal") ? File.ReadAllBytes(path + "-journal") : null;
        Assert.Equal(damage.EndsWith("a journal of its own beside it", StringComparison.Ordinal), foundJournal != null);
        Assert.Equal(damage.Contains("log beside it", StringComparison.Ordinal), foundLog != null);
        using var log = new CapturedLog();
        var values = Load(folder.Path);

        Assert.InRange(values.Count, least, most);
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged"), damage);
        Assert.True(log.Contains(LogLevel.Error, told), damage);
        Assert.Equal(damaged, File.ReadAllBytes(path + ".unreadable"));
        Assert.Equal(foundLog, File.Exists(path + ".unreadable-wal") ? File.ReadAllBytes(path + ".unreadable-wal") : null);
        Assert.Equal(foundJournal, File.Exists(path + ".unreadable-journal") ? File.ReadAllBytes(path + ".unreadable-journal") : null);
        Assert.Equal("ok", Sql(path, "PRAGMA integrity_check"));
        Assert.Equal(values.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Sql(path, "SELECT count(*) FROM prefs"));
        Assert.False(File.Exists(path + ".new"));

        // What stood on a page that SQLite fills out with zeros is kept aside, never carried as a saved value.
        if (damage != "its last page there only in part") return;
        Assert.Contains(values.Keys, key => key.EndsWith(UnreadableKeys.Suffix, StringComparison.Ordinal));
        Assert.All(values.Where(v => !v.Key.EndsWith(UnreadableKeys.Suffix, StringComparison.Ordinal)),
                   v => Assert.True(v.Key == "currency_1" ? v.Value.Int == 300 : v.Value.Text == new string('m', 100), v.Key));
    }

    private const int Late = 20;

    /// <summary>
    /// Leaves the folder as a player killed after a few more writes leaves it: <see cref="Late"/> values more, written
    /// into the log beside the database and not yet into the database itself.
    /// </summary>
    private static void LeaveLiveLog(string dataDir, Action<PreferenceStore>? write = null)
    {
        var path = DataFolder.SettingsPath(dataDir);
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            for (var i = 0; write == null && i < Late; i++) store.SetString($"late_{i:D2}", new string('l', 100));
            write?.Invoke(store);
            Assert.True(store.Save());
            File.Copy(path, path + ".found");
            File.Copy(path + "-wal", path + ".found-wal");
        }

        File.Move(path + ".found", path, overwrite: true);
        File.Move(path + ".found-wal", path + "-wal");
    }

    /// <summary>
    /// Leaves a database kept with a rollback journal as a write killed halfway leaves it: some of the write's pages
    /// in the file, and the journal that undoes them beside it.
    /// </summary>
    private static void LeaveHotJournal(string path) =>
        LeaveAsKilled(path, "PRAGMA cache_size = 2; BEGIN; UPDATE prefs SET value = 'changed' WHERE key < 'msg_0500'", "-journal");

    /// <summary>
    /// Runs the statements on a connection of another program and leaves the database and its companion as that
    /// program leaves them when it is killed right after: the companion is not folded back into the file.
    /// </summary>
    private static void LeaveAsKilled(string path, string sql, string companion)
    {
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
            File.Copy(path, path + ".found");
            File.Copy(path + companion, path + ".found" + companion);
        }

        File.Move(path + ".found", path, overwrite: true);
        File.Move(path + ".found" + companion, path + companion, overwrite: true);
    }

    [Theory]
    [InlineData("the file", 30)]
    [InlineData("the file", 45)]
    [InlineData("the file", 60)]
    [InlineData("the file", 65)]
    [InlineData("the file", 75)]
    [InlineData("the file, a live log beside it", 30)]
    [InlineData("the file, a live log beside it", 45)]
    [InlineData("the file, a live log beside it", 60)]
    [InlineData("the file, a live log beside it", 65)]
    [InlineData("the file, a live log beside it", 75)]
    [InlineData("the file, a live log of writes amid the keys beside it", 0, 100)]
    public void A_file_cut_short_is_kept_aside_as_found_every_value_that_reads_by_key_is_carried_and_the_next_start_is_quiet(string cut, int percent, int bytes = 0)
    {
        using var folder = SavedFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        var liveLog = cut != "the file";
        var late = cut.Contains("amid the keys", StringComparison.Ordinal) ? "msg_1000_" : "late_";

        // Writes amid the keys leave the table's root and the leaves they split in the log only.
        if (liveLog) LeaveLiveLog(folder.Path, store => Enumerable.Range(0, Late).ToList().ForEach(i => store.SetString($"{late}{i:D2}", new string('l', 100))));
        const int page = 4096;
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(bytes > 0 ? bytes : file.Length / page * percent / 100 * page);
        var (found, foundLog) = (File.ReadAllBytes(path), liveLog ? File.ReadAllBytes(path + "-wal") : null);
        var keys = Enumerable.Range(0, Saved).Select(i => $"msg_{i:D4}").Concat(Enumerable.Range(0, Late).Select(i => $"{late}{i:D2}")).Append("currency_1").ToList();
        var readable = ReadableByKey(path, keys);
        using var log = new CapturedLog();

        var carried = Load(folder.Path);

        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged"));
        Assert.Equal(found, File.ReadAllBytes(path + ".unreadable"));
        Assert.Equal(foundLog, File.Exists(path + ".unreadable-wal") ? File.ReadAllBytes(path + ".unreadable-wal") : null);
        Assert.Empty(readable.Except(carried.Keys));

        // The next start reads the new database without a word, and it saves.
        log.Sink.Clear();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            Assert.Equal(carried.Count, store.Count);
            store.SetInt("currency_1", 330);
            Assert.True(store.Save());
        }

        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("330", Sql(path, "SELECT value FROM prefs WHERE key = 'currency_1'"));
    }

    [Theory]
    [InlineData("the settings table")]
    [InlineData("the table of parts")]
    [InlineData("the index of parts")]
    public void Past_two_damaged_pages_every_value_that_still_reads_by_key_is_carried_and_told_by_its_count(string damaged)
    {
        // A saved game with 3,000 values more (long texts, kept in parts, where the parts are damaged), and the
        // leaf pages holding the values a third and two thirds of the way in overwritten.
        var parts = damaged != "the settings table";
        using var folder = ExtraFolder(parts, out var texts);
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
    /// A saved game of 300 gold and 3,000 texts more, of 1,000 characters (kept in parts) when <paramref name="inParts"/>
    /// and else of 100: pages enough for the settings table's tree to have an interior page above its leaves; with
    /// <paramref name="withList"/>, a list of ten items under <see cref="ListKey"/> too, kept in parts.
    /// </summary>
    private static TempFolder ExtraFolder(bool inParts, out Dictionary<string, string> texts, bool withList = false)
    {
        var folder = new TempFolder();
        texts = Enumerable.Range(0, 3000).ToDictionary(i => $"extra_{i:D4}", i => $"<{i}>" + new string('x', inParts ? 1000 : 100));
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            foreach (var (key, text) in texts) store.SetString(key, text);
            if (withList) store.SetString(ListKey, SavedList[..SavedList.IndexOf(",\"item-20\"", StringComparison.Ordinal)] + "]");
            store.SetInt("currency_1", 300);
            Assert.True(store.Save());
        }

        // Items appended to a saved list are kept as parts of it, one an item.
        using var appended = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        for (var i = 20; withList && i < 30; i++) appended.AppendToList(ListKey, $"\"item-{i}\"");
        Assert.True(appended.Save());
        return folder;
    }

    public static TheoryData<string, int> InteriorDamages => new()
    {
        // what is written into the interior page at the root of the settings table's tree (in the cell halfway
        // along it), and the seed of the random bytes
        { "nine bytes FF as a record's header length", 0 },
        { "nine bytes FF as a record's first serial type", 0 },
        { "nine bytes FF as a cell's payload length", 0 },
        { "nine bytes FF over a cell's left child", 0 },
        { "a left child of page 1", 0 },
        { "a right child past the file", 0 },
        { "a cell pointer past the page", 0 },
        { "a cell pointer into the page's header", 0 },
        { "a cell in the page's last bytes", 0 },
        { "a cell count past the page", 0 },
        { "random bytes over a record", 1 },
        { "random bytes over a record", 2 },
        { "random bytes over every cell", 3 },
        { "random bytes over every cell", 4 },
        { "random bytes over the page", 5 },
        { "a right child at the leaf of the index of parts", 0 },
    };

    private const string ListKey = "list_0";
    private static readonly string SavedList = "[" + string.Join(',', Enumerable.Range(0, 30).Select(i => $"\"item-{i}\"")) + "]";

    [Theory]
    [MemberData(nameof(InteriorDamages))]
    public void Past_a_damaged_interior_page_the_game_starts_the_dump_reads_and_every_value_that_still_reads_by_key_is_carried(string damage, int seed)
    {
        var intoParts = damage.EndsWith("index of parts", StringComparison.Ordinal);
        using var folder = ExtraFolder(inParts: false, out var texts, withList: intoParts);
        var path = DataFolder.SettingsPath(folder.Path);
        DamageRoot(path, damage, new Random(seed));
        var damaged = File.ReadAllBytes(path);
        var readable = ReadableByKey(path, texts.Keys.Append("currency_1").ToList());

        var dumped = PreferenceDatabase.ReadSaved(path, null, new List<string>());
        Assert.Equal(damaged, File.ReadAllBytes(path));
        using var log = new CapturedLog();
        Load(folder.Path);

        // Each carries what reads by key, the dump what the game then holds, and neither a text that is not the saved one.
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        var carried = store.Keys.Order(StringComparer.Ordinal).ToList();
        Assert.Empty(readable.Except(carried));
        Assert.Equal(carried, dumped.Keys.Order(StringComparer.Ordinal));
        Assert.All(carried.Where(texts.ContainsKey), key => Assert.Equal(texts[key], dumped[key].Text));
        Assert.All(carried.Where(texts.ContainsKey), key => Assert.Equal(texts[key], store.GetString(key)));
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged"), damage);
        Assert.Equal(damaged, File.ReadAllBytes(path + ".unreadable"));
        Assert.Equal("ok", Sql(path, "PRAGMA integrity_check"));
        if (!intoParts) return;

        // The list's own row is past the damaged pointer; its key is met again in each record of the index, and so
        // told once: the value that a read by the key reaches is kept, and each other one is kept aside.
        using var probe = new TempFolder();
        File.WriteAllBytes(Path.Combine(probe.Path, "found.db"), damaged);
        Assert.Equal(Sql(Path.Combine(probe.Path, "found.db"), $"SELECT value FROM prefs WHERE key = '{ListKey}'"), store.GetString(ListKey));
        Assert.Single(log.Sink.Lines, l => l.Message.Contains($"'{ListKey}' was met with 11 values in the damaged table; the one a read by the key reaches is kept", StringComparison.Ordinal));
        Assert.Equal(10, store.Keys.Count(k => k.StartsWith(UnreadableKeys.Nth(ListKey, 1), StringComparison.Ordinal)));
        log.Sink.Clear();
        using (var next = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path))) Assert.Equal(carried, next.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Writes the damage into the settings table's root page, an interior page of its key-ordered tree, at the cell halfway along it.</summary>
    private static void DamageRoot(string path, string damage, Random random)
    {
        const int pageSize = 4096;
        var bytes = File.ReadAllBytes(path);
        var root = int.Parse(Sql(path, "SELECT rootpage FROM sqlite_master WHERE name = 'prefs'"), System.Globalization.CultureInfo.InvariantCulture);
        var page = bytes.AsSpan((root - 1) * pageSize, pageSize);
        Assert.Equal(0x02, page[0]);
        int cells = BinaryPrimitives.ReadUInt16BigEndian(page[3..]);
        var pointer = 12 + 2 * (cells / 2);
        int cell = BinaryPrimitives.ReadUInt16BigEndian(page[pointer..]);
        var payload = 0;
        var record = cell + 4;
        while (page[record] >= 0x80) payload = (payload << 7) | (page[record++] & 0x7F);
        payload = (payload << 7) | page[record++];
        switch (damage)
        {
            case "nine bytes FF as a record's header length": page.Slice(record, 9).Fill(0xFF); break;
            case "nine bytes FF as a record's first serial type": page.Slice(record + 1, 9).Fill(0xFF); break;
            case "nine bytes FF as a cell's payload length": page.Slice(cell + 4, 9).Fill(0xFF); break;
            case "nine bytes FF over a cell's left child": page.Slice(cell, 9).Fill(0xFF); break;
            case "a left child of page 1": BinaryPrimitives.WriteUInt32BigEndian(page[cell..], 1); break;
            case "a right child past the file": BinaryPrimitives.WriteUInt32BigEndian(page[8..], uint.MaxValue); break;
            case "a cell pointer past the page": BinaryPrimitives.WriteUInt16BigEndian(page[pointer..], ushort.MaxValue); break;
            case "a cell pointer into the page's header": BinaryPrimitives.WriteUInt16BigEndian(page[pointer..], 2); break;
            case "a cell in the page's last bytes": BinaryPrimitives.WriteUInt16BigEndian(page[pointer..], pageSize - 6); break;
            case "a cell count past the page": BinaryPrimitives.WriteUInt16BigEndian(page[3..], ushort.MaxValue); break;
            case "random bytes over a record": random.NextBytes(page.Slice(record, payload)); break;
            case "random bytes over every cell": random.NextBytes(page[(12 + 2 * cells)..]); break;
            case "a right child at the leaf of the index of parts":
                var index = Sql(path, "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs_parts'");
                BinaryPrimitives.WriteUInt32BigEndian(page[8..], uint.Parse(index, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default: random.NextBytes(page[1..]); break;
        }

        File.WriteAllBytes(path, bytes);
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
    /// The keys that SQLite still reads when each is asked for alone, from a copy of the database and its log: its row from below
    /// or from above (a key that divides two pages is kept above them and reached from the side that is whole), and
    /// the parts of a long text by their index or, past it, by the whole table.
    /// </summary>
    private static List<string> ReadableByKey(string path, List<string> keys)
    {
        using var copy = new TempFolder();
        var probe = Path.Combine(copy.Path, "probe.db");
        File.Copy(path, probe);
        if (File.Exists(path + "-wal")) File.Copy(path + "-wal", probe + "-wal");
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
                return row.Read() && row.GetValue(0) as string == key && row.GetValue(1) is long kind ? kind : null;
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
        using var whole = new TempFolder();
        File.WriteAllBytes(DataFolder.SettingsPath(whole.Path), damaged);
        var readable = Values(RunOpen(whole.Path, 0).Output);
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

    [Theory]
    // the rows saved (key, kind, value), the setting each one's value is kept as (null: it holds none), what reads of it
    [InlineData("CAST(x'41ff42' AS TEXT), 0, 9", "A\uFFFDB.unreadable", "9")]
    [InlineData("x'41ff42', 2, 'bytes'", "A\uFFFDB.unreadable", "bytes")]
    [InlineData("CAST(x'41ff42' AS TEXT), 2, CAST(x'43ff' AS TEXT)", "A\uFFFDB.unreadable", "C\uFFFD")]
    [InlineData("CAST(x'41ff42' AS TEXT), 2, NULL", null, null)]
    [InlineData("CAST(x'41ff42' AS TEXT), 0, 9), (CAST(x'41fe42' AS TEXT), 0, 10", "A\uFFFDB.unreadable-2", "9")]
    [InlineData("CAST(x'41ff42' AS TEXT), 0, 9), ('A\uFFFDB.unreadable', 2, 'saved'", "A\uFFFDB.unreadable-2", "9")]
    public void A_row_whose_key_is_not_valid_text_is_set_aside_once_with_what_reads_of_it_and_later_starts_and_the_dump_are_quiet(string rows, string? keptAs, string? kept)
    {
        using var folder = SavedFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        Sql(path, $"INSERT INTO prefs VALUES ({rows})");
        var problems = new List<string>();
        Assert.Equal(Saved + 1 + (rows.Contains("'saved'", StringComparison.Ordinal) ? 1 : 0), PreferenceDatabase.ReadSaved(path, null, problems).Count);
        Assert.Contains("a key that is not valid text ('A\uFFFDB', each damaged byte read as U+FFFD) was dropped", problems);

        // The start keeps what reads of the row under its key read with U+FFFD, removes the row, and tells it.
        using var log = new CapturedLog();
        var values = Load(folder.Path);
        Assert.Equal(300, values["currency_1"].Int);
        if (keptAs != null) Assert.Equal(kept, values[keptAs].Text);
        var told = $"Settings database {path}: a key that is not valid text ('A\uFFFDB', each damaged byte read as U+FFFD) was dropped with its row";
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error &&
                                             l.Message == told + (keptAs == null ? ", which holds no value." : $", and what reads of its value ({kept!.Length} characters) is kept as setting '{keptAs}'."));
        Assert.Equal("0", Sql(path, "SELECT count(*) FROM prefs WHERE CAST(key AS BLOB) IN (x'41ff42', x'41fe42')"));

        // Set aside once: the next start and the dump meet nothing unreadable, and read what was kept.
        log.Sink.Clear();
        Assert.Equal(values.Count, Load(folder.Path).Count);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
        problems.Clear();
        var saved = PreferenceDatabase.ReadSaved(path, null, problems);
        Assert.Empty(problems);
        if (keptAs != null) Assert.Equal(kept, saved[keptAs].Text);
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
