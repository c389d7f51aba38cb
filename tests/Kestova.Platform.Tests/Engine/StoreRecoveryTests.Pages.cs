using System.Buffers.Binary;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Engine;

/// <summary>A page the file holds only in part, a damaged leaf and a header that SQLite refuses: what SQLite reads decides what is carried.</summary>
public partial class StoreRecoveryTests
{
    private const string LongKey = "aiInfo";

    /// <summary>What each key of <see cref="SavedFolder"/> was saved with (and, when given, a long text saved last, kept in parts).</summary>
    private static Dictionary<string, string> SavedTexts(bool withLong)
    {
        var texts = Enumerable.Range(0, Saved).ToDictionary(i => $"msg_{i:D4}", _ => new string('m', 100));
        texts["currency_1"] = "300";
        if (withLong) texts[LongKey] = string.Concat(Enumerable.Range(0, 1000).Select(i => $"{i % 10}abcd"));
        return texts;
    }

    /// <summary>A folder whose database holds <paramref name="texts"/>, written in their order, the gold as a whole number.</summary>
    private static TempFolder FolderOf(Dictionary<string, string> texts)
    {
        var folder = new TempFolder();
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        foreach (var (key, text) in texts)
        {
            if (key == "currency_1") store.SetInt(key, int.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
            else store.SetString(key, text);
        }

        Assert.True(store.Save());
        return folder;
    }

    [Theory]
    [InlineData("one byte short of a save of two pages")]
    [InlineData("one byte short")]
    [InlineData("one byte short, a live log beside it")]
    [InlineData("a long text's part")]
    [InlineData("a long text's part, a live log beside it")]
    public void A_page_the_file_holds_only_in_part_carries_each_row_that_reads_the_same_whatever_its_missing_bytes_hold_and_keeps_the_others_aside(string torn)
    {
        var withLong = torn.StartsWith("a long text", StringComparison.Ordinal);
        var texts = torn.EndsWith("two pages", StringComparison.Ordinal)
            ? Enumerable.Range(0, 42).ToDictionary(i => $"guide_{i:D2}", i => $"{i}" + new string('g', 60)).Append(new("currency_1", "300")).ToDictionary()
            : SavedTexts(withLong);
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        if (texts.Count == 43) Assert.Equal(8192, new FileInfo(path).Length);
        var liveLog = torn.EndsWith("a live log beside it", StringComparison.Ordinal);

        // The log's writes change the first leaves and the top of the table; the file's last page is not among them.
        if (liveLog) LeaveLiveLog(folder.Path, store => Enumerable.Range(0, Late).ToList().ForEach(i => store.SetInt($"late_{i:D2}", i)));
        for (var i = 0; liveLog && i < Late; i++) texts[$"late_{i:D2}"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(file.Length - (withLong ? 1000 : 1));
        var (found, foundLog) = (File.ReadAllBytes(path), liveLog ? File.ReadAllBytes(path + "-wal") : null);
        var dumpProblems = new List<string>();
        var dumped = PreferenceDatabase.ReadSaved(path, null, dumpProblems);
        using var log = new CapturedLog();

        Load(folder.Path);

        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged (the file is cut short: "), torn);
        var told = log.Sink.Lines.Where(l => l.Message.Contains("stands on a page that the file holds only in part", StringComparison.Ordinal)).ToList();
        Assert.Equal(found, File.ReadAllBytes(path + ".unreadable"));
        Assert.Equal(foundLog, File.Exists(path + ".unreadable-wal") ? File.ReadAllBytes(path + ".unreadable-wal") : null);
        log.Sink.Clear();
        using var carried = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        var asides = carried.Keys.Where(key => key.EndsWith(UnreadableKeys.Suffix, StringComparison.Ordinal)).ToList();
        var sound = carried.Keys.Except(asides).ToList();

        // Every value carried as sound is the one saved; only what stands on the missing bytes is kept aside, and told.
        Assert.All(sound, key => Assert.Equal(texts[key], key == "currency_1" ? carried.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : carried.GetString(key)));
        Assert.Equal(texts.Count - asides.Count, sound.Count);
        Assert.Contains("currency_1", sound);
        Assert.All(asides, aside => Assert.DoesNotContain(aside[..^UnreadableKeys.Suffix.Length], sound));
        if (withLong) Assert.Contains(UnreadableKeys.Nth(LongKey, 1), asides);
        else Assert.Single(asides);
        Assert.Equal(asides.Count, told.Count);
        Assert.All(asides, aside => Assert.Contains(told, l => l.Message.Contains($"'{aside[..^UnreadableKeys.Suffix.Length]}' stands on a page that the file holds only in part; " +
                                                                                  $"it was dropped, and what reads of it is kept as setting '{aside}'", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);

        // The dump, before that start, printed what the start carried and told the same.
        Assert.Equal(carried.Keys.Order(StringComparer.Ordinal), dumped.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(told.Count, dumpProblems.Count(p => p.Contains("stands on a page that the file holds only in part", StringComparison.Ordinal)));
    }

    /// <summary>A played save of two pages, the settings table one leaf: items owned, greetings seen, chat messages, the pet's record.</summary>
    private static Dictionary<string, string> PlayedSave()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["currency_1"] = "300",
            ["owned_food_id"] = "[1,4,7,12,15,21,22,30]",
            ["owned_toy_id"] = "[2,3,9,11]",
            ["owned_ticket_id"] = "[5,6]",
            ["has_morning_greetings_key"] = "1",
            ["aiInfo"] = "{\"Name\":\"Bis\",\"Level\":7,\"Status\":2,\"TripStart\":1700000000}",
            ["playerInfo"] = "{\"FirstPlayDate\":1700000000,\"Name\":\"Tavlet\"}",
        };
        for (var i = 0; i < 30; i++) texts[$"chat_{i:D2}"] = $"{{\"From\":\"pet\",\"At\":{1700000000 + i * 60},\"Text\":\"line {i} of the chat\"}}";
        for (var i = 0; i < 12; i++) texts[$"guide_{i:D2}"] = $"seen at step {i}, " + new string('g', 20 + i);
        return texts;
    }

    [Theory]
    [InlineData(3671)]
    [InlineData(2048)]
    [InlineData(4095)]
    public void A_played_save_cut_inside_its_last_page_carries_each_row_the_file_holds_whole_and_keeps_the_others_aside(int held)
    {
        var texts = PlayedSave();
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        Assert.Equal(8192, new FileInfo(path).Length);
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(4096 + held);
        var readable = ReadAsSavedByKey(path, texts);
        Assert.InRange(readable.Count, 1, texts.Count - 1);
        using var log = new CapturedLog();

        Load(folder.Path);

        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged (the file is cut short: it holds 1 of the 2 pages its header counts)"));
        using var carried = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        var asides = carried.Keys.Where(key => key.EndsWith(UnreadableKeys.Suffix, StringComparison.Ordinal)).Select(key => key[..^UnreadableKeys.Suffix.Length]).ToList();
        var sound = carried.Keys.Where(key => !key.EndsWith(UnreadableKeys.Suffix, StringComparison.Ordinal)).ToList();

        // What SQLite reads by key as saved is carried, and nothing carried differs from the save (a row held whole
        // that a read in key order reaches is carried too); each other row that reads at all is kept aside.
        Assert.Subset(sound.ToHashSet(), readable.ToHashSet());
        Assert.NotEmpty(asides);
        Assert.All(sound, key => Assert.Equal(texts[key], key == "currency_1" ? carried.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : carried.GetString(key)));
        Assert.All(asides, key => Assert.DoesNotContain(key, readable));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2048)]
    public void A_torn_top_page_whose_leaves_are_in_the_log_carries_every_value_that_SQLite_reads_by_key(int missing)
    {
        var texts = SavedTexts(withLong: false);
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        var root = int.Parse(Sql(path, "SELECT rootpage FROM sqlite_master WHERE name = 'prefs'"), System.Globalization.CultureInfo.InvariantCulture);
        var dividers = DividerKeys(path, root);

        // Every row of a leaf is written again into the log; the rows of the top page are not, so it stays the file's.
        LeaveLiveLog(folder.Path, store => texts.Keys.Where(k => k.StartsWith("msg_", StringComparison.Ordinal) && !dividers.Contains(k)).ToList()
                                                .ForEach(k => store.SetString(k, new string('n', 100))));
        foreach (var key in texts.Keys.Where(k => k.StartsWith("msg_", StringComparison.Ordinal) && !dividers.Contains(k))) texts[key] = new string('n', 100);
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(root * 4096L - missing);
        var readable = ReadAsSavedByKey(path, texts);
        Assert.True(readable.Count > texts.Count / 2, $"{readable.Count} of {texts.Count}");
        using var log = new CapturedLog();

        Load(folder.Path);

        Assert.True(log.Contains(LogLevel.Error, $"the file is cut short: its page {root} is there only in part"));
        using var carried = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        Assert.All(readable, key => Assert.Equal(texts[key], key == "currency_1" ? carried.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : carried.GetString(key)));
    }

    /// <summary>
    /// The keys whose value SQLite reads by the key, on a copy of the database and its log, as it was saved: a text of
    /// its row or of its parts, or a whole number.
    /// </summary>
    private static List<string> ReadAsSavedByKey(string path, Dictionary<string, string> texts)
    {
        using var copy = new TempFolder();
        var probe = Path.Combine(copy.Path, "probe.db");
        File.Copy(path, probe);
        if (File.Exists(path + "-wal")) File.Copy(path + "-wal", probe + "-wal");
        using var connection = new SqliteConnection($"Data Source={probe};Pooling=False");
        connection.Open();
        return texts.Keys.Where(k => Read(k) == texts[k]).ToList();

        string? Read(string key)
        {
            try
            {
                var kind = SqlOn.Scalar(connection, "SELECT kind FROM prefs WHERE key = $key", key);
                return SqlOn.Scalar(connection, kind == "3" ? "SELECT group_concat(part, '') FROM prefs_parts WHERE key = $key" : "SELECT value FROM prefs WHERE key = $key", key);
            }
            catch (SqliteException)
            {
                return null;
            }
        }
    }

    /// <summary>The keys of the cells of an interior page of the settings table's tree: child page, payload length, record header, key.</summary>
    private static HashSet<string> DividerKeys(string path, int pageNumber)
    {
        var page = File.ReadAllBytes(path).AsSpan((pageNumber - 1) * 4096, 4096);
        Assert.Equal(0x02, page[0]);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(page[3..]); i++)
        {
            int at = BinaryPrimitives.ReadUInt16BigEndian(page[(12 + 2 * i)..]);
            at += 4;
            while (page[at++] >= 0x80)
            {
            }

            // Short keys: a header of one-byte varints, its length first and the key's serial type next.
            var headerLength = page[at];
            var length = (page[at + 1] - 13) / 2;
            keys.Add(System.Text.Encoding.UTF8.GetString(page.Slice(at + headerLength, length)));
        }

        return keys;
    }

    public static TheoryData<int, byte, string?, bool> HeaderDamages => new()
    {
        // the header byte and what it is set to, the damage told (null: SQLite reads it, and so does the game,
        // silently), and whether a killed player's log lies beside it, which does not hold the first page
        { 47, 5, "its header's schema format is 5, which SQLite does not read", false },
        { 47, 5, "its header's schema format is 5, which SQLite does not read", true },
        { 47, 4 ^ 0x40, "its header's schema format is 68, which SQLite does not read", false },
        { 19, 3, "its header's read version is 3, which SQLite does not read", false },
        { 18, 3, "its header's write version is 3, with which SQLite only reads it", false },
        { 22, 33, "its header's payload fractions are not SQLite's", false },
        { 59, 3, "its header's text encoding is UTF-16, which the store never writes", false },
        { 44, 0x10, null, false },
        { 59, 0, null, false },
    };

    [Theory]
    [MemberData(nameof(HeaderDamages))]
    public void A_header_that_SQLite_refuses_is_damage_what_its_pages_hold_is_carried_and_the_next_start_saves(int at, byte value, string? told, bool liveLog)
    {
        using var folder = SavedFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        if (liveLog) LeaveLiveLog(folder.Path, store => store.SetString("msg_1000", new string('n', 100)));
        var bytes = File.ReadAllBytes(path);
        bytes[at] = value;
        File.WriteAllBytes(path, bytes);
        var dumpProblems = new List<string>();
        var dumped = PreferenceDatabase.ReadSaved(path, null, dumpProblems);
        using var log = new CapturedLog();

        var carried = Load(folder.Path);

        Assert.Equal(Saved + 1, carried.Count);
        Assert.Equal(Saved + 1, dumped.Count);
        if (told == null) Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
        else
        {
            Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged ({told}); it is kept as {path}.unreadable, and the {Saved + 1} values"), told);
            Assert.Contains(dumpProblems, p => p.Contains(told, StringComparison.Ordinal));
            Assert.Equal(bytes, File.ReadAllBytes(path + ".unreadable"));
            Assert.Equal(liveLog, File.Exists(path + ".unreadable-wal"));
        }

        log.Sink.Clear();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            Assert.Equal(300, store.GetInt("currency_1"));
            store.SetInt("currency_1", 330);
            Assert.True(store.Save());
        }

        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("330", Sql(path, "SELECT value FROM prefs WHERE key = 'currency_1'"));
    }

    private const int LargePage = 65536;

    /// <summary>A folder of 3,000 texts, each its own, in pages of 65,536 bytes: a few leaves of some 550 rows each.</summary>
    private static TempFolder LargePageFolder(out Dictionary<string, string> texts)
    {
        texts = Enumerable.Range(28000, 3000).ToDictionary(i => $"zz.i.{i:D6}", i => $"<{i}>" + new string('x', 92));
        var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        Sql(path, $"PRAGMA journal_mode=DELETE; PRAGMA page_size={LargePage}; VACUUM");
        return folder;
    }

    /// <summary>The page of the settings table's tree (a leaf, of type 0x0A) whose bytes hold the key, and where in the file they begin.</summary>
    private static (int Page, int At) LeafHolding(byte[] bytes, string key)
    {
        var at = bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(key));
        Assert.True(at > 0 && bytes[at / LargePage * LargePage] == 0x0A, key);
        return (at / LargePage, at);
    }

    [Theory]
    [InlineData("a cell pointer moved 1,024 bytes back and a record's length 8 less")]
    [InlineData("a key changed into another's, past a damaged cell")]
    public void A_damaged_leaf_keeps_no_value_from_being_carried_that_a_read_by_its_key_reaches_as_saved(string damage)
    {
        using var folder = LargePageFolder(out var texts);
        var path = DataFolder.SettingsPath(folder.Path);
        var bytes = File.ReadAllBytes(path);
        var (first, _) = LeafHolding(bytes, "zz.i.028000");
        var leaf = bytes.AsSpan(first * LargePage, LargePage);
        int cells = BinaryPrimitives.ReadUInt16BigEndian(leaf[3..]);
        if (damage.StartsWith("a cell pointer", StringComparison.Ordinal))
        {
            var pointer = leaf[(8 + 2 * (cells / 2))..];
            BinaryPrimitives.WriteUInt16BigEndian(pointer, (ushort)(BinaryPrimitives.ReadUInt16BigEndian(pointer) - 1024));
            int shortened = BinaryPrimitives.ReadUInt16BigEndian(leaf[(8 + 2 * (cells / 4))..]);
            Assert.True(leaf[shortened] is > 8 and < 0x80);
            leaf[shortened] -= 8;
        }
        else
        {
            // One digit of a key on a later leaf flipped, and a cell pointer of the first leaf sent into its header.
            var (_, at) = LeafHolding(bytes, "zz.i.030682");
            bytes[at + "zz.i.0306".Length] = (byte)'9';
            BinaryPrimitives.WriteUInt16BigEndian(leaf[(8 + 2 * (cells / 2))..], 2);
        }

        File.WriteAllBytes(path, bytes);
        var readable = ReadAsSavedByKey(path, texts);
        using var log = new CapturedLog();

        Load(folder.Path);

        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged"));
        using var carried = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        Assert.All(readable, key => Assert.Equal(texts[key], carried.GetString(key)));
        if (damage.StartsWith("a cell pointer", StringComparison.Ordinal))
        {
            Assert.InRange(readable.Count, texts.Count - 20, texts.Count - 2);
            return;
        }

        // The key that a read by it reaches keeps its value; the one changed into it is told and kept aside.
        Assert.Equal(texts["zz.i.030692"], carried.GetString("zz.i.030692"));
        Assert.Equal(texts["zz.i.030682"], carried.GetString("zz.i.030692.unreadable"));
        Assert.True(log.Contains(LogLevel.Error, "'zz.i.030692' was met with 2 values in the damaged table; the one a read by the key reaches is kept, and the other is kept as setting 'zz.i.030692.unreadable'"));
    }

    [Fact]
    public void A_key_that_stands_out_of_the_order_around_it_and_that_no_read_by_it_reaches_is_kept_aside_not_carried()
    {
        using var folder = SavedFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        BreakKeyOrder(path);
        using var log = new CapturedLog();

        var carried = Load(folder.Path);

        // 'msg_9000' was never saved: its bytes are msg_1000's, changed where it stands among msg_0999 and msg_1001.
        Assert.False(carried.ContainsKey("msg_9000"));
        Assert.Equal(PreferenceValue.Of(new string('m', 100)), carried["msg_9000.unreadable"]);
        Assert.Equal(PreferenceValue.Of(new string('m', 100)), carried["msg_1001"]);
        Assert.True(log.Contains(LogLevel.Error, "'msg_9000' stands out of the order of the keys read around it, and no read by the key reaches it; it was dropped, and what reads of it is kept as setting 'msg_9000.unreadable'"));
    }

    [Theory]
    [InlineData(500_000u)]
    [InlineData((uint)int.MaxValue)]
    public void A_log_whose_last_change_claims_more_pages_than_the_files_hold_costs_no_more_than_the_files_when_read_in_memory(uint claimed)
    {
        // A save of two pages, with a change in its log whose commit frame claims the given count of pages.
        using var folder = FolderOf(new Dictionary<string, string> { ["currency_1"] = "300" });
        var path = DataFolder.SettingsPath(folder.Path);
        LeaveLiveLog(folder.Path, store => store.SetInt("currency_1", 330));
        Assert.Equal(8192, new FileInfo(path).Length);
        ClaimPages(path + "-wal", claimed);
        using var temporary = new TempFolder();
        var notAFolder = Path.Combine(temporary.Path, "tmp");
        File.WriteAllText(notAFolder, "a file, where the temporary folder should be");

        using var start = ChildProgram.Start(new Dictionary<string, string> { ["TMPDIR"] = notAFolder }, RecoveryRun.Command, folder.Path, "0");
        var output = start.StandardOutput.ReadToEnd();
        Assert.True(start.WaitForExit(TimeSpan.FromSeconds(60)), "the start did not end");

        Assert.Contains("values: 1", output);
        var allocated = long.Parse(output.Split('\n').Single(l => l.StartsWith("allocated: ", StringComparison.Ordinal))["allocated: ".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(allocated < 64L << 20, $"{allocated} bytes allocated");
        Assert.Equal("330", Sql(path, "SELECT value FROM prefs WHERE key = 'currency_1'"));
    }

    /// <summary>Sets the page count of the log's last frame (which ends a change) and its running checksum to match, as SQLite computes it.</summary>
    private static void ClaimPages(string log, uint pages)
    {
        var bytes = File.ReadAllBytes(log);
        var pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        var bigEndian = (BinaryPrimitives.ReadUInt32BigEndian(bytes) & 1) == 1;
        var frameBytes = 24 + pageSize;
        var frames = (bytes.Length - 32) / frameBytes;
        var last = 32 + (frames - 1) * frameBytes;
        Assert.NotEqual(0u, BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(last + 4)));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(last + 4), pages);
        var before = frames == 1 ? 24 : last - frameBytes + 16;
        var (s1, s2) = (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(before)), BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(before + 4)));
        foreach (var (from, length) in new[] { (last, 8), (last + 24, pageSize) })
        {
            for (var i = from; i < from + length; i += 8)
            {
                var (x0, x1) = bigEndian
                    ? (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i)), BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i + 4)))
                    : (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i + 4)));
                s1 += x0 + s2;
                s2 += x1 + s1;
            }
        }

        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(last + 16), s1);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(last + 20), s2);
        File.WriteAllBytes(log, bytes);
    }
}
