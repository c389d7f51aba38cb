/*
 * Damages settings databases on disk and checks what a start carries out of them. A test writes
 * known values, mostly through `FolderOf` or `SavedFolder`, then flips, overwrites or cuts bytes
 * of the file and calls `Load`, whose result and log lines it compares with what was saved. Where
 * the dump is checked too, `ReadSaved` has to run before `Load`, since `Load` moves a damaged file
 * aside and leaves a new database at the same path. The log is captured before the `Load` under
 * test, because the assertions read the lines it writes.
 */
using System.Buffers.Binary;
using System.Text;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

/// <summary>Damage that SQLite reads past, plainly or with writable_schema: what it reads is carried, and what is damaged is told.</summary>
public partial class StoreRecoveryTests
{
    /// <summary>The values of a played game whose key order ends with the player's record and the install time beside it.</summary>
    private static Dictionary<string, string> PlayedTexts() => new(StringComparer.Ordinal)
    {
        ["currency_1"] = "300",
        ["pet.name"] = "Tavlet",
        ["pet.mood"] = "content",
        ["user_info"] = "{\"FirstPlayDate\":1773129600,\"Name\":\"Bisou\"}",
        ["user_installed_time"] = "1773129600",
    };

    /// <summary>
    /// The flipped key and its neighbour are the last two in key order, so nothing after them shows
    /// which one is misplaced. Both are therefore carried under the keys they now have, and neither
    /// is reported as out of order. Dropping the wrong one would lose 'user_installed_time', whose
    /// bytes are intact.
    /// </summary>
    [Fact]
    public void One_flipped_bit_of_a_key_drops_no_true_key_beside_it()
    {
        var texts = PlayedTexts();
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);

        // 'user_info' turns into 'user_iofo', which stands past 'user_installed_time': either of the two may be out of place.
        FlipInFile(path, "user_info", 6, 0);
        using var log = new CapturedLog();
        var carried = Load(folder.Path);

        Assert.Equal(PreferenceValue.Of("1773129600"), carried["user_installed_time"]);
        Assert.False(carried.ContainsKey("user_installed_time.unreadable"));
        Assert.Equal(PreferenceValue.Of(texts["user_info"]), carried["user_iofo"]);
        Assert.Equal(PreferenceValue.Of("Tavlet"), carried["pet.name"]);
        Assert.DoesNotContain(log.Sink.Lines, line => line.Message.Contains("stands out of the order", StringComparison.Ordinal));
    }

    /// <summary>
    /// The damaged keys are in order with each other: msg_0999, msg_9000, msg_9001, msg_1002.
    /// Comparing a key only with the one right after it would find fault with msg_9001 but not with
    /// msg_9000, so the keys further out have to be weighed too.
    /// </summary>
    [Fact]
    public void Two_damaged_neighbours_out_of_the_order_of_the_keys_around_them_are_both_kept_aside()
    {
        using var folder = SavedFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        BreakKeyOrder(path);
        BreakKeyOrder(path, "msg_1001", "msg_9001");
        using var log = new CapturedLog();

        var carried = Load(folder.Path);

        Assert.False(carried.ContainsKey("msg_9000"));
        Assert.False(carried.ContainsKey("msg_9001"));
        Assert.Equal(PreferenceValue.Of(new string('m', 100)), carried["msg_9000.unreadable"]);
        Assert.Equal(PreferenceValue.Of(new string('m', 100)), carried["msg_9001.unreadable"]);
        // Both damaged rows still count, under their '.unreadable' names, so the total stays at
        // the `Saved` messages plus the gold: no row is lost and none is carried twice.
        Assert.Equal(Saved + 1, carried.Count);
        Assert.True(log.Contains(LogLevel.Error, "'msg_9001' stands out of the order of the keys read around it, and no read by the key reaches it"));
    }

    /// <summary>
    /// A read by key that returns a row does not prove that the key was reached, because the row
    /// may belong to another key. Both rows here hold "0", so comparing values alone would accept
    /// the damaged key as sound; the key of the returned row has to be compared as well.
    /// </summary>
    [Fact]
    public void A_flipped_key_whose_read_by_the_key_returns_another_row_is_kept_aside_not_carried()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Setting.MusicMuted"] = "0",
            ["Setting.MusicVolume"] = "0.3",
            ["Setting.SfxVolume"] = "0.85",
            ["Setting.UISoundMuted"] = "0",
            ["currency_1"] = "300",
            ["currency_2"] = "35",
            ["pet.name"] = "Tavlet",
        };
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);

        // 'Setting.UISoundMuted' turns into 'Settang.UISoundMuted', which stands out of the order of the keys around it,
        // and a read by that key returns the row of 'Setting.MusicMuted', which holds the same value.
        FlipInFile(path, "Setting.UISoundMuted", 4, 3);
        // Pins the premise: SQLite answers a read by the damaged key with a row of a different
        // key. If this stopped holding, the assertions below would no longer exercise that case.
        Assert.Equal("Setting.MusicMuted", Sql(path, "SELECT key FROM prefs WHERE key = 'Settang.UISoundMuted'"));
        using var log = new CapturedLog();

        var carried = Load(folder.Path);

        Assert.False(carried.ContainsKey("Settang.UISoundMuted"));
        Assert.Equal(PreferenceValue.Of("0"), carried["Settang.UISoundMuted.unreadable"]);
        Assert.Equal(PreferenceValue.Of("0"), carried["Setting.MusicMuted"]);
        Assert.True(log.Contains(LogLevel.Error, "'Settang.UISoundMuted' stands out of the order of the keys read around it, and no read by the key reaches it"),
                    string.Join("\n", log.Sink.Lines.Select(line => line.Message)));
    }

    public static TheoryData<string> PageCounts => new() { "cut at a page boundary", "a raised count of pages" };

    /// <summary>
    /// Covers two ways for the header to count more pages than the file has: the last five pages
    /// are cut off, or the count itself is raised while all pages remain. Both must be told as a
    /// file cut short, and whatever SQLite still reads by key must be carried.
    /// </summary>
    [Theory]
    [MemberData(nameof(PageCounts))]
    public void A_file_whose_header_counts_more_pages_than_it_holds_reads_as_the_pages_it_holds(string damage)
    {
        var values = LargeSave();
        using var folder = new TempFolder();
        File.WriteAllText(DataFolder.LegacySettingsPath(folder.Path), LegacyFileOf(values));
        // This first start turns the legacy text file into the database that is damaged below. It
        // runs before the log is captured, so its lines do not mix with those of the start under
        // test.
        Load(folder.Path);
        var path = DataFolder.SettingsPath(folder.Path);
        var bytes = File.ReadAllBytes(path);
        var pages = bytes.Length / 4096;
        Assert.True(pages > 30, $"{pages} pages");
        // Bytes 28 to 31 of an SQLite header hold the page count, big-endian. Raising it leaves
        // the pages untouched, while the other case drops whole pages and leaves the count as it
        // was.
        if (damage == "a raised count of pages") BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(28), (uint)pages + 5000);
        else bytes = bytes[..((pages - 5) * 4096)];
        File.WriteAllBytes(path, bytes);
        // With 40 pages, for example, the raised count gives 40 held of 5040 counted, and the cut
        // gives 35 held of 40.
        var (held, counted) = damage == "a raised count of pages" ? (pages, pages + 5000) : (pages - 5, pages);
        List<string> readable;
        using (var judge = new SqliteJudge(bytes, null))
        {
            // SQLite's own reads of the damaged bytes set the expectation, so the test need not
            // know which rows stood on the lost pages. A key counts only if its value equals the
            // saved one, compared as a whole number for 'count_' keys and as text for the others.
            readable = values.Keys.Where(key => judge.Read(key) is { } read && read == (key.StartsWith("count_", StringComparison.Ordinal)
                ? PreferenceValue.Of(int.Parse(values[key], System.Globalization.CultureInfo.InvariantCulture)) : PreferenceValue.Of(values[key]))).ToList();
        }

        // Guards against an empty pass: with few or no readable keys, the check that all of them
        // are carried would prove little.
        Assert.True(readable.Count > values.Count / 2, $"SQLite reads {readable.Count}");
        var dumpProblems = new List<string>();
        var dumped = PreferenceDatabase.ReadSaved(path, null, dumpProblems);
        using var log = new CapturedLog();
        var carried = Load(folder.Path);

        var cut = $"the file is cut short: it holds {held} of the {counted} pages its header counts";
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged ({cut}); it is kept as {path}.unreadable, and the "), damage);
        Assert.Contains($"the database is damaged ({cut}): the game keeps it aside and plays on with the values printed", dumpProblems);
        Assert.All(readable, key => Assert.True(carried.ContainsKey(key) && dumped.ContainsKey(key), key));
        Assert.Equal(bytes, File.ReadAllBytes(path + ".unreadable"));
    }

    /// <summary>
    /// The schema still names the table of parts, but its root page is gone. That must cost only
    /// the long text kept there, not the settings table whose pages come before the cut.
    /// </summary>
    [Fact]
    public void A_file_cut_below_the_root_of_the_long_text_table_carries_the_settings_table()
    {
        var texts = SavedTexts(withLong: true);
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        var root = int.Parse(Sql(path, "SELECT rootpage FROM sqlite_master WHERE name = 'prefs_parts'"), System.Globalization.CultureInfo.InvariantCulture);
        var bytes = File.ReadAllBytes(path);
        Assert.True(root > bytes.Length / 4096 / 2, $"the long-text table's root is page {root} of {bytes.Length / 4096}");
        // Pages are numbered from 1, so page `root` begins at (root - 1) * 4096. Cutting there
        // keeps root - 1 whole pages: a root of 20 leaves 19, the number the log line must give.
        File.WriteAllBytes(path, bytes[..((root - 1) * 4096)]);
        var dumpProblems = new List<string>();
        var dumped = PreferenceDatabase.ReadSaved(path, null, dumpProblems);
        using var log = new CapturedLog();

        var carried = Load(folder.Path);

        // The rows on the pages the file holds are carried; the long text, whose part is past them, is told.
        var held = texts.Keys.Where(key => key != LongKey && carried.TryGetValue(key, out var value) && (value.Text ?? $"{value.Int}") == texts[key]).ToList();
        Assert.True(held.Count > Saved / 2, $"{held.Count} carried");
        Assert.Equal(held.Count, dumped.Keys.Count(key => held.Contains(key)));
        Assert.False(carried.ContainsKey(LongKey));
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path}: '{LongKey}' "), string.Join("\n", log.Sink.Lines.Select(line => line.Message)));
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged (the file is cut short: it holds {root - 1} of the "));
        Assert.Contains(dumpProblems, problem => problem.StartsWith($"'{LongKey}' ", StringComparison.Ordinal));
    }

    /// <summary>
    /// An SQLite header takes 100 bytes, so 8 bytes alone cannot be recognised as a database. The
    /// log beside the file supplies the first page, and judging the file without it would wrongly
    /// report something that is not a database.
    /// </summary>
    [Fact]
    public void A_file_cut_to_8_bytes_beside_a_log_that_holds_its_first_page_is_read_with_the_log()
    {
        var texts = PlayedTexts();
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);

        // The first long text makes the table of parts, a change of the schema on the first page, which the log holds.
        var longText = string.Concat(Enumerable.Repeat("a long saved record ", 60));
        LeaveLiveLog(folder.Path, store => store.SetString(LongKey, longText));
        texts[LongKey] = longText;
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(8);
        var dumpProblems = new List<string>();
        var dumped = PreferenceDatabase.ReadSaved(path, null, dumpProblems);
        using var log = new CapturedLog();

        Load(folder.Path);
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));

        Assert.DoesNotContain(log.Sink.Lines, line => line.Message.Contains("not a database", StringComparison.Ordinal));
        // The gold was saved as a whole number and is read with `GetInt`; the other values, the
        // long one from the log included, are read as text.
        Assert.All(texts, text => Assert.Equal(text.Value, text.Key == "currency_1" ? store.GetInt(text.Key).ToString(System.Globalization.CultureInfo.InvariantCulture) : store.GetString(text.Key)));
        Assert.DoesNotContain(dumpProblems, problem => problem.Contains("not a database", StringComparison.Ordinal));
        Assert.Equal(texts.Count, dumped.Count);
    }

    /// <summary>
    /// The table still has the game's columns, so a broken byte in its declaration counts as
    /// damage, not as a sign of another program. The file goes to '.unreadable' rather than
    /// '.foreign', and all its values are carried.
    /// </summary>
    [Fact]
    public void A_table_of_the_games_shape_declared_with_a_damaged_byte_is_damage_and_its_values_are_carried()
    {
        var texts = PlayedTexts();
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf("key TEXT NOT NULL"u8);
        Assert.True(at > 0);
        // Replaces the space after TEXT. A lone 0xA0 is not valid UTF-8, and SQLite takes it as
        // part of a word, so the declared type runs on into NOT while the count of columns stays
        // the same.
        bytes[at + "key TEXT".Length] = 0xA0;
        File.WriteAllBytes(path, bytes);
        var dumpProblems = new List<string>();
        var dumped = PreferenceDatabase.ReadSaved(path, null, dumpProblems);
        using var log = new CapturedLog();

        var carried = Load(folder.Path);

        const string damage = "the text its table 'prefs' is declared with holds damaged bytes";
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged ({damage}); it is kept as {path}.unreadable, and the {texts.Count} values that could be read are carried into a new one."));
        Assert.Equal(texts.Count, carried.Count);
        Assert.Equal(PreferenceValue.Of(texts["user_installed_time"]), carried["user_installed_time"]);
        Assert.Equal(bytes, File.ReadAllBytes(path + ".unreadable"));
        Assert.False(File.Exists(path + ".foreign"));
        Assert.Equal([$"the database is damaged ({damage}): the game keeps it aside and plays on with the values printed"], dumpProblems);
        Assert.Equal(texts.Count, dumped.Count);

        // The next start opens the new database, so the damage must not be told a second time.
        log.Sink.Clear();
        Load(folder.Path);
        Assert.DoesNotContain(log.Sink.Lines, line => line.Level == LogLevel.Error);
    }

    /// <summary>
    /// The counterpart of the damaged declaration above: a fourth column makes the table another
    /// program's, and the same kind of broken byte must not turn that verdict into damage.
    /// </summary>
    [Fact]
    public void A_table_of_another_count_of_columns_with_a_damaged_declared_type_is_another_programs_told_as_found()
    {
        using var folder = new TempFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        Sql(path, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value, note TEXT NOT NULL) WITHOUT ROWID");
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf("note TEXT NOT"u8);
        bytes[at + "note TEXT".Length] = 0xA0;
        File.WriteAllBytes(path, bytes);
        using var log = new CapturedLog();

        Load(folder.Path);

        // The columns are told as SQLite reads them. The broken byte is shown as U+FFFD and joins
        // TEXT and NOT into one type name.
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} holds a table 'prefs' (key TEXT, kind INTEGER, value, note TEXT\uFFFDNOT) of another program, not the game's"),
                    string.Join("\n", log.Sink.Lines.Select(line => line.Message)));
        Assert.Equal(bytes, File.ReadAllBytes(path + ".foreign"));
    }

    /// <summary>Flips one bit of a byte of the first place in the file that holds the text.</summary>
    private static void FlipInFile(string path, string text, int index, int bit)
    {
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        // A text that is missing gives -1 and fails here, before anything is written.
        Assert.True(at > 0, text);
        // Bit 0 is the lowest: 'n' (0x6E) becomes 'o' (0x6F), and bit 3 turns 'i' (0x69) into 'a'
        // (0x61). The length stays the same, so the record's layout and the cell pointers still
        // fit and only the text is wrong.
        bytes[at + index] ^= (byte)(1 << bit);
        File.WriteAllBytes(path, bytes);
    }
}
