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
    [InlineData("one byte short")]
    [InlineData("one byte short, a live log beside it")]
    [InlineData("a long text's part")]
    [InlineData("a long text's part, a live log beside it")]
    public void A_page_the_file_holds_only_in_part_carries_each_row_that_reads_the_same_whatever_its_missing_bytes_hold_and_keeps_the_others_aside(string torn)
    {
        var withLong = torn.StartsWith("a long text", StringComparison.Ordinal);
        var texts = SavedTexts(withLong);
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        var liveLog = torn.EndsWith("a live log beside it", StringComparison.Ordinal);

        // The log's writes change the first leaves and the top of the table; the file's last page is not among them.
        if (liveLog) LeaveLiveLog(folder.Path, store => Enumerable.Range(0, Late).ToList().ForEach(i => store.SetInt($"late_{i:D2}", i)));
        for (var i = 0; liveLog && i < Late; i++) texts[$"late_{i:D2}"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(file.Length - (withLong ? 1000 : 1));
        var (found, foundLog) = (File.ReadAllBytes(path), liveLog ? File.ReadAllBytes(path + "-wal") : null);
        using var log = new CapturedLog();

        Load(folder.Path);

        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged (the file is cut short: "), torn);
        Assert.Equal(found, File.ReadAllBytes(path + ".unreadable"));
        Assert.Equal(foundLog, File.Exists(path + ".unreadable-wal") ? File.ReadAllBytes(path + ".unreadable-wal") : null);
        log.Sink.Clear();
        using var carried = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        var asides = carried.Keys.Where(key => key.EndsWith(UnreadableKeys.Suffix, StringComparison.Ordinal)).ToList();
        var sound = carried.Keys.Except(asides).ToList();

        // Every value carried as sound is the one saved; only what stands on the missing bytes is kept aside, and told.
        Assert.All(sound, key => Assert.Equal(texts[key], key == "currency_1" ? carried.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : carried.GetString(key)));
        Assert.Equal(texts.Count - asides.Count, sound.Count);
        Assert.All(asides, aside => Assert.DoesNotContain(aside[..^UnreadableKeys.Suffix.Length], sound));
        if (withLong) Assert.Contains(UnreadableKeys.Nth(LongKey, 1), asides);
        else Assert.Single(asides);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_torn_top_page_whose_leaves_are_in_the_log_carries_every_value_that_SQLite_reads_by_key()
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
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(root * 4096L - 1);
        var readable = ReadAsSavedByKey(path, texts);
        Assert.True(readable.Count >= texts.Count - 2, $"{readable.Count} of {texts.Count}");
        using var log = new CapturedLog();

        Load(folder.Path);

        Assert.True(log.Contains(LogLevel.Error, $"the file is cut short: its page {root} is there only in part"));
        using var carried = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        Assert.All(readable.Where(k => k != "currency_1"), key => Assert.Equal(texts[key], carried.GetString(key)));
        Assert.Equal(300, carried.GetInt("currency_1"));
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
}
