/*
 * Saves a small game in a temporary folder, spoils the folder as the case's name says, and checks
 * that the settings dump foretells what the game makes of it. The name is matched whole, by its
 * start, its end or a phrase, so one name can set off several steps, and these run in the order
 * they are written. A snapshot taken after the spoiling is compared right after the dump, before
 * the game loads the folder, because that load may itself change files. What is saved after the
 * load must then equal the dump byte for byte, and the messages are checked by the same name.
 */
using System.Buffers.Binary;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>The settings dump on folders as a player may leave them: it changes nothing there and prints what the game then reads.</summary>
public class SettingsDumpTests
{
    /// <summary>
    /// 600 texts of 100 characters come to some 60,000 bytes, more than fourteen pages of 4096, so
    /// the table spans several leaves and the fourth page exists to be overwritten.
    /// </summary>
    private const int Messages = 600;

    /// <summary>A saved game with 300 gold and rows enough for a page of them to be damaged, its player quit.</summary>
    private static TempFolder QuitFolder()
    {
        // The folder passes to the caller, who disposes it, while the store is closed on return,
        // so no open connection is left when a case starts to change the files.
        var folder = new TempFolder();
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        store.SetInt("currency_1", 300);
        // Three digits keep the keys in the same order by text as by number (msg_000 to msg_599),
        // which the last check of the test uses.
        for (var i = 0; i < Messages; i++) store.SetString($"msg_{i:D3}", new string('m', 100));
        Assert.True(store.Save());
        return folder;
    }

    /// <summary>The quit folder after a player on it was killed as a phone kills an app: its log and index beside the database.</summary>
    private static void Killed(string dataDir)
    {
        // Runs a real player process that is killed at its eighth write. The database must still
        // be sound when this runs, as the player has to open it first. The checks after it guard
        // the setup: without a filled log and an index, the cases named after them would test
        // nothing.
        var run = PlayerProcess.RunTyped(["wait 1", "quit"], "--data-dir", dataDir, "--clock", "2026-03-10T08:00:00Z", "--kill-at-write", "8");
        Assert.True(run.Output.Contains("kill: after write 8", StringComparison.Ordinal), run.All);
        Assert.True(new FileInfo(DataFolder.SettingsPath(dataDir) + "-wal").Length > 0, "the kill left no log");
        Assert.True(File.Exists(DataFolder.SettingsPath(dataDir) + "-shm"), "the kill left no index");
    }

    // An old settings file with the saved game's gold, as earlier versions wrote one.
    private const string OldSettings = "{\"format\": 1, \"int\": {\"currency_1\": 300}, \"float\": {}, \"string\": {}}";

    /// <summary>The database in place made one with no table, its log left as it is.</summary>
    private static void WithNoTable(string path)
    {
        using var other = new TempFolder();
        var none = Path.Combine(other.Path, "none.db");
        // SQLite leaves a new database file empty until something is written; setting the version
        // makes it write a first page, so the file is a valid database that holds no table.
        SqlOn.Run(none, "PRAGMA user_version = 1");
        File.Copy(none, path, overwrite: true);
    }

    /// <summary>
    /// The first cell of the settings table's root page made to lead to the leaf the second leads to: every row that
    /// SQLite then meets reads without an error, but the first leaf's are never met.
    /// </summary>
    private static void LeadFirstCellToSecondLeaf(string path)
    {
        const int pageSize = 4096;
        var bytes = File.ReadAllBytes(path);
        // SQLite counts pages from 1, so page n starts at byte (n - 1) * 4096: a root on page 2
        // starts at 4096.
        var root = int.Parse(SqlOn.Run(path, "SELECT rootpage FROM sqlite_master WHERE name = 'prefs'"), System.Globalization.CultureInfo.InvariantCulture);
        var page = bytes.AsSpan((root - 1) * pageSize, pageSize);
        // 0x02 marks an interior page of an index b-tree in SQLite's file format. The offsets
        // below fit that kind of page only, so a table laid out otherwise stops here instead of
        // having arbitrary bytes changed.
        Assert.Equal(0x02, page[0]);
        // An interior page's header takes 12 bytes, and the two-byte, big-endian offsets of its
        // cells follow it: the first cell's at 12, the second's at 14.
        var (first, second) = (BinaryPrimitives.ReadUInt16BigEndian(page[12..]), BinaryPrimitives.ReadUInt16BigEndian(page[14..]));
        // A cell begins with the four-byte number of the page it leads to. Copying just those
        // bytes redirects the first cell and leaves its own row readable.
        page.Slice(second, 4).CopyTo(page[first..]);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>What the dump tells of a row's folder that the start keeps aside and that holds no saved value, so that the dump exits 0 all the same.</summary>
    private static readonly Dictionary<string, string> KeptAsideTold = new()
    {
        ["a journal of garbage"] = "-journal beside it cannot be used (it is not a journal): the game reads the database without it, and keeps it aside where the folder can be written",
        ["a killed player's log and a journal of another database"] = "-journal beside it cannot be used (it is the rollback journal of another database",
        ["a read-only folder with a killed player's log and a journal of another database"] = "-journal beside it cannot be used (it is the rollback journal of another database",
        ["a named pipe as the log of a database whose last page is there only in part"] = "-wal beside it cannot be used (it is a named pipe)",
        ["a folder where the log goes"] = "-wal beside it cannot be used (it is a folder)",
        ["a named pipe where the index goes"] = "-shm beside it cannot be used (it is a named pipe)",
        ["a link to nothing where the journal goes"] = "-journal beside it cannot be used (it is a link to nothing)",
        ["a stale finished replacement beside a sound database"] = "dump-settings: the database has a finished replacement beside it, but it is not damaged and stays: the game keeps",
        ["a named pipe where the replacement goes"] = ".new beside it cannot be used (it is a named pipe): the game keeps it aside, unused",
    };

    /// <summary>
    /// The number is the exit code the dump must return. It is 0 also for a folder with odd files
    /// in it, as long as the saved gold is read without a damaged or missing database to report.
    /// </summary>
    [Theory]
    [InlineData("a quit folder", 0)]
    [InlineData("a read-only folder", 0)]
    [InlineData("a journal of garbage", 0)]
    [InlineData("a damaged page", 1)]
    [InlineData("a root cell that leads to another leaf", 1)]
    [InlineData("a killed player's log and index", 0)]
    [InlineData("a killed player's log without its index", 0)]
    [InlineData("a killed player's log and a journal of another database", 0)]
    [InlineData("a read-only folder with a killed player's log and a journal of another database", 0)]
    [InlineData("a named pipe in the database's place", 1)]
    [InlineData("a data folder that is a file", 1)]
    [InlineData("a percent escape in the folder's name, beside a folder of the name it decodes to with another save", 0)]
    [InlineData("a long row without its parts, and no table of parts", 1)]
    [InlineData("an empty database", 1)]
    [InlineData("a one-byte database", 1)]
    [InlineData("a killed player's log beside an empty database", 1)]
    [InlineData("a database whose last page is there only in part", 1)]
    [InlineData("a named pipe as the log of a database whose last page is there only in part", 1)]
    [InlineData("a killed player's log with no database", 1)]
    [InlineData("a header-only database", 1)]
    [InlineData("a killed player's log beside a header-only database", 1)]
    [InlineData("a database with no table beside a killed player's log", 1)]
    [InlineData("a database with no table beside an old settings file", 0)]
    [InlineData("an empty database beside an old settings file", 1)]
    [InlineData("a database an earlier version kept aside, and none in place", 1)]
    [InlineData("a finished replacement beside a database with a damaged page", 1)]
    [InlineData("a finished replacement and no database", 0)]
    [InlineData("a header whose schema format SQLite does not read", 1)]
    [InlineData("a killed player's log beside a 101-byte database", 1)]
    [InlineData("a folder where the log goes", 0)]
    [InlineData("a named pipe where the index goes", 0)]
    [InlineData("a link to nothing where the journal goes", 0)]
    [InlineData("a stale finished replacement beside a sound database", 0)]
    [InlineData("a named pipe where the replacement goes", 0)]
    public async Task The_dump_changes_nothing_in_the_folder_and_prints_what_the_game_then_reads(string folderHolds, int exitCode)
    {
        using var folder = QuitFolder();
        var dataDir = folder.Path;
        var path = DataFolder.SettingsPath(folder.Path);
        // Copied while the database is still sound, so the replacement holds the whole saved game
        // whatever is done to the database afterwards.
        if (folderHolds.Contains("finished replacement", StringComparison.Ordinal)) File.Copy(path, path + ".new");
        if (folderHolds == "a finished replacement and no database") File.Delete(path);
        if (folderHolds == "a journal of garbage") File.WriteAllBytes(path + "-journal", Enumerable.Repeat((byte)0x5A, 3000).ToArray());
        if (folderHolds.EndsWith("a damaged page", StringComparison.Ordinal))
        {
            using var file = File.OpenWrite(path);
            // Byte 12288 is the start of the fourth page. That one page is overwritten whole, and
            // the header with the pages before it stays intact.
            file.Position = 3 * 4096;
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        if (folderHolds == "a root cell that leads to another leaf") LeadFirstCellToSecondLeaf(path);
        // The row stays in the table but its value is gone, so only the gold is lost and the 600
        // messages still read.
        if (folderHolds == "a long row without its parts, and no table of parts") SqlOn.Run(path, "UPDATE prefs SET kind = 3, value = NULL WHERE key = 'currency_1'");
        // This has to come before the steps that cut, empty, replace or delete the database: the
        // player needs a sound one to run on, and its log must then lie beside the spoiled one.
        if (folderHolds.Contains("a killed player's", StringComparison.Ordinal)) Killed(dataDir);
        if (folderHolds == "a killed player's log without its index") File.Delete(path + "-shm");
        if (folderHolds.EndsWith("an empty database", StringComparison.Ordinal) || folderHolds.StartsWith("an empty database", StringComparison.Ordinal)) File.WriteAllBytes(path, []);
        if (folderHolds.EndsWith("with no database", StringComparison.Ordinal)) File.Delete(path);
        // 100 bytes are exactly SQLite's file header. The 101-byte case keeps one byte more, so
        // there the first page has begun but is not whole.
        if (folderHolds.EndsWith("a header-only database", StringComparison.Ordinal)) File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]);
        if (folderHolds.EndsWith("a 101-byte database", StringComparison.Ordinal)) File.WriteAllBytes(path, File.ReadAllBytes(path)[..101]);
        if (folderHolds.StartsWith("a database with no table", StringComparison.Ordinal)) WithNoTable(path);
        if (folderHolds.EndsWith("an old settings file", StringComparison.Ordinal)) File.WriteAllText(DataFolder.LegacySettingsPath(dataDir), OldSettings);
        if (folderHolds.StartsWith("a database an earlier version kept aside", StringComparison.Ordinal)) File.Move(path, path + ".unreadable");
        if (folderHolds == "a one-byte database") File.WriteAllBytes(path, File.ReadAllBytes(path)[..1]);
        // Dropping a single byte leaves the last page with 4095 of its 4096 bytes.
        if (folderHolds.EndsWith("only in part", StringComparison.Ordinal)) File.WriteAllBytes(path, File.ReadAllBytes(path)[..^1]);
        if (folderHolds.StartsWith("a named pipe as the log", StringComparison.Ordinal)) OddFiles.NamedPipe(path + "-wal");
        if (folderHolds == "a folder where the log goes") Directory.CreateDirectory(path + "-wal");
        if (folderHolds == "a named pipe where the index goes") OddFiles.NamedPipe(path + "-shm");
        if (folderHolds == "a named pipe where the replacement goes") OddFiles.NamedPipe(path + ".new");
        if (folderHolds == "a link to nothing where the journal goes") File.CreateSymbolicLink(path + "-journal", "nowhere");
        // Bytes 44 to 47 of the header hold the schema format as a big-endian number, so a 5 in
        // the last of them makes the format 5; SQLite reads 1 to 4.
        if (folderHolds.StartsWith("a header", StringComparison.Ordinal)) File.WriteAllBytes(path, [.. File.ReadAllBytes(path).Select((b, i) => i == 47 ? (byte)5 : b)]);
        // Written after the killed run, so that the player of that run does not meet the foreign
        // journal.
        if (folderHolds.EndsWith("a journal of another database", StringComparison.Ordinal)) File.WriteAllBytes(path + "-journal", OtherDatabase.HotJournal());
        if (folderHolds == "a named pipe in the database's place")
        {
            File.Move(path, path + ".saved");
            OddFiles.NamedPipe(path);
        }

        // From here on dataDir names the file itself, while path still names the database in the
        // folder around it.
        if (folderHolds == "a data folder that is a file") File.WriteAllText(dataDir = Path.Combine(folder.Path, "data"), "notes");
        if (folderHolds.StartsWith("a percent escape", StringComparison.Ordinal))
        {
            // %41 decodes to A, so a path taken for a URI would lead to saveAx. The two saves
            // differ in their gold, 300 here and 999999 there, so reading the wrong folder shows
            // in the print.
            Directory.CreateDirectory(dataDir = Path.Combine(folder.Path, "save%41x"));
            File.Move(path, DataFolder.SettingsPath(dataDir));
            using var other = new PreferenceStore(DataFolder.SettingsDatabase(Path.Combine(folder.Path, "saveAx")));
            other.SetInt("currency_1", 999999);
            Assert.True(other.Save());
        }

        // Taken of the whole temporary folder, not of dataDir alone, so a change beside the data
        // folder would show as well.
        var before = OddFiles.Snapshot(folder.Path);
        var dump = new MemoryStream();
        var errors = new StringWriter();
        var readOnly = folderHolds.StartsWith("a read-only folder", StringComparison.Ordinal);
        // A using statement accepts null, so the other cases run with the folder writable. The
        // game's load stands inside the block too, as it has to meet the same read-only folder as
        // the dump.
        using (readOnly ? new ReadOnlyPaths(path, folder.Path) : null)
        {
            // Bounded, as a read of a named pipe never ends.
            Assert.Equal(exitCode, await TimeBound.Within(() => SettingsDump.Write(dataDir, dump, errors)));
            Assert.Equal(before, OddFiles.Snapshot(folder.Path));

            // The game opens the folder (in one it cannot write, it changes nothing there either), then what it kept
            // there is read back whole (its long texts too).
            using var database = DataFolder.SettingsDatabase(dataDir);
            // Loading makes the game do its own repair, import or replacement, and the comparison
            // after the block reads the outcome.
            var loaded = database.Load();
            if (exitCode == 0) Assert.Equal(300, loaded["currency_1"].Int);
            if (readOnly) Assert.Equal(before, OddFiles.Snapshot(folder.Path));
        }

        var saved = PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(dataDir), null, new List<string>());
        var read = PreferenceJson.Serialize(saved);

        // The dump is the serialized settings and one newline, nothing more; messages go to the
        // error writer, so the output stays plain JSON.
        Assert.Equal([.. read, (byte)'\n'], dump.ToArray());
        var keptAside = KeptAsideTold.GetValueOrDefault(folderHolds);
        // Comparing the two truths checks both ways: a clean case must print no message at all,
        // and a case with exit code 1 or a file kept aside must print one.
        Assert.Equal(exitCode == 0 && keptAside == null, errors.ToString().Length == 0);
        if (keptAside != null) Assert.Contains(keptAside, errors.ToString());
        if (folderHolds.EndsWith("a 101-byte database", StringComparison.Ordinal))
        {
            // One reason, as the start gives it: the page the file holds in part keeps every value from being read.
            Assert.Equal("dump-settings: the database is damaged (the file is cut short: its page 1 is there only in part): the game keeps it aside and starts from defaults\n", errors.ToString());
        }

        if (exitCode == 0) Assert.Contains("\"currency_1\": 300", System.Text.Encoding.UTF8.GetString(read));
        if (folderHolds == "a named pipe in the database's place") Assert.Contains($"dump-settings: the settings database {path} could not be opened (it is a named pipe, not a file)", errors.ToString());
        if (folderHolds == "a data folder that is a file") Assert.Contains($"{dataDir} is a file, not a folder", errors.ToString());
        if (folderHolds == "a root cell that leads to another leaf") Assert.Contains("dump-settings: the database fails its integrity check (", errors.ToString());
        if (folderHolds.EndsWith("an empty database", StringComparison.Ordinal)) Assert.Contains("dump-settings: the database is damaged (the file is empty)", errors.ToString());
        // The exit code is 1 here although the old file's values are taken in, because a damaged
        // database is reported. A database with no table beside the same old file gives 0 and no
        // message.
        if (folderHolds.StartsWith("an empty database beside", StringComparison.Ordinal))
        {
            Assert.Contains("dump-settings: the database is damaged (the file is empty): the game keeps it aside and imports the old settings file", errors.ToString());
        }

        if (folderHolds.EndsWith("with no database", StringComparison.Ordinal)) Assert.Contains("-wal lies beside no database: the game keeps it aside and makes a new database", errors.ToString());
        if (folderHolds == "a header-only database") Assert.Contains("dump-settings: the database is damaged (the file is cut short (100 bytes))", errors.ToString());
        if (folderHolds.EndsWith("beside a killed player's log", StringComparison.Ordinal))
        {
            Assert.Contains("dump-settings: the database is damaged (it holds no table, though the log beside it holds changes)", errors.ToString());
        }

        if (folderHolds.StartsWith("a database an earlier version kept aside", StringComparison.Ordinal))
        {
            // 601 values: the 600 messages and the gold.
            Assert.Contains($"dump-settings: the database holds no saved game: the game carries the {Messages + 1} values that could be read from {path}.unreadable", errors.ToString());
        }

        // Matching from the start leaves out the stale replacement, which lies beside a sound
        // database and must stay unused.
        if (folderHolds.StartsWith("a finished replacement beside", StringComparison.Ordinal))
        {
            Assert.Contains($"dump-settings: the database was being replaced with what could be read of it when the game stopped: the game keeps it aside and puts {path}.new, printed, in its place", errors.ToString());
        }

        if (folderHolds == "a one-byte database") Assert.Contains("dump-settings: the database is damaged (the file is not a database (1 byte))", errors.ToString());
        if (folderHolds.EndsWith("only in part", StringComparison.Ordinal))
        {
            // What stands on the page SQLite would fill out with zeros is printed kept aside, as the game keeps it; every other value as saved.
            Assert.Contains("dump-settings: the database is damaged (the file is cut short", errors.ToString());
            Assert.Contains("stands on a page that the file holds only in part; it was dropped, and what reads of it is kept as setting '", errors.ToString());
            // Keys with the suffix hold what was read from the cut page and may differ from what
            // was saved, so they are left out. Any other key has to carry its saved value exactly,
            // 300 for the gold and 100 letters for a message.
            Assert.All(saved.Where(v => !v.Key.EndsWith(UnreadableKeys.Suffix, StringComparison.Ordinal)),
                       v => Assert.True(v.Key == "currency_1" ? v.Value.Int == 300 : v.Value.Text == new string('m', 100), v.Key));
        }

        if (folderHolds == "a header whose schema format SQLite does not read")
        {
            // Read with the header as the game writes it: every value prints, and the game carries each one.
            Assert.Contains("dump-settings: the database is damaged (its header's schema format is 5, which SQLite does not read)", errors.ToString());
            Assert.Contains("\"currency_1\": 300", System.Text.Encoding.UTF8.GetString(read));
        }

        if (folderHolds.StartsWith("a long row", StringComparison.Ordinal))
        {
            // The dump reads past the row and names it; the game kept nothing of it, and every other value.
            Assert.Equal("dump-settings: 'currency_1' does not hold a readable value; it was dropped\n", errors.ToString());
            // Comparing the full key lists proves two things at once: no message is missing, and
            // nothing stands in for the dropped gold.
            Assert.Equal(Enumerable.Range(0, Messages).Select(i => $"msg_{i:D3}"), saved.Keys.Order(StringComparer.Ordinal));
        }
    }
}
