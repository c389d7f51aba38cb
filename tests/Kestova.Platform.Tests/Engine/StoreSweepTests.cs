using System.Buffers.Binary;
using System.Text;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

/// <summary>
/// A seeded table of damage to a save as the start finds it, each row judged by SQLite (<see cref="SqliteJudge"/>):
/// every value that SQLite reads from the damaged files (with their log), by its key or in a scan, plainly or with
/// writable_schema, each column by its place and a long text from a scan of its parts, exactly as it was saved, is
/// carried; no value is carried under a saved key that differs from its save (a list cut short by a damaged index
/// among them); and a key never saved is carried only where the order of the keys cannot tell it from a true
/// neighbour. Beside seeded damage of pages, cuts and keys, the rows hold every one-bit flip of the schema's record
/// headers, of the case of its letters and of the top bit of its spaces, and flips of each entry of the index of the
/// table of parts.
/// </summary>
public class StoreSweepTests
{
    public enum Save
    {
        Played,
        Imported,
        Settings,
        SettingsAndParts,
    }

    public enum Damage
    {
        CutInsidePage,
        CutInsideLastPage,
        CutAtPageBoundary,
        BitFlips,
        ZeroedPage,
        HeaderBytes,
        RaisedPageCount,
        KeyBitFlip,
        CutBelowPartsRoot,
        CutUnder100Bytes,
        TableTextFlip,
        SchemaFlip,
        PartsIndexKeyFlip,
        PartsIndexRowFlip,
    }

    public enum Page
    {
        Leaf,
        Interior,
        Overflow,
    }

    public enum Temporary
    {
        Working,
        AFileThere,
        Missing,
    }

    /// <summary>One row: the save, its damage and the page it lands on, whether a killed session's log lies beside it, the folder the start can copy into, and the seed that places the damage.</summary>
    private sealed record Sweep(Save Save, Damage Damage, Page? On, bool LiveLog, Temporary Temporary, int Seed)
    {
        public string Name
        {
            get
            {
                var page = On switch
                {
                    Page.Leaf => "a leaf page",
                    Page.Interior => "an interior page",
                    _ => "an overflow page",
                };
                var damage = Damage switch
                {
                    Damage.CutInsidePage => "cut inside a page",
                    Damage.CutInsideLastPage => "cut inside its last page",
                    Damage.CutAtPageBoundary => "cut at a page boundary",
                    Damage.BitFlips => $"bits flipped on {page}",
                    Damage.ZeroedPage => $"{page} zeroed",
                    Damage.RaisedPageCount => "its header's count of pages raised",
                    Damage.KeyBitFlip => "a bit flipped in a key",
                    Damage.CutBelowPartsRoot => "cut below the root page of the long-text table",
                    Damage.CutUnder100Bytes => "cut under 100 bytes",
                    Damage.TableTextFlip => "a space of the settings table's declared text turned to 0xA0",
                    Damage.SchemaFlip => SchemaFlips(Save)[Seed].What,
                    Damage.PartsIndexKeyFlip => "a bit flipped in the key of an entry of the index of the table of parts",
                    Damage.PartsIndexRowFlip => "a bit flipped in the row number of an entry of the index of the table of parts",
                    _ => "header bytes changed",
                };
                var temporary = Temporary switch
                {
                    Temporary.Working => "",
                    Temporary.AFileThere => ", a file where the temporary folder should be",
                    _ => ", no temporary folder",
                };
                var save = Save switch
                {
                    Save.Played => "a played save",
                    Save.Imported => "a few thousand values",
                    Save.Settings => "a played game's settings",
                    _ => "a played game's settings and long texts",
                };
                return $"{save}: {damage}{(LiveLog ? ", a live log beside it" : "")}{temporary} (seed {Seed})";
            }
        }
    }

    private static readonly Dictionary<Save, Lazy<PageMap>> Maps = Enum.GetValues<Save>().ToDictionary(save => save, save => new Lazy<PageMap>(() => PagesOf(FoundOf(save, liveLog: false))));

    private static readonly Dictionary<Save, Lazy<List<(int At, byte Bit, string What)>>> Flips =
        Enum.GetValues<Save>().ToDictionary(save => save, save => new Lazy<List<(int, byte, string)>>(() => SchemaFlipsOf(FoundOf(save, liveLog: false).Database)));

    public static TheoryData<Save, Damage, Page?, bool, Temporary, int> Cases()
    {
        var cases = new TheoryData<Save, Damage, Page?, bool, Temporary, int>();
        foreach (var row in Rows()) cases.Add(row.Save, row.Damage, row.On, row.LiveLog, row.Temporary, row.Seed);
        return cases;
    }

    private static IEnumerable<Sweep> Rows()
    {
        foreach (var save in new[] { Save.Played, Save.Imported })
        {
            var seed = save == Save.Played ? 100 : 200;

            // Each cut twice, the second time with the other way the temporary folder can be broken. Without a log,
            // SQLite reads nothing of a file cut before its last page, as the file holds fewer pages than its header counts.
            foreach (var cut in new[] { Damage.CutInsidePage, Damage.CutInsideLastPage, Damage.CutAtPageBoundary })
            {
                foreach (var liveLog in new[] { false, true })
                {
                    foreach (var broken in new[] { false, true })
                    {
                        yield return new Sweep(save, cut, null, liveLog, broken ? Temporary.AFileThere : Temporary.Working, ++seed);
                        yield return new Sweep(save, cut, null, liveLog, broken ? Temporary.Missing : Temporary.Working, ++seed);
                    }
                }
            }

            foreach (var damage in new[] { Damage.BitFlips, Damage.ZeroedPage })
            {
                foreach (var page in new[] { Page.Leaf, Page.Interior, Page.Overflow })
                {
                    yield return new Sweep(save, damage, page, false, Temporary.Working, ++seed);
                    yield return new Sweep(save, damage, page, false, Temporary.AFileThere, ++seed);
                }
            }

            yield return new Sweep(save, Damage.HeaderBytes, null, false, Temporary.Working, ++seed);
            yield return new Sweep(save, Damage.HeaderBytes, null, false, Temporary.AFileThere, ++seed);
            yield return new Sweep(save, Damage.HeaderBytes, null, true, Temporary.Working, ++seed);
            yield return new Sweep(save, Damage.RaisedPageCount, null, false, Temporary.Working, ++seed);
            yield return new Sweep(save, Damage.RaisedPageCount, null, false, Temporary.AFileThere, ++seed);
            foreach (var liveLog in new[] { false, true })
            {
                // At the page boundary below the root, and inside the page before it.
                yield return new Sweep(save, Damage.CutBelowPartsRoot, null, liveLog, Temporary.Working, ++seed);
                yield return new Sweep(save, Damage.CutBelowPartsRoot, null, liveLog, Temporary.AFileThere, ++seed);
            }

            // The played save's killed session grew the file, so its log holds the first page.
            for (var i = 0; i < 3 && save == Save.Played; i++) yield return new Sweep(save, Damage.CutUnder100Bytes, null, true, i == 2 ? Temporary.AFileThere : Temporary.Working, ++seed);
            for (var i = 0; i < TableTextSpaces; i++) yield return new Sweep(save, Damage.TableTextFlip, null, false, Temporary.Working, 5000 + i);
        }

        // Each key of the played save, twice, one bit of one of its bytes flipped where its row keeps it.
        for (var i = 0; i < 2 * SweptSaves.Played.Quit.Values.Count; i++) yield return new Sweep(Save.Played, Damage.KeyBitFlip, null, false, Temporary.Working, 1000 + i);

        // Every one-bit flip of the record headers of the schema's rows, and the case bit of every letter and the top
        // bit of every space in them, in a save without the table of parts and in one with it.
        foreach (var save in new[] { Save.Settings, Save.SettingsAndParts })
        {
            for (var i = 0; i < SchemaFlips(save).Count; i++) yield return new Sweep(save, Damage.SchemaFlip, null, false, Temporary.Working, i);
        }

        // Each entry of the index of the table of parts, one bit of its key flipped, and one bit of its row number.
        for (var i = 0; i < PartsIndexEntries().Count; i++)
        {
            yield return new Sweep(Save.SettingsAndParts, Damage.PartsIndexKeyFlip, null, false, Temporary.Working, 7000 + i);
            yield return new Sweep(Save.SettingsAndParts, Damage.PartsIndexRowFlip, null, false, Temporary.Working, 8000 + i);
        }
    }

    /// <summary>
    /// The one-bit flips of the schema's rows on the first page of the database: each bit of each record's header of
    /// serial types, the case bit of each letter and the top bit of each space of its texts, each with what it turns.
    /// </summary>
    private static List<(int At, byte Bit, string What)> SchemaFlips(Save save) => Flips[save].Value;

    private static List<(int At, byte Bit, string What)> SchemaFlipsOf(byte[] database)
    {
        string[] fields = ["type", "name", "table's name", "root page", "declaration"];
        var flips = new List<(int, byte, string)>();
        foreach (var row in SchemaRows.Of(database))
        {
            var of = $"of the schema row of '{row.Text(database, SchemaRows.Name)}'";
            for (var at = row.Header; at < row.HeaderEnd; at++)
            {
                for (var bit = 0; bit < 8; bit++) flips.Add((at, (byte)(1 << bit), $"bit {bit} of byte {at - row.Header} of the record header {of} flipped"));
            }

            for (var field = 0; field < row.Fields.Count; field++)
            {
                if (row.Types[field] < 13 || row.Types[field] % 2 == 0) continue;
                var (start, length) = row.Fields[field];
                for (var at = start; at < start + length; at++)
                {
                    var c = (char)database[at];
                    if (char.IsAsciiLetter(c)) flips.Add((at, (byte)0x20, $"the case of '{c}' at {at - start} of the {fields[field]} {of} turned"));
                    if (c == ' ') flips.Add((at, (byte)0x80, $"the space at {at - start} of the {fields[field]} {of} turned to 0xA0"));
                }
            }
        }

        return flips;
    }

    /// <summary>The entries of the index of the table of parts of the save with long texts, each a record of its key, order and row number.</summary>
    private static List<RecordLayout> PartsIndexEntries()
    {
        var save = FoundOf(Save.SettingsAndParts, liveLog: false);
        var root = Roots(save)[PartsIndex];
        var map = new PageMap(save.Database, [root]);
        return map.Leaves.Concat(map.Interiors).SelectMany(map.Records).Select(record => RecordLayout.At(save.Database, record)).ToList();
    }

    private const string PartsIndex = "sqlite_autoindex_prefs_parts_1";

    // The settings table's declared text, as the store declares it, and its spaces.
    private const string TableText = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID";
    private const int TableTextSpaces = 15;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_value_that_SQLite_reads_by_key_as_saved_is_carried_and_none_that_differs_from_the_save(Save save, Damage damage, Page? on, bool liveLog, Temporary temporary, int seed)
    {
        var sweep = new Sweep(save, damage, on, liveLog, temporary, seed);
        var found = FoundOf(save, liveLog);
        using var folder = new TempFolder();
        var path = DataFolder.SettingsPath(folder.Path);

        // The damaged files, as the start finds them.
        var database = Damaged(found.Database, sweep);
        File.WriteAllBytes(path, database);
        if (found.Log != null) File.WriteAllBytes(path + "-wal", found.Log);

        // What SQLite reads of them by key, as saved: each of those the start must carry. SQLite reads the bytes that
        // a cut inside a page took as zeros, so a value whose cell runs into them (a number ending in a zero byte) may
        // read as saved by chance: it need not be carried, unless the log holds that page whole.
        using var judge = new SqliteJudge(database, found.Log);
        var map = Maps[save].Value;
        var cutShort = found.Log != null && LogHolds(found.Log, (database.Length / map.PageSize) + 1) ? [] : map.KeysCutShort(database);
        var mustCarry = found.Values.Keys.Where(key => judge.Reads(key, found.Values[key]) && !cutShort.Contains(key)).ToList();

        // The start, with the temporary folder it has.
        using var temporaryParent = new TempFolder();
        var temporaryFolder = Path.Combine(temporaryParent.Path, "tmp");
        if (temporary == Temporary.Working) Directory.CreateDirectory(temporaryFolder);
        if (temporary == Temporary.AFileThere) File.WriteAllText(temporaryFolder, "a file, where the temporary folder should be");
        using var log = new CapturedLog();
        Dictionary<string, PreferenceValue?> carried;
        using (FileSeam.Begin(temporaryFolder: temporaryFolder)) carried = Carried(folder.Path);

        // A value that differs from the save may be carried only when the damage changed bytes in place and SQLite
        // reads that changed value by its key too: nothing in the files tells it from a saved one. A cut changes no
        // byte that is still there.
        var inPlace = damage is Damage.BitFlips or Damage.ZeroedPage or Damage.HeaderBytes or Damage.RaisedPageCount or Damage.KeyBitFlip or Damage.TableTextFlip
                                or Damage.SchemaFlip or Damage.PartsIndexKeyFlip or Damage.PartsIndexRowFlip;
        var notCarried = mustCarry.Where(key => carried.GetValueOrDefault(key) != found.Values[key]).ToList();
        var differing = carried.Where(value => !value.Key.Contains(UnreadableKeys.Suffix, StringComparison.Ordinal) && value.Value != null &&
                                               !(found.Values.TryGetValue(value.Key, out var saved) && saved == value.Value) &&
                                               !(inPlace && judge.Reads(value.Key, value.Value.Value)))
                               .Select(value => value.Key).ToList();

        // A key never saved, carried though the order of the keys around it shows it to be the one out of place and
        // SQLite's read by that key does not reach it.
        var outOfPlace = carried.Where(value => !value.Key.Contains(UnreadableKeys.Suffix, StringComparison.Ordinal) && !found.Values.ContainsKey(value.Key) &&
                                                !OrderCannotTell(judge.ScanOrder, value.Key) && judge.Read(value.Key) != value.Value)
                                .Select(value => value.Key).ToList();
        var asides = carried.Keys.Count(key => key.Contains(UnreadableKeys.Suffix, StringComparison.Ordinal));
        var told = log.Sink.Lines.FirstOrDefault(line => line.Level == LogLevel.Error).Message ?? "nothing";
        Assert.True(notCarried.Count == 0 && differing.Count == 0 && outOfPlace.Count == 0,
                    $"{sweep.Name}: SQLite reads {mustCarry.Count} of the {found.Values.Count} saved values by key as saved; the start carried {carried.Count - asides} " +
                    $"and kept {asides} aside. Not carried as saved: {notCarried.Count} ({string.Join(", ", notCarried.Take(5).Select(key => $"'{key}'"))}). " +
                    $"Carried other than saved: {differing.Count} ({string.Join(", ", differing.Take(5).Select(key => $"'{key}' as {Shown(carried[key])}, " +
                    $"saved as {Shown(found.Values.TryGetValue(key, out var saved) ? saved : null)}, read by SQLite as {Shown(judge.Read(key))}"))}). " +
                    $"Carried under a key never saved that the order shows out of place: {outOfPlace.Count} ({string.Join(", ", outOfPlace.Take(5).Select(key => $"'{key}'"))}). The start said: {told}");
    }

    private static SweptSave SaveOf(Save save) => save == Save.Played ? SweptSaves.Played : SweptSaves.Imported;

    /// <summary>The files of the save as the start finds them: as its player quit it, or as a killed session left it with its log.</summary>
    private static FoundSave FoundOf(Save save, bool liveLog) => save switch
    {
        Save.Settings => SweptSaves.Settings,
        Save.SettingsAndParts => SweptSaves.SettingsAndParts,
        _ => liveLog ? SaveOf(save).Killed : SaveOf(save).Quit,
    };

    /// <summary>
    /// Whether the keys around one never saved leave its place in order untold: it stands in order between the keys
    /// scanned before and after it, or those two are in order and so is it with either one of them left out (the
    /// key out of place may be it or that neighbour). The scan's ends stand in order with every key.
    /// </summary>
    private static bool OrderCannotTell(List<string> order, string key)
    {
        var at = order.IndexOf(key);
        if (at < 0) return true;
        string? Near(int offset) => at + offset >= 0 && at + offset < order.Count ? order[at + offset] : null;
        static bool Before(string? less, string? more) => less == null || more == null || string.CompareOrdinal(less, more) < 0;
        if (Before(Near(-1), key) && Before(key, Near(1))) return true;
        return Before(Near(-1), Near(1)) && ((Before(Near(-1), key) && Before(key, Near(2))) || (Before(Near(-2), key) && Before(key, Near(1))));
    }

    private static string Shown(PreferenceValue? value) => value switch
    {
        null => "none",
        { Kind: PreferenceKind.Text, Text: var text } => $"\"{(text!.Length > 40 ? text[..40] + "…" : text)}\"",
        { Kind: PreferenceKind.Int, Int: var whole } => $"{whole}",
        { Float: var real } => $"{real}f",
    };

    /// <summary>Every value the start carries from the folder, a long text read as the game reads it (null: it cannot be read).</summary>
    private static Dictionary<string, PreferenceValue?> Carried(string dataDir)
    {
        using var database = DataFolder.SettingsDatabase(dataDir);
        var carried = database.Load().ToDictionary(value => value.Key, value => (PreferenceValue?)value.Value, StringComparer.Ordinal);
        foreach (var key in database.DeferredKeys()) carried[key] = database.TryRead(key, out var text) ? PreferenceValue.Of(text) : null;
        return carried;
    }

    /// <summary>The database's bytes with the row's damage, placed by its seed on the pages of the save as its player quit it.</summary>
    private static byte[] Damaged(byte[] found, Sweep sweep)
    {
        var random = new Random(sweep.Seed);
        var bytes = found.ToArray();
        var map = Maps[sweep.Save].Value;
        switch (sweep.Damage)
        {
            case Damage.CutInsidePage or Damage.CutInsideLastPage or Damage.CutAtPageBoundary:
                var pages = bytes.Length / map.PageSize;
                var whole = sweep.Damage == Damage.CutInsideLastPage ? pages - 1 : random.Next(1, pages);
                return bytes[..((whole * map.PageSize) + (sweep.Damage == Damage.CutAtPageBoundary ? 0 : random.Next(1, map.PageSize)))];
            case Damage.HeaderBytes:
                for (var i = 0; i < 2; i++) bytes[random.Next(100)] ^= (byte)random.Next(1, 256);
                return bytes;
            case Damage.RaisedPageCount:
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(28), (uint)(bytes.Length / map.PageSize) + (uint)random.Next(1, 1000));
                return bytes;
            case Damage.CutBelowPartsRoot:
                // The first seed of a pair cuts at the page boundary below the root, the second inside the page before it.
                var root = Roots(FoundOf(sweep.Save, liveLog: false))["prefs_parts"];
                return bytes[..(((root - 1) * map.PageSize) - (sweep.Seed % 2 == 0 ? 0 : random.Next(1, map.PageSize)))];
            case Damage.CutUnder100Bytes:
                // Shorter than the header's first bytes but for the last seed of each save, which cuts inside the header.
                Assert.True(LogHolds(SaveOf(sweep.Save).Killed.Log!, 1), "the killed session's log holds the first page");
                return bytes[..(sweep.Seed % 3 == 0 ? random.Next(16, 100) : random.Next(2, 16))];
            case Damage.TableTextFlip:
                var text = Encoding.UTF8.GetBytes(TableText);
                var declared = bytes.AsSpan(0, map.PageSize).IndexOf(text);
                Assert.True(declared > 0);
                var spaces = Enumerable.Range(0, text.Length).Where(i => text[i] == (byte)' ').ToList();
                Assert.Equal(TableTextSpaces, spaces.Count);
                bytes[declared + spaces[sweep.Seed - 5000]] = 0xA0;
                return bytes;
            case Damage.SchemaFlip:
                var (flipAt, flip, _) = SchemaFlips(sweep.Save)[sweep.Seed];
                bytes[flipAt] ^= flip;
                return bytes;
            case Damage.PartsIndexKeyFlip or Damage.PartsIndexRowFlip:
                // A row number of 1 is kept in no byte, as a serial type of its own: that type is flipped to the one of 0.
                var entry = PartsIndexEntries()[sweep.Seed % 1000];
                var (fieldAt, fieldLength) = entry.Fields[sweep.Damage == Damage.PartsIndexKeyFlip ? 0 : 2];
                if (fieldLength == 0) bytes[entry.SerialTypes[2]] ^= 1;
                else bytes[fieldAt + random.Next(fieldLength)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case Damage.KeyBitFlip:
                var keys = SaveOf(sweep.Save).Quit.Values.Keys.Order(StringComparer.Ordinal).ToList();
                var key = keys[(sweep.Seed - 1000) % keys.Count];
                var at = KeyInRow(bytes, Maps[sweep.Save].Value, key);
                bytes[at + random.Next(Encoding.UTF8.GetByteCount(key))] ^= (byte)(1 << random.Next(8));
                return bytes;
        }

        var ofKind = sweep.On switch
        {
            Page.Leaf => map.Leaves,
            Page.Interior => map.Interiors,
            _ => map.Overflows,
        };
        Assert.NotEmpty(ofKind);
        var page = ofKind[random.Next(ofKind.Count)];
        var start = (page - 1) * map.PageSize;
        if (sweep.Damage == Damage.ZeroedPage)
        {
            bytes.AsSpan(start, map.PageSize).Clear();
            return bytes;
        }

        var used = (sweep.On == Page.Overflow ? Enumerable.Range(0, map.PageSize) : map.UsedBytes(page)).ToArray();
        for (var i = 0; i < 4; i++) bytes[start + used[random.Next(used.Length)]] ^= (byte)(1 << random.Next(8));
        return bytes;
    }

    /// <summary>Whether a frame of the log holds the page: each frame is its page's number, 20 bytes more of its header, and the page.</summary>
    private static bool LogHolds(byte[] log, int page)
    {
        var frameBytes = 24 + (int)BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(8));
        for (var at = 32; at + frameBytes <= log.Length; at += frameBytes)
        {
            if (BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(at)) == page) return true;
        }

        return false;
    }

    /// <summary>The pages of the save as its player quit it, walked from the roots its schema gives.</summary>
    private static PageMap PagesOf(FoundSave quit) => new(quit.Database, Roots(quit).Values.Where(root => root > 1));

    /// <summary>The root page of each table and index of the save as its player quit it, by name.</summary>
    private static Dictionary<string, int> Roots(FoundSave quit)
    {
        using var copy = new TempFolder();
        var path = Path.Combine(copy.Path, "quit.db");
        File.WriteAllBytes(path, quit.Database);
        return SqlOn.Run(path, "SELECT group_concat(name || ':' || rootpage) FROM sqlite_master").Split(',')
                    .Select(entry => entry.Split(':')).ToDictionary(entry => entry[0], entry => int.Parse(entry[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Where the key's bytes begin in its row of the settings table: on a leaf page, just past the record's header,
    /// whose serial type of the key (a text of its length) stands before the two of kind and value (the value's of one
    /// byte or two).
    /// </summary>
    private static int KeyInRow(byte[] bytes, PageMap map, string key)
    {
        var text = Encoding.UTF8.GetBytes(key);
        foreach (var leaf in map.Leaves)
        {
            var start = (leaf - 1) * map.PageSize;
            for (var at = bytes.AsSpan(start, map.PageSize).IndexOf(text); at >= 0;)
            {
                var place = start + at;
                if (bytes[place - 3] == 13 + (2 * text.Length) || bytes[place - 4] == 13 + (2 * text.Length)) return place;
                var next = bytes.AsSpan(place + 1, start + map.PageSize - place - 1).IndexOf(text);
                at = next < 0 ? -1 : at + 1 + next;
            }
        }

        throw new InvalidOperationException($"no row of '{key}' on a leaf page");
    }
}
