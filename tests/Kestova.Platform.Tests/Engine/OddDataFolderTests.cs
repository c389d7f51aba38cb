using System.Text;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Engine;

/// <summary>
/// Data folders as a player may leave them, each made from a saved game with 300 gold: what the next start carries,
/// what it tells, and that the session after it saves and is quiet.
/// </summary>
public class OddDataFolderTests
{
    private const int LongTexts = 40;
    private const int ShortValues = 40;

    // The saved game: the gold, short values and long texts kept as parts, each text with a mark of its own.
    private const int SavedValues = 1 + ShortValues + LongTexts;

    private static string LongText(int i) => $"<text {i:D2}>" + new string('t', 1500);

    private static TempFolder SavedGame()
    {
        var folder = new TempFolder();
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        store.SetInt("currency_1", 300);
        for (var i = 0; i < ShortValues; i++) store.SetInt($"short_{i:D2}", i);
        for (var i = 0; i < LongTexts; i++) store.SetString($"long_{i:D2}", LongText(i));
        Assert.True(store.Save());
        return folder;
    }

    private static void Sql(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The database's prefs table made again in another shape, holding the same rows as far as it can.</summary>
    private static void Reshape(string path, string table, string columns, string copied) =>
        Sql(path, $"CREATE TABLE reshaped ({columns}); INSERT INTO reshaped SELECT {copied} FROM {table}; DROP TABLE {table}; ALTER TABLE reshaped RENAME TO {table}");

    private static string[] Errors(CapturedLog log) => log.Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public static TheoryData<string, string, string?> Oddities => new()
    {
        // what the folder holds, what the start tells (a fragment), the file kept aside or left in place untouched (null: none)
        { "a link to the database", "", null },
        { "a prefs table whose kind is text", "is damaged (the text its table 'prefs' is declared with is damaged: it declares 'kind TEXT NOT NULL' where the game declares 'kind INTEGER NOT NULL')", "settings.db.unreadable" },
        { "a prefs table without a kind", "holds a table 'prefs' (key TEXT, value) of another program", "settings.db.foreign" },
        { "a prefs table whose key comes second", "holds a table 'prefs' (kind INTEGER, key TEXT, value) of another program", "settings.db.foreign" },
        { "a parts table of another shape", "is damaged (the text its table 'prefs_parts' is declared with is damaged: it declares 'part BLOB NOT NULL' where the game declares 'part TEXT NOT NULL')", "settings.db.unreadable" },
        { "a journal of garbage", "settings.db-journal beside it cannot be used (it is not a journal)", "settings.db-journal.unreadable" },
        { "a journal of another database", "settings.db-journal beside it cannot be used (it is the rollback journal of another database", "settings.db-journal.unreadable" },
        { "a journal whose header is not yet synced", "", "settings.db-journal" },
        { "a named pipe where the journal goes", "settings.db-journal beside it cannot be used (it is a named pipe)", null },
        { "a folder where the log goes", "settings.db-wal beside it cannot be used (it is a folder)", null },
        { "a link to nothing where the log goes", "settings.db-wal beside it cannot be used (it is a link to nothing)", null },
        { "a link to nothing where the journal goes", "settings.db-journal beside it cannot be used (it is a link to nothing)", null },
        { "a link to nothing where the index goes", "settings.db-shm beside it cannot be used (it is a link to nothing)", null },
        { "a loop of links where the log goes", "settings.db-wal beside it cannot be used (it is a loop of links)", null },
        { "a loop of links where the journal goes", "settings.db-journal beside it cannot be used (it is a loop of links)", null },
        { "a loop of links where the index goes", "settings.db-shm beside it cannot be used (it is a loop of links)", null },
        { "a named pipe where the replacement goes", "settings.db.new beside it cannot be used (it is a named pipe); it is kept as", null },
        { "a finished build beside a sound database", "has a finished replacement beside it, but it is not damaged and stays", "settings.db.new.unused" },
        { "a killed player's log and index beside no database", "settings.db-wal lies beside no database; it is kept as", "settings.db-wal.unreadable" },
        { "a percent escape in the folder's name, beside a folder of the name it decodes to with another save", "", null },
        { "a percent escape in the folder's name, with no folder of the name it decodes to", "", null },
        { "a percent escape in the folder's name, beside a folder of the name it decodes to with another program's database", "", null },
        { "a space, ?, #, an escaped percent sign and letters past ASCII in the folder's name", "", null },
    };

    [Theory]
    [MemberData(nameof(Oddities))]
    public void An_odd_folder_plays_its_save_or_keeps_another_programs_file_aside_untouched_tells_it_once_and_the_next_save_holds(string oddity, string told, string? keptAside)
    {
        using var folder = SavedGame();
        var dataDir = NamedDataFolder(folder.Path, oddity);
        var path = DataFolder.SettingsPath(dataDir);
        var linked = Path.Combine(folder.Path, "elsewhere.db");
        var kept = oddity switch
        {
            "a link to the database" => MoveBehindLink(path, linked),
            "a prefs table whose kind is text" => Reshaped(path, "prefs", "key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value", "*"),
            "a prefs table without a kind" => Reshaped(path, "prefs", "key TEXT NOT NULL PRIMARY KEY, value", "key, value"),
            "a prefs table whose key comes second" => Reshaped(path, "prefs", "kind INTEGER NOT NULL, key TEXT NOT NULL PRIMARY KEY, value", "kind, key, value"),
            "a parts table of another shape" => Reshaped(path, "prefs_parts", "key TEXT NOT NULL, seq INTEGER NOT NULL, part BLOB NOT NULL, PRIMARY KEY (key, seq)", "*"),
            "a journal of garbage" => Written(path + "-journal", Enumerable.Range(0, 3000).Select(i => (byte)(i * 7 + 1)).ToArray()),
            "a journal of another database" => Written(path + "-journal", OtherDatabase.HotJournal()),
            "a journal whose header is not yet synced" => Written(path + "-journal", NotSynced(OtherDatabase.HotJournal())),
            "a named pipe where the journal goes" => NamedPipe(path + "-journal"),
            "a folder where the log goes" => Folder(path + "-wal"),
            "a named pipe where the replacement goes" => NamedPipe(path + ".new"),
            _ when oddity.StartsWith("a link to nothing where", StringComparison.Ordinal) => LinkToNothing(path + Companion(oddity)),
            _ when oddity.StartsWith("a loop of links where", StringComparison.Ordinal) => LoopOfLinks(path + Companion(oddity)),
            "a finished build beside a sound database" => StaleBuild(path),
            "a killed player's log and index beside no database" => LogWithoutDatabase(dataDir),
            _ => [],
        };
        var foreign = told.Contains("of another program", StringComparison.Ordinal) || told.Contains("beside no database", StringComparison.Ordinal);
        var beside = Beside(folder.Path, dataDir);

        // Step 1: the start carries the saved game, or starts from defaults beside another program's file; either is told.
        using var log = new CapturedLog();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            Assert.Equal(foreign ? -1 : 300, store.GetInt("currency_1", -1));
            Assert.Equal(foreign ? 0 : SavedValues, store.Count);
            if (!foreign) Assert.Equal(LongText(7), store.GetString("long_07"));
            if (told.Length == 0) Assert.True(Errors(log).Length == 0, string.Join('\n', Errors(log)));
            else Assert.True(Errors(log).Any(e => e.Contains(told, StringComparison.Ordinal)), string.Join('\n', Errors(log)));
            store.SetInt("currency_1", 330);
            Assert.True(store.Save());
        }

        if (keptAside != null) Assert.Equal(kept, File.ReadAllBytes(Path.Combine(dataDir, keptAside)));
        if (oddity == "a link to the database") Assert.NotNull(File.ResolveLinkTarget(path, returnFinalTarget: false));
        Assert.Equal(beside, Beside(folder.Path, dataDir));

        // Step 2: the next session, and a reader of the folder, read what the first one saved, and say nothing.
        log.Sink.Clear();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir))) Assert.Equal(330, store.GetInt("currency_1", -1));
        var problems = new List<string>();
        Assert.Equal(330, PreferenceDatabase.ReadSaved(path, null, problems)["currency_1"].Int);
        Assert.Empty(problems);
        Assert.Empty(Errors(log));
    }

    [Theory]
    [InlineData("working")]
    [InlineData("a file")]
    public async Task A_log_swapped_for_a_named_pipe_at_any_open_of_the_start_is_kept_aside_and_the_game_plays_and_saves(string temporaryFolder)
    {
        // Each open of the log that a start makes, in turn, finds a named pipe in its place.
        for (var swapAt = 1; ; swapAt++)
        {
            using var folder = SavedGame();
            var path = DataFolder.SettingsPath(folder.Path);
            KilledPlayersLog(folder.Path);
            var (opens, swapped) = (0, false);
            using var temporary = new TempFolder();
            var broken = Path.Combine(temporary.Path, "tmp");
            File.WriteAllText(broken, "a file, where the temporary folder should be");
            using var log = new CapturedLog();
            await TimeBound.Within(() =>
            {
                using var seam = FileSeam.Begin(temporaryFolder: temporaryFolder == "working" ? null : broken, beforeEachOpen: opened =>
                {
                    if (opened != path + "-wal" || ++opens != swapAt) return;
                    File.Delete(opened);
                    OddFiles.NamedPipe(opened);
                    swapped = true;
                });
                using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
                Assert.Equal(300, store.GetInt("currency_1", -1));
                store.SetInt("currency_1", 330);
                Assert.True(store.Save());
            });
            if (!swapped)
            {
                // Past the last open: a first start that met none would have swapped nothing, and proved nothing.
                Assert.True(swapAt > 1, "the start met no open of the log, so nothing was swapped");
                break;
            }

            Assert.True(Errors(log).Any(e => e.Contains($"{path}-wal beside it cannot be used (it is a named pipe); it is kept as {path}-wal.unreadable", StringComparison.Ordinal)),
                        $"open {swapAt}: " + string.Join('\n', Errors(log)));

            log.Sink.Clear();
            using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path))) Assert.Equal(330, store.GetInt("currency_1", -1));
            Assert.Empty(Errors(log));
            Assert.True(swapAt < 10, "the start opens the log again and again");
        }
    }

    // What lies in the parent folder outside the data folder: the folder of the decoded name and what it holds.
    private static Dictionary<string, string> Beside(string parent, string dataDir) =>
        OddFiles.Snapshot(parent).Where(entry => !entry.Key.StartsWith(dataDir, StringComparison.Ordinal)).ToDictionary();

    /// <summary>
    /// The data folder of a row: the saved game's own, or, for a row about the folder's name, a folder of that name
    /// that the saved game is moved into, beside a folder of the name its percent escape decodes to (saveAx) when
    /// the row has one there.
    /// </summary>
    private static string NamedDataFolder(string parent, string oddity)
    {
        if (!oddity.Contains("in the folder's name", StringComparison.Ordinal)) return parent;
        var dataDir = Path.Combine(parent, oddity.StartsWith("a percent escape", StringComparison.Ordinal) ? "save%41x" : "a save ?#%25 é🐾");
        Directory.CreateDirectory(dataDir);
        File.Move(DataFolder.SettingsPath(parent), DataFolder.SettingsPath(dataDir));
        var decoded = Path.Combine(parent, "saveAx");
        if (oddity.EndsWith("with another save", StringComparison.Ordinal))
        {
            using var other = new PreferenceStore(DataFolder.SettingsDatabase(decoded));
            other.SetInt("currency_1", 999999);
            Assert.True(other.Save());
        }

        if (oddity.EndsWith("with another program's database", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(decoded);
            Sql(DataFolder.SettingsPath(decoded), "CREATE TABLE notes (line TEXT)");
        }

        return dataDir;
    }

    private static byte[] MoveBehindLink(string path, string target)
    {
        File.Move(path, target);
        File.CreateSymbolicLink(path, Path.GetFileName(target));
        return [];
    }

    private static byte[] Reshaped(string path, string table, string columns, string copied)
    {
        Reshape(path, table, columns, copied);
        return File.ReadAllBytes(path);
    }

    private static byte[] Written(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    // A journal as a write leaves it that was stopped before it synced the journal: its magic still zero, so SQLite would not roll it back.
    private static byte[] NotSynced(byte[] journal)
    {
        journal.AsSpan(0, 8).Clear();
        return journal;
    }

    private static byte[] NamedPipe(string path)
    {
        OddFiles.NamedPipe(path);
        return [];
    }

    // The companion a row names by what it is: the log, the journal or the index.
    private static string Companion(string oddity) => oddity.EndsWith("the log goes", StringComparison.Ordinal) ? "-wal" : oddity.EndsWith("the journal goes", StringComparison.Ordinal) ? "-journal" : "-shm";

    private static byte[] LinkToNothing(string path)
    {
        File.CreateSymbolicLink(path, "nowhere");
        return [];
    }

    private static byte[] LoopOfLinks(string path)
    {
        File.CreateSymbolicLink(path, Path.GetFileName(path) + ".loop");
        File.CreateSymbolicLink(path + ".loop", Path.GetFileName(path));
        return [];
    }

    private static byte[] Folder(string path)
    {
        Directory.CreateDirectory(path);
        return [];
    }

    // The log and index a killed player leaves, with its database gone: a new one must not have that log laid over it.
    private static byte[] LogWithoutDatabase(string dataDir)
    {
        var path = DataFolder.SettingsPath(dataDir);
        KilledPlayersLog(dataDir);
        File.Delete(path);
        return File.ReadAllBytes(path + "-wal");
    }

    // The log and index a player killed after a few writes leaves beside its database.
    private static void KilledPlayersLog(string dataDir)
    {
        var path = DataFolder.SettingsPath(dataDir);
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            for (var i = 0; i < ShortValues; i++) store.SetInt($"short_{i:D2}", i + 1);
            Assert.True(store.Save());
            File.Copy(path, path + ".found");
            File.Copy(path + "-wal", path + ".found-wal");
            File.Copy(path + "-shm", path + ".found-shm");
        }

        File.Move(path + ".found", path, overwrite: true);
        File.Move(path + ".found-wal", path + "-wal");
        File.Move(path + ".found-shm", path + "-shm");
    }

    // A complete copy of the saved game from before it earned its gold, left beside it as if a replacement had been built.
    private static byte[] StaleBuild(string path)
    {
        File.Copy(path, path + ".new");
        Sql(path + ".new", "UPDATE prefs SET value = 100 WHERE key = 'currency_1'");
        return File.ReadAllBytes(path + ".new");
    }

    public static TheoryData<string, string> NoFiles => new()
    {
        // what stands where the database is looked for, what the start and the dump tell (a fragment)
        { "a named pipe", "could not be opened (it is a named pipe, not a file)" },
        { "a link to a named pipe", "could not be opened (it is a named pipe, not a file)" },
        { "a link to a device", "could not be opened (it is a device, not a file)" },
        { "a link to nothing in a folder that is not there", "could not be opened (it is reached by a link, and its folder " },
        { "a link to a link to nothing", "could not be opened (it is reached by a link, and its folder " },
        { "a loop of links", "could not be opened (it cannot be reached (Too many levels of symbolic links))" },
        { "a link whose target is not UTF-8 text", "could not be opened (it is reached by a link whose target is not UTF-8 text, which the game cannot name)" },
        { "a socket", "could not be opened (it is a socket, not a file)" },
        { "a folder", "could not be opened (it is a folder, not a file)" },
        { "a data folder that is a file", "is a file, not a folder" },
        { "a data folder whose name is too long", "could not be opened (it cannot be reached (File name too long))" },
    };

    /// <summary>
    /// The saved game is kept out of the way (as saved.db) and something that is no database file stands where the
    /// game looks for it: the start and the dump tell it by name, nothing is read, made, renamed or written there or
    /// beside it (a device stays one), no lock is made, and the session with the saved game back in place plays it.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoFiles))]
    public void A_database_that_is_no_file_or_is_out_of_reach_is_refused_by_its_name_and_nothing_there_or_beside_it_changes(string oddity, string told)
    {
        using var folder = SavedGame();
        using var elsewhere = new TempFolder();
        var saved = Path.Combine(folder.Path, "saved.db");
        File.Move(DataFolder.SettingsPath(folder.Path), saved);
        var dataDir = OddFiles.NoDatabaseFile(oddity, folder.Path, elsewhere.Path);
        using var socket = oddity == "a socket" ? OddFiles.Socket(DataFolder.SettingsPath(dataDir)) : null;

        string[] looked = [folder.Path, elsewhere.Path, "/dev/null"];
        var before = OddFiles.Snapshot(looked);
        var besideNull = Directory.GetFileSystemEntries("/dev", "null*");
        Assert.Equal("c", before["/dev/null"]);

        // Step 1: the start reads nothing, says why, and cannot save; the dump reads nothing and says the same.
        using var log = new CapturedLog();
        Assert.True(DataFolderLock.TryTake(dataDir, out var owner, out _));
        using (owner)
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            Assert.Equal(0, store.Count);
            store.SetInt("currency_1", 330);
            Assert.False(store.Save());
        }

        Assert.True(Errors(log).Any(e => e.Contains(told, StringComparison.Ordinal) && e.Contains("the game starts from defaults and saves nothing", StringComparison.Ordinal)), string.Join('\n', Errors(log)));
        var problems = new List<string>();
        Assert.Empty(PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(dataDir), DataFolder.LegacySettingsPath(dataDir), problems));
        Assert.Contains(told, Assert.Single(problems));
        Assert.Equal(before, OddFiles.Snapshot(looked));
        Assert.Equal(besideNull, Directory.GetFileSystemEntries("/dev", "null*"));

        // Step 2: with the saved game back in place, the next session plays it and saves.
        log.Sink.Clear();
        var folderDatabase = DataFolder.SettingsPath(folder.Path);
        File.Move(saved, folderDatabase);
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            Assert.Equal(300, store.GetInt("currency_1", -1));
            store.SetInt("currency_1", 330);
            Assert.True(store.Save());
        }

        Assert.Equal(330, PreferenceDatabase.ReadSaved(folderDatabase, null, problems)["currency_1"].Int);
        Assert.Empty(Errors(log));
    }

    [Fact]
    public void A_settings_db_link_into_a_folder_that_is_not_there_is_not_played_even_when_a_racer_makes_that_folder_after_the_check()
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        var gone = Path.Combine(elsewhere.Path, "gone");
        File.CreateSymbolicLink(DataFolder.SettingsPath(folder.Path), Path.Combine(gone, "game.db"));
        var told = $"it is reached by a link, and its folder {gone} is not there";

        // Step 1: the start's check finds the link's folder not there; it takes no lock and says why.
        Assert.True(DataFolderLock.TryTake(folder.Path, out var owner, out _));
        Assert.Equal(told, owner.Unreached);

        // Step 2: a racer makes the folder right after the check, as another user could in a sticky folder; the
        // session neither reads nor saves there, and tells the folder it found missing.
        Directory.CreateDirectory(gone);
        PlaysNothingOutOfReach(folder.Path, owner, told);

        // Step 3: the racer removes its folder as empty as it made it.
        Directory.Delete(gone);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_settings_db_link_whose_target_cannot_be_named_stays_out_of_reach_for_the_run_whatever_it_leads_to_after_the_check()
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        var link = DataFolder.SettingsPath(folder.Path);
        OddFiles.NotAFile("a link whose target is not UTF-8 text", link, elsewhere.Path);

        // Step 1: the start's check judges the folder the link's bytes lead into, and takes no lock.
        Assert.True(DataFolderLock.TryTake(folder.Path, out var owner, out var refusal), refusal);
        Assert.Equal(FileKind.UnnamedTarget, owner.Unreached);

        // Step 2: the link is turned to a save the game can name right after the check; the session neither reads nor saves it.
        var saved = Path.Combine(elsewhere.Path, "saved.db");
        using (var store = new PreferenceStore(new PreferenceDatabase(saved)))
        {
            store.SetInt("currency_1", 300);
            Assert.True(store.Save());
        }

        File.Delete(link);
        File.CreateSymbolicLink(link, saved);
        var before = OddFiles.Snapshot(elsewhere.Path);
        PlaysNothingOutOfReach(folder.Path, owner, FileKind.UnnamedTarget);
        Assert.Equal(before, OddFiles.Snapshot(elsewhere.Path));
    }

    // A session on a data folder whose database the start's check found out of reach: it reads and saves nothing, and tells why.
    private static void PlaysNothingOutOfReach(string dataDir, DataFolderLock owner, string told)
    {
        using var log = new CapturedLog();
        using (owner)
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir, owner.Unreached)))
        {
            Assert.Equal(0, store.Count);
            store.SetInt("currency_1", 330);
            Assert.False(store.Save());
        }

        Assert.True(log.Contains(LogLevel.Error, $"could not be opened ({told}); the game starts from defaults and saves nothing."), string.Join('\n', Errors(log)));
    }

    [NeedsFact(Need.Root)] // only root can give a folder away
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_settings_db_link_whose_target_cannot_be_named_through_another_users_folder_is_refused_as_that_folder()
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        OddFiles.NotAFile("a link whose target is not UTF-8 text", DataFolder.SettingsPath(folder.Path), elsewhere.Path);
        OddFiles.GiveTo(65534, elsewhere.Path);

        // The folder another user owns is on the way the link's bytes lead, however the game can name its end.
        Assert.False(DataFolderLock.TryTake(folder.Path, out _, out var refusal));
        Assert.Contains($"the folder {elsewhere.Path} on the path to the settings database", refusal);
        Assert.Contains("belongs to another user", refusal);
    }

    [Fact]
    public void A_damaged_page_of_the_parts_table_loses_only_the_texts_on_it_names_them_and_carries_every_other_value()
    {
        using var folder = SavedGame();
        var path = DataFolder.SettingsPath(folder.Path);

        // The leaf page that holds the text in the middle, overwritten; the texts whose marks were on it are lost.
        var bytes = File.ReadAllBytes(path);
        var page = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(LongText(LongTexts / 2)[..9])) / 4096;
        var lost = Enumerable.Range(0, LongTexts).Where(i => bytes.AsSpan(page * 4096, 4096).IndexOf(Encoding.ASCII.GetBytes(LongText(i)[..9])) >= 0).ToArray();
        Assert.Equal(2, lost.Length);
        Array.Fill(bytes, (byte)0xA5, page * 4096, 4096);
        File.WriteAllBytes(path, bytes);
        var readable = SavedValues - lost.Length;

        using var log = new CapturedLog();
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            Assert.Equal(readable, store.Count);
            Assert.Equal(300, store.GetInt("currency_1"));
            Assert.All(Enumerable.Range(0, LongTexts).Except(lost), i => Assert.Equal(LongText(i), store.GetString($"long_{i:D2}")));
            Assert.All(Enumerable.Range(0, ShortValues), i => Assert.Equal(i, store.GetInt($"short_{i:D2}", -1)));
        }

        Assert.True(log.Contains(LogLevel.Error, $"the {readable} values that could be read are carried into a new one"), string.Join('\n', Errors(log)));
        Assert.All(lost, i => Assert.True(log.Contains(LogLevel.Error, $"'long_{i:D2}' is kept on a damaged page"), string.Join('\n', Errors(log))));
        Assert.Equal(readable, PreferenceDatabase.ReadSaved(path, null, new List<string>()).Count);
    }

    [Fact]
    public void A_lock_that_cannot_be_taken_in_a_folder_that_can_be_written_refuses_the_start_as_a_held_one_does()
    {
        using var folder = new TempFolder();
        var lockPath = Path.Combine(folder.Path, DataFolderLock.FileName);

        Directory.CreateDirectory(lockPath);
        Assert.False(DataFolderLock.TryTake(folder.Path, out _, out var refusal));
        Assert.Contains($"the lock file {lockPath} cannot be taken", refusal);
        Directory.Delete(lockPath);

        Assert.True(DataFolderLock.TryTake(folder.Path, out var owner, out _));
        using (owner)
        {
            Assert.False(DataFolderLock.TryTake(folder.Path, out _, out refusal));
            Assert.Contains($"the data folder {folder.Path} is in use by another player", refusal);
        }

        Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("a link to a file elsewhere", false, "it is a link, not a file")]
    [InlineData("a named pipe", false, "it is a named pipe, not a file")]
    [NeedsInlineData(Need.Root, "a device", false, "it is a device, not a file")] // only root can make a device node of its own
    [InlineData("a link to a file elsewhere", true, "it is a link, not a file")]
    [InlineData("a named pipe", true, "it is a named pipe, not a file")]
    public async Task A_lock_file_that_is_no_file_is_neither_waited_on_nor_followed_and_refuses_the_start_as_one_that_cannot_be_taken(string oddity, bool besideALinkedDatabase, string why)
    {
        using var folder = new TempFolder();
        using var elsewhere = SavedGame();
        using var outside = new TempFolder();
        var important = Path.Combine(outside.Path, "important.conf");
        File.WriteAllText(important, "keep me");
        var lockPath = Path.Combine(folder.Path, DataFolderLock.FileName);
        if (besideALinkedDatabase)
        {
            // The folder's database is a link to a file elsewhere, whose own lock is beside it; the folder's lock is taken first.
            File.WriteAllText(lockPath, "");
            var database = Path.Combine(elsewhere.Path, "game.db");
            File.Move(DataFolder.SettingsPath(elsewhere.Path), database);
            File.CreateSymbolicLink(DataFolder.SettingsPath(folder.Path), database);
            lockPath = database + ".lock";
        }

        switch (oddity)
        {
            case "a link to a file elsewhere": File.CreateSymbolicLink(lockPath, important); break;
            case "a named pipe": OddFiles.NamedPipe(lockPath); break;
            case "a device": File.Move(OddFiles.NullDevice(outside.Path), lockPath); break;
        }

        var before = OddFiles.Snapshot(folder.Path, elsewhere.Path, outside.Path);
        var (taken, refusal) = await TimeBound.Within(() => (DataFolderLock.TryTake(folder.Path, out var owner, out var refusal), refusal));

        Assert.False(taken);
        Assert.StartsWith($"the lock file {lockPath} cannot be taken ({why}), and without it a second player could change the folder too", refusal);
        Assert.Equal(before, OddFiles.Snapshot(folder.Path, elsewhere.Path, outside.Path));
        using var notLocked = new FileStream(important, FileMode.Open, FileAccess.Read, FileShare.None);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_settings_db_link_that_goes_back_out_of_a_link_by_dot_dot_is_held_played_and_dumped_where_the_system_reaches_so_a_direct_link_there_is_refused()
    {
        // ln leads to a/b/c: from d, the system takes ../ln/../x.db to a/b/x.db, and the link's letters to x.db.
        using var place = new TempFolder();
        Directory.CreateDirectory(Path.Combine(place.Path, "a", "b", "c"));
        Directory.CreateSymbolicLink(Path.Combine(place.Path, "ln"), Path.Combine("a", "b", "c"));
        var (throughLink, direct) = (Path.Combine(place.Path, "d"), Path.Combine(place.Path, "d2"));
        var reached = Path.Combine(place.Path, "a", "b", "x.db");
        Directory.CreateDirectory(throughLink);
        Directory.CreateDirectory(direct);
        File.CreateSymbolicLink(DataFolder.SettingsPath(throughLink), "../ln/../x.db");
        File.CreateSymbolicLink(DataFolder.SettingsPath(direct), reached);
        string InUse(string dataDir) => $"the settings database {reached}, which the data folder {dataDir} links to, is in use by another player";

        // Step 1: the start on d holds the file the system reaches and saves into it, and a start on the direct link
        // to that file is refused as in use; nothing is made where the letters lead.
        Assert.True(DataFolderLock.TryTake(throughLink, out var owner, out var refusal), refusal);
        using (owner)
        {
            using (var store = new PreferenceStore(DataFolder.SettingsDatabase(throughLink)))
            {
                store.SetInt("currency_1", 330);
                Assert.True(store.Save());
            }

            Assert.False(DataFolderLock.TryTake(direct, out _, out refusal));
            Assert.Contains(InUse(direct), refusal);
        }

        Assert.False(File.Exists(Path.Combine(place.Path, "x.db")));
        var problems = new List<string>();
        Assert.Equal(330, PreferenceDatabase.ReadSaved(reached, null, problems)["currency_1"].Int);

        // Step 2: the dump reads that file through d, and while the direct link holds it, a start on d is refused naming it.
        Assert.Equal(330, PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(throughLink), null, problems)["currency_1"].Int);
        Assert.Empty(problems);
        Assert.True(DataFolderLock.TryTake(direct, out owner, out refusal), refusal);
        using (owner)
        {
            Assert.False(DataFolderLock.TryTake(throughLink, out _, out refusal));
            Assert.Contains(InUse(throughLink), refusal);
        }
    }

    [NeedsFact(Need.Root)] // only root can give a file away
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_settings_db_link_that_goes_back_out_of_a_link_in_a_sticky_folder_plays_the_folder_the_system_reaches_not_another_users_file_by_its_letters()
    {
        // st is sticky and open to all, as /tmp is; st/ln, root's own, leads to safe/sub, so the system takes
        // st/ln/../x.db to safe/x.db, and the letters to st/x.db, where nobody has put a save of its own.
        using var place = new TempFolder();
        var (sticky, safe) = (Path.Combine(place.Path, "st"), Path.Combine(place.Path, "safe"));
        Directory.CreateDirectory(sticky);
        File.SetUnixFileMode(sticky, (UnixFileMode)Convert.ToInt32("1777", 8));
        Directory.CreateDirectory(Path.Combine(safe, "sub"));
        Directory.CreateSymbolicLink(Path.Combine(sticky, "ln"), Path.Combine(safe, "sub"));
        var dataDir = Path.Combine(place.Path, "d");
        Directory.CreateDirectory(dataDir);
        File.CreateSymbolicLink(DataFolder.SettingsPath(dataDir), Path.Combine(sticky, "ln", "..", "x.db"));
        using (var others = new TempFolder())
        {
            using (var store = new PreferenceStore(DataFolder.SettingsDatabase(others.Path)))
            {
                store.SetInt("currency_1", 999999);
                Assert.True(store.Save());
            }

            File.Move(DataFolder.SettingsPath(others.Path), Path.Combine(sticky, "x.db"));
        }

        OddFiles.GiveTo(65534, Path.Combine(sticky, "x.db"));
        var before = OddFiles.Snapshot(sticky);

        // The rules judge safe, and the save is made and played there; nobody's file is neither read nor touched.
        Assert.True(DataFolderLock.TryTake(dataDir, out var owner, out var refusal), refusal);
        using (owner)
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir)))
        {
            Assert.Equal(-1, store.GetInt("currency_1", -1));
            store.SetInt("currency_1", 330);
            Assert.True(store.Save());
        }

        var problems = new List<string>();
        Assert.Equal(330, PreferenceDatabase.ReadSaved(Path.Combine(safe, "x.db"), null, problems)["currency_1"].Int);
        Assert.Equal(330, PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(dataDir), null, problems)["currency_1"].Int);
        Assert.Equal(before, OddFiles.Snapshot(sticky));
    }

    [Fact]
    public void Two_data_folders_whose_databases_link_to_one_file_cannot_both_hold_it_the_second_is_refused_as_a_held_folder_is()
    {
        using var linked = new TempFolder();
        using var first = new TempFolder();
        using var second = new TempFolder();
        using var elsewhere = SavedGame();
        var database = Path.Combine(elsewhere.Path, "game.db");
        File.Move(DataFolder.SettingsPath(elsewhere.Path), database);
        File.CreateSymbolicLink(DataFolder.SettingsPath(first.Path), database);
        File.CreateSymbolicLink(DataFolder.SettingsPath(second.Path), database);

        // Two folders that link to one file: the second is refused by the file's name until the first lets go.
        Assert.True(DataFolderLock.TryTake(first.Path, out var owner, out _));
        using (owner)
        {
            Assert.False(DataFolderLock.TryTake(second.Path, out _, out var refusal));
            Assert.Contains($"the settings database {database}, which the data folder {second.Path} links to, is in use by another player", refusal);
        }

        Assert.True(DataFolderLock.TryTake(second.Path, out owner, out _));
        owner.Dispose();
        Assert.Equal(["game.db", "game.db.lock"], Directory.GetFileSystemEntries(elsewhere.Path).Select(Path.GetFileName).Order());

        // A folder that links to another data folder's database and that folder itself: whichever comes first holds both.
        File.Move(database, DataFolder.SettingsPath(elsewhere.Path));
        File.CreateSymbolicLink(DataFolder.SettingsPath(linked.Path), DataFolder.SettingsPath(elsewhere.Path));
        Assert.True(DataFolderLock.TryTake(linked.Path, out owner, out _));
        using (owner)
        {
            Assert.False(DataFolderLock.TryTake(elsewhere.Path, out _, out var refusal));
            Assert.Contains($"the data folder {elsewhere.Path} is in use by another player", refusal);
        }

        Assert.True(DataFolderLock.TryTake(elsewhere.Path, out owner, out _));
        using (owner)
        {
            Assert.False(DataFolderLock.TryTake(linked.Path, out _, out var refusal));
            Assert.Contains($"the settings database {DataFolder.SettingsPath(elsewhere.Path)}, which the data folder {linked.Path} links to, is in use", refusal);
        }
    }
}
