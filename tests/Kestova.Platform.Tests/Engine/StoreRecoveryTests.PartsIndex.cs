using System.Globalization;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

/// <summary>
/// A flipped bit of the index of the table of parts, or of a row of that table: a list's parts are read from the
/// table itself in their order, and a list whose parts do not all read there is kept aside, never carried cut.
/// </summary>
public partial class StoreRecoveryTests
{
    private const string MessageList = "chat_msg_list";
    private const int MessageListParts = 40;
    private const string PartsIndex = "sqlite_autoindex_prefs_parts_1";

    private static string MessageId(int i) => $"\"msg_{i:D3}\"";

    /// <summary>
    /// The played game with a long record and a list of message ids, each kept in the table of parts: the list grew
    /// by one part per append, once it was past the length a settings row holds.
    /// </summary>
    private static TempFolder FolderWithList(out Dictionary<string, string> texts)
    {
        texts = PlayedTexts(withLongTexts: true);
        var folder = FolderOf(texts);
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        for (var i = 0; i < MessageListParts; i++)
        {
            store.AppendToList(MessageList, MessageId(i));
            store.Flush(durable: false);
        }

        Assert.True(store.Save());
        texts[MessageList] = $"[{string.Join(',', Enumerable.Range(0, MessageListParts).Select(MessageId))}]";
        return folder;
    }

    /// <summary>The records of a tree of the database (a table or an index, by its name in the schema) whose first field is the key and second the order: each list part's.</summary>
    private static List<RecordLayout> PartRecords(string path, byte[] bytes, string tree)
    {
        var root = int.Parse(Sql(path, $"SELECT rootpage FROM sqlite_master WHERE name = '{tree}'"), CultureInfo.InvariantCulture);
        var map = new PageMap(bytes, [root]);
        return map.Leaves.Concat(map.Interiors).SelectMany(map.Records).Select(record => RecordLayout.At(bytes, record))
                  .Where(record => record.Text(bytes, 0) == MessageList).ToList();
    }

    public static TheoryData<string, int, int, byte, bool> PartsFlips => new()
    {
        // the field of the list's part that a bit of is flipped, which part (-1: the last), which byte of the field
        // (-1: the last) and bit, and whether the table still holds every part of the list
        { "the key of its index entry", 10, -1, 0x01, true },
        { "the key of its index entry", 0, 0, 0x01, true },
        { "the row number of its index entry", 20, -1, 0x01, true },
        { "the key of its row", -1, -1, 0x01, false },
        { "the order of its row", 15, -1, 0x10, false },
    };

    [Theory]
    [MemberData(nameof(PartsFlips))]
    public void A_flipped_bit_of_the_parts_index_reads_a_list_from_its_table_whole_and_one_the_table_holds_cut_is_kept_aside(string field, int part, int at, byte bit, bool whole)
    {
        using var folder = FolderWithList(out var texts);
        var path = DataFolder.SettingsPath(folder.Path);
        var bytes = File.ReadAllBytes(path);
        var index = field.EndsWith("index entry", StringComparison.Ordinal);
        var records = PartRecords(path, bytes, index ? PartsIndex : "prefs_parts");
        var record = records.Single(record => record.Number(bytes, 1) == (part < 0 ? records.Count + part : part));
        var (start, length) = record.Fields[field.StartsWith("the key", StringComparison.Ordinal) ? 0 : field.StartsWith("the order", StringComparison.Ordinal) ? 1 : 2];
        bytes[start + (at < 0 ? length + at : at)] ^= bit;
        File.WriteAllBytes(path, bytes);

        // A flipped index makes a read by it return another list than the one saved; a scan of the table returns the
        // list whole, when the table holds it.
        var byIndex = Sql(path, $"SELECT '[' || group_concat(part, ',') || ']' FROM (SELECT part FROM prefs_parts INDEXED BY {PartsIndex} WHERE key = '{MessageList}' ORDER BY seq)");
        if (index) Assert.NotEqual(texts[MessageList], byIndex);
        using (var judge = new SqliteJudge(bytes, null)) Assert.Equal(whole, judge.Read(MessageList) == PreferenceValue.Of(texts[MessageList]));

        var dumped = Dumped(path);
        using var log = new CapturedLog();
        var played = Played(folder.Path);

        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged (it fails its integrity check: "), string.Join("\n", log.Sink.Lines.Select(line => line.Message)));
        var cut = $"'{MessageList}' is kept in parts that do not all read (the table of parts and its index disagree); it was dropped, and what reads of it";
        var readable = texts.Where(text => whole || text.Key != MessageList).ToDictionary(StringComparer.Ordinal);
        if (!whole)
        {
            // What reads of the cut list is kept aside, and told.
            Assert.True(log.Contains(LogLevel.Error, $"Settings database {path}: {cut}"), string.Join("\n", log.Sink.Lines.Select(line => line.Message)));
            Assert.Contains(dumped.Problems, problem => problem.StartsWith(cut, StringComparison.Ordinal));
            readable[MessageList + UnreadableKeys.Suffix] = played[MessageList + UnreadableKeys.Suffix];
            Assert.StartsWith("[\"msg_000\",", readable[MessageList + UnreadableKeys.Suffix]);
        }

        Assert.Equal(readable, played);
        Assert.Equal(readable, dumped.Values);
        Assert.Equal(bytes, File.ReadAllBytes(path + ".unreadable"));
    }
}
