using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences.Recovery;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// Opening the database at start: a new one built beside its place and moved in, a damaged one replaced with what
/// could be read of it, another program's kept aside, a build that a kill cut short finished or undone, companions
/// that SQLite cannot use or must not (another database's journal) kept aside first, one that is no file refused,
/// and one that cannot be written read without writing.
/// </summary>
public sealed partial class PreferenceDatabase
{
    // The least a whole database can hold: one page of the smallest size.
    private const int SmallestDatabase = 512;

    // The most problems of one opening told one by one; the rest are counted.
    private const int ProblemsNamed = 20;

    /// <summary>Who reads a database without changing it (<see cref="OpenUnchanged"/>).</summary>
    private enum Reader
    {
        /// <summary>The start, whose data folder's path was judged before it reads.</summary>
        Start,

        /// <summary>The dump, which also reads a folder it does not trust.</summary>
        Dump,
    }

    /// <summary>What a database holds, judged by its tables.</summary>
    private enum Contents
    {
        /// <summary>No table: a new database, or one whose first write never happened.</summary>
        Nothing,

        /// <summary>The store's tables, each in the store's shape.</summary>
        Game,

        /// <summary>Tables of another program, or a table of the store's name in another shape.</summary>
        Foreign,
    }

    /// <summary>
    /// Called after each change on disk while a database is built or replaced, with what was done; a crash test
    /// ends the process there, as a phone killing the app would.
    /// </summary>
    public Action<string>? OnFileStep { get; init; }

    /// <summary>Where a new database is built before it is moved into place.</summary>
    private string BuildPath => Path + ".new";

    // Whether this opening has told a loss, and why the database was judged in memory rather than on a copy, if it was.
    private bool _told;
    private CopyFailure? _judgedInMemory;

    public Dictionary<string, PreferenceValue> Load()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var problems = new List<string>();
        if ((Unreached ?? FileKind.OutOfReach(_given, Path)) is { } notAFile)
        {
            _notWritable = $"the settings database {Path} could not be opened ({notAFile})";
            Tell($"Settings database {Path} could not be opened ({notAFile}); the game starts from defaults and saves nothing.");
            return values;
        }

        CopyFolders.ClearLeftBehind();
        try
        {
            // The data folder is made; a folder that a link points into is not.
            Directory.CreateDirectory(_folder);
            KeepUnusableCompanionsAside();
            FinishCutBuild();
            if (!File.Exists(Path)) CreateFirst(values, problems);
            else if (NotWhole(Path) is { } damage) Replace(damage, values, problems);
            else if (ReadableDamage(Path) is { } cut)
            {
                ReadWhatCanBeRead(Path, values, problems);
                Replace(cut, values, problems);
            }
            else
            {
                OpenExisting(values, problems);
            }
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            Close();
            values.Clear();
            problems.Clear();
            ReadWhatCanBeRead(Path, values, problems);
            Replace(ex.Damage, values, problems);
        }
        catch (Exception ex) when (ex is SqliteFailure or IOException or UnauthorizedAccessException)
        {
            Close();
            problems.Clear();
            ReadWithoutWriting(ex.Message, values, problems);
        }

        foreach (var problem in problems.Take(ProblemsNamed)) Tell($"Settings database {Path}: {problem}.");
        if (problems.Count > ProblemsNamed) Tell($"Settings database {Path}: {problems.Count - ProblemsNamed} more problems like those above.");
        if (_told && _judgedInMemory is { } copyFailed)
        {
            Tell($"Settings database {Path} was judged in memory, as the temporary folder {copyFailed.Folder} could not hold a copy of it ({copyFailed.Message.TrimEnd('.')}).");
        }

        LeaveLongTexts(values);
        return values;
    }

    /// <summary>
    /// A build that a kill cut short is finished or undone. A complete one (its table is there, which it has only
    /// once its one transaction committed) holds everything read from the database it was made to replace: when
    /// that one is damaged or holds nothing, it is kept aside, if still there, and the build moved in. Beside a
    /// sound database, or another program's, a complete build replaces nothing and is kept aside. An incomplete one
    /// is removed and the work starts again.
    /// </summary>
    private void FinishCutBuild()
    {
        if (FileKind.NoFileAt(BuildPath) is { } notAFile)
        {
            // SQLite would open it by its name and wait on a pipe there: it is no build of the game's.
            var aside = DatabaseFiles.KeepAside(BuildPath, ".unreadable");
            Tell($"Settings database {Path}: {BuildPath} beside it cannot be used (it is {notAFile}); it is kept as {aside}, unused.");
            return;
        }

        if (!File.Exists(BuildPath)) return;
        if (!IsComplete(() => SqliteFile.Open(BuildPath, readOnly: false, create: false)))
        {
            DatabaseFiles.Delete(BuildPath);
            return;
        }

        if (!BuildReplaces(Path, Reader.Start))
        {
            var unused = DatabaseFiles.MoveAside(BuildPath, ".unused");
            Tell($"Settings database {Path} has a finished replacement beside it, but it is not damaged and stays; the replacement is kept as {unused}, unused.");
            return;
        }

        // With the damaged database still in place, its loss may not have been told yet: it is, before anything moves.
        if (File.Exists(Path))
        {
            var aside = DatabaseFiles.FreeName(Path, ".unreadable");
            Tell($"Settings database {Path} was being replaced with what could be read of it when the game stopped; the damaged one is kept as {aside}, " +
                               "and the new one is put in place now.");
            DatabaseFiles.MoveAside(Path, ".unreadable", aside);
            Step("kept the damaged database aside");
        }

        ClearCompanionsForNew();
        File.Move(BuildPath, Path);
        Step("moved the new database into place");
    }

    /// <summary>
    /// A new database is never moved in beside a log, index or journal that is not its own, as SQLite would lay them
    /// over it. Those of a database it replaces that holds no table with them (a log without a committed change, its
    /// own journal, its index) hold nothing saved and are removed. Beside no database, a log of changes or a journal
    /// is kept aside and told, and the rest removed. A journal that SQLite would not roll back is left to it.
    /// </summary>
    private void ClearCompanionsForNew()
    {
        foreach (var orphan in Orphans(Path).ToList()) KeepOrphanAside(orphan);
        if (File.Exists(Path) && DatabaseFiles.HasOwnJournal(Path)) File.Delete(Path + "-journal");
        File.Delete(Path + "-wal");
        File.Delete(Path + "-shm");
    }

    private void KeepOrphanAside(string companion)
    {
        var aside = DatabaseFiles.KeepAside(companion, ".unreadable");
        Tell($"Settings database {Path}: {companion} lies beside no database; it is kept as {aside}, and a new database is made.");
    }

    /// <summary>
    /// Whether a build (its table is there, which it has only once its one transaction committed) is complete, opened
    /// as <paramref name="open"/> opens it: to be written at the start, which rolls back the journal of a build cut
    /// short; as found by a reader that changes nothing.
    /// </summary>
    private static bool IsComplete(Func<SqliteFile> open)
    {
        try
        {
            using var built = open();
            return built.TableNames().Contains(TableName);
        }
        catch (SqliteFailure)
        {
            return false;
        }
    }

    /// <summary>Whether a complete build beside the database is put in its place: the database is gone, damaged or holds nothing.</summary>
    private static bool BuildReplaces(string path, Reader reader) => !File.Exists(path) || IsDamagedOrEmpty(path, reader);

    /// <summary>Whether the database in place is one that a recovery replaces: not whole, a page that cannot be read, a table declared otherwise than the game's or a schema read past a fault, a failed integrity check, or no table.</summary>
    private static bool IsDamagedOrEmpty(string path, Reader reader)
    {
        if (NotWhole(path) != null || ReadableDamage(path) != null) return true;
        try
        {
            using var file = OpenUnchanged(path, reader, out _, judgedNonEmpty: true);
            var contents = Judge(file, out _);
            return contents == Contents.Nothing || (contents == Contents.Game && (DeclaredDamage(file) != null || IntegrityCheck.Of(file).Failure != null));
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            return true;
        }
    }

    /// <summary>
    /// Companions beside the database that SQLite cannot use (a folder in a companion's place, a journal of garbage)
    /// would keep it from being opened for good: each is kept aside and told, and the database is opened without it.
    /// </summary>
    private void KeepUnusableCompanionsAside()
    {
        if (!File.Exists(Path)) return;
        foreach (var (companion, why) in DatabaseFiles.Unusable(Path).ToList())
        {
            string aside;
            try
            {
                aside = DatabaseFiles.KeepAside(companion, ".unreadable");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left beside the database, SQLite could use it there: the database is only read, without it.
                throw new IOException($"{companion} beside it cannot be used ({why}) and could not be kept aside ({ex.Message.TrimEnd('.')})", ex);
            }

            Tell($"Settings database {Path}: {companion} beside it cannot be used ({why}); it is kept as {aside}, and the database is read without it.");
        }
    }

    /// <summary>
    /// Makes the first database of a folder. Its values come from a damaged database that an earlier recovery
    /// kept aside and could not replace (it stopped in between), else from an old settings file.
    /// </summary>
    private void CreateFirst(Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        if (CarryKeptAside(values, problems) is { } leftover)
        {
            BuildAndOpen(values);
            Tell($"Settings database {Path} holds no saved game; the {values.Count} values that could be read from {leftover}, " +
                               "a damaged one kept aside before its replacement was made, are carried into a new one.");
            return;
        }

        var imported = ImportLegacy(values);
        BuildAndOpen(values);
        KeepImportedAside(imported);
    }

    /// <summary>
    /// Puts the values of the old settings file into <paramref name="values"/>, for a database that holds no saved
    /// game; gives them, or null when there is none or it cannot be read (that is told).
    /// </summary>
    private Dictionary<string, PreferenceValue>? ImportLegacy(Dictionary<string, PreferenceValue> values)
    {
        var imported = IsLegacyFile(_legacyJsonPath, out var refused) ? ReadLegacy(_legacyJsonPath!) : null;
        if (refused != null) Tell($"Settings file {_legacyJsonPath} is not imported ({refused}); it is left as it is, unread, and the game starts from defaults.");
        foreach (var (key, value) in imported ?? []) values[key] = value;
        return imported;
    }

    /// <summary>Once the database that holds them is in place, the imported settings file is kept aside, so that it is never imported again.</summary>
    private void KeepImportedAside(Dictionary<string, PreferenceValue>? imported)
    {
        if (imported == null) return;
        var aside = KeepAsideFile(_legacyJsonPath!, ".imported");
        EngineLog.Info($"Imported {imported.Count} settings from {_legacyJsonPath} into {Path}" + (aside == null ? "." : $"; the old file was kept as {aside}."));
    }

    /// <summary>
    /// Whether a file in the database's place holds no saved game though it is kept aside as damaged: it is empty,
    /// and no log beside it holds a change (which would be of a save that was lost).
    /// </summary>
    private static bool HoldsNoSavedGame(string path) => new FileInfo(path).Length == 0 && !DatabaseImage.LogHoldsChanges(path);

    /// <summary>Why the database is damaged where it holds no table: a log beside it holds changes, so it cannot be that log's (SQLite would lay it over a new one).</summary>
    private static string? LogNotItsOwn(string path, Contents contents) =>
        contents == Contents.Nothing && DatabaseImage.LogHoldsChanges(path) ? "it holds no table, though the log beside it holds changes" : null;

    /// <summary>
    /// What the start plays where the database in place holds no saved game, or nothing of it could be read, read
    /// without changing anything: the values that could be read from the damaged database kept aside last (an earlier
    /// version stopped before it made its replacement), else, where <paramref name="legacyJsonPath"/> is given, those of
    /// the old settings file. Gives what the game does with them and whether the start tells it as a loss.
    /// </summary>
    private static (string? Fate, bool Told) ReadStandIn(string path, string? legacyJsonPath, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        if (DatabaseFiles.LastKeptAside(path, ".unreadable") is { } leftover)
        {
            try
            {
                using var file = OpenUnchanged(leftover, Reader.Dump, out _);
                if (Judge(file, out _) == Contents.Game)
                {
                    ReadAllThatReads(file, values, problems);
                    KeepRowsOfPartPageAside(file, leftover, values, problems);
                }
            }
            catch (Exception ex) when (ex is SqliteFailure or IOException or UnauthorizedAccessException)
            {
                problems.Add($"{leftover} could be read only in part ({ex.Message})");
            }

            return ($"carries the {values.Count} values that could be read from {leftover}, a damaged one kept aside before its replacement was made, into a new one", true);
        }

        if (IsLegacyFile(legacyJsonPath, out var refused))
        {
            foreach (var (key, value) in PreferenceJson.Parse(DatabaseFiles.ReadAll(legacyJsonPath!), problems)) values[key] = value;
            return ($"imports the old settings file {legacyJsonPath} into a new one", false);
        }

        if (refused != null) problems.Add($"the settings file {legacyJsonPath} is not read ({refused}); nothing was read");
        return (null, false);
    }

    /// <summary>The log of changes and the rollback journal that lie beside no database: a new one is never moved in beside them, and they are kept aside.</summary>
    private static IEnumerable<string> Orphans(string path)
    {
        if (File.Exists(path)) yield break;
        if (DatabaseImage.LogHoldsChanges(path)) yield return path + "-wal";
        var journal = path + "-journal";
        if (DatabaseFiles.StartsAsJournal(journal)) yield return journal;
    }

    /// <summary>
    /// Opens the database in place. One without tables is new and empty (replaced with a new one); one with tables
    /// of another program, or a table of the store's name in another shape, is another program's (kept aside
    /// untouched). One that fails its integrity check is replaced with what could be read. All of that is judged by
    /// a reader that writes nothing there (<see cref="OpenUnchanged"/>), so that a file kept aside is the one found:
    /// only a sound database of the game's is opened to be written, and only then turned to the log.
    /// </summary>
    private void OpenExisting(Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        Contents contents;
        string foreign;
        string? failure = null;
        using (var reader = OpenJudged(Path))
        {
            contents = Judge(reader, out foreign);
            var check = contents == Contents.Game ? IntegrityCheck.Of(reader) : null;
            if (contents == Contents.Game && (DeclaredDamage(reader) ?? (check!.Failure is { } found ? $"it fails its integrity check: {found}" : null)) is { } unsound)
            {
                failure = unsound;
                ReadAllThatReads(reader, values, problems, check);
            }
        }

        if (failure != null)
        {
            Replace(failure, values, problems);
            return;
        }

        if (LogNotItsOwn(Path, contents) is { } notItsOwn)
        {
            Replace(notItsOwn, values, problems);
            return;
        }

        if (contents != Contents.Game)
        {
            if (contents == Contents.Foreign)
            {
                var aside = DatabaseFiles.MoveAside(Path, ".foreign");
                Tell($"Settings database {Path} holds {foreign}, not the game's; it was kept as {aside}, untouched, and the game starts from defaults.");
            }

            CreateFirst(values, problems);
            return;
        }

        // SQLite opens the log, the index and a journal by their names: one that a swap made no file since the start
        // looked is kept aside before it does.
        KeepUnusableCompanionsAside();
        _file = SqliteFile.Open(Path, readOnly: false, create: false);
        if (_file.IsReadOnly) throw new UnauthorizedAccessException("the file is read-only");
        UseWriteAheadLog(_file);
        var unreadable = new UnreadableRows();
        ReadRows(_file, Parts, values, problems, deferLong: true, new HashSet<string>(StringComparer.Ordinal), unreadable);
        SetAsideUnreadable(unreadable, values, problems);
    }

    /// <summary>What a database holds; for another program's, what of it tells so ("tables of another program (notes)").</summary>
    private static Contents Judge(SqliteFile file, out string foreign)
    {
        var tables = file.TableNames();
        foreign = "";
        if (tables.Contains(TableName) && StoreTables.OtherShape(file, tables) is { } shape) foreign = $"a table {shape} of another program";
        else if (!tables.Contains(TableName) && tables.Count > 0) foreign = $"tables of another program ({string.Join(", ", tables.Order(StringComparer.Ordinal))})";
        return foreign.Length > 0 ? Contents.Foreign : tables.Count > 0 ? Contents.Game : Contents.Nothing;
    }

    /// <summary>
    /// Replaces a damaged database with a new one holding what could be read of it: built beside it, the damaged
    /// one kept aside, the new one moved into its place. When that cannot be done (a folder that cannot be written),
    /// the values read are used, nothing is saved, and the damaged database is left as it is.
    /// </summary>
    private void Replace(string damage, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        Close();
        var earlier = values.Count == 0 ? CarryKeptAside(values, problems) : null;
        var imported = earlier == null && values.Count == 0 && HoldsNoSavedGame(Path) ? ImportLegacy(values) : null;
        var kept = false;
        try
        {
            Build(values);
            // Told before anything moves: from here on a kill leaves a complete new database, which the next start puts in place silently.
            var aside = DatabaseFiles.FreeName(Path, ".unreadable");
            Tell($"Settings database {Path} is damaged ({damage}); it is kept as {aside}, and " + (earlier != null
                ? $"the {values.Count} values that could be read from {earlier}, a damaged one kept aside before it, are carried into a new one."
                : imported != null ? $"nothing in it could be read: the {imported.Count} values of the old settings file {_legacyJsonPath} are imported into a new one."
                : values.Count > 0 ? $"the {values.Count} values that could be read are carried into a new one." : "nothing in it could be read: the game starts from defaults."));
            kept = true;
            DatabaseFiles.MoveAside(Path, ".unreadable", aside);
            Step("kept the damaged database aside");
            File.Move(BuildPath, Path);
            Step("moved the new database into place");
            OpenBuilt();
            KeepImportedAside(imported);
        }
        catch (Exception ex) when (ex is SqliteFailure or IOException or UnauthorizedAccessException)
        {
            Close();
            // Until the damaged database is kept aside the build is only a copy; after, it is what holds the values.
            if (!kept) TryDelete(BuildPath);
            _notWritable = $"the settings database {Path} is damaged and could not be replaced ({ex.Message})";
            Tell($"Settings database {Path} is damaged ({damage}) and could not be replaced ({ex.Message}); " +
                               $"the {values.Count} values that could be read are used, but nothing of this session will be saved.");
        }
    }

    /// <summary>Reads a database that cannot be written, without writing to it: the saved game plays, and nothing of it is saved.</summary>
    private void ReadWithoutWriting(string reason, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        values.Clear();
        try
        {
            if (!File.Exists(Path)) throw new IOException(reason);
            using (var reader = OpenJudged(Path))
            {
                if (Judge(reader, out _) != Contents.Game) throw new IOException(reason);
                ReadAllThatReads(reader, values, problems);
            }

            _notWritable = $"the settings database {Path} cannot be written ({reason})";
            Tell($"Settings database {Path} cannot be written ({reason}) but can be read; the saved game is loaded, but nothing of this session will be saved.");
        }
        catch (Exception ex) when (ex is SqliteFailure or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            problems.Clear();
            Tell($"Settings database {Path} could not be opened ({reason}); the game starts from defaults and saves nothing.");
        }
    }

    /// <summary>
    /// Opens a database to read without changing a byte there or beside it: the file alone, as one that nothing changes
    /// (no lock, index or log is made beside it, which a folder that cannot be written has no room for), or, with a log
    /// or a journal of its own beside it, a copy of them made elsewhere, since a reader of a log keeps its index beside
    /// it and a journal is rolled back into the database before it is read. A journal that is not its own is never
    /// read. The file alone is read as SQLite asks for its pages, never held whole: the start, whose data folder's path
    /// was judged before it reads, lets SQLite open it by its name, as its writable open does
    /// (<see cref="SqliteFile.OpenImmutable"/>); the dump, which also reads a folder it does not trust, reads it
    /// through its own handle of it (<see cref="SqliteFile.OpenThroughHandle"/>), so that a file another process
    /// swaps for a named pipe after it was looked at is never waited on, and one it cuts shorter is a read that fails.
    /// A file that ends inside a page (with or without its log), one shorter than the pages its header counts, one
    /// whose header the store cannot use, and a file with its log when the temporary folder cannot hold their copy
    /// (<paramref name="copyFailed"/> says why), are read from memory, with the log laid over it (<see cref="DatabaseImage"/>).
    /// <paramref name="judgedNonEmpty"/> says the file was found to hold something before (<see cref="NotWhole"/>), so
    /// that an empty one read through its handle was cut since.
    /// </summary>
    private static SqliteFile OpenUnchanged(string path, Reader reader, out CopyFailure? copyFailed, bool judgedNonEmpty = false)
    {
        copyFailed = null;
        if (DatabaseFiles.HasOwnJournal(path)) return PastRefusedSchema(SqliteFile.OpenCopy(path));
        if (DatabaseImage.PartPage(path) > 0 || DatabaseImage.PagesLacking(path).Counted > 0 || DatabaseImage.RefusedBy(path) != null)
        {
            return PastRefusedSchema(SqliteFile.OpenImage(DatabaseImage.Read(path)));
        }

        if (!DatabaseFiles.HasLog(path)) return PastRefusedSchema(reader == Reader.Start ? SqliteFile.OpenImmutable(path) : SqliteFile.OpenThroughHandle(path, judgedNonEmpty));
        try
        {
            return PastRefusedSchema(SqliteFile.OpenCopy(path));
        }
        catch (CopyFailure ex)
        {
            // The copy is the store's own affair: without room for it, the file and its log are read into memory.
            copyFailed = ex;
            return PastRefusedSchema(SqliteFile.OpenImage(DatabaseImage.Read(path)));
        }
    }

    /// <summary>
    /// A reader of a database whose schema SQLite refuses for a fault of one of its entries (a table's root page past
    /// the pages the file holds, as a cut below the table of parts leaves it; a declaration that does not parse; a
    /// record of the schema's that a flipped bit of its header made unreadable) reads the schema past such faults, as
    /// SQLite does with its writable_schema (which by itself writes nothing), when the settings table then reads in
    /// the game's shape: its rows are read, and those of a faulty table fail as a damaged page does, or are not
    /// there. The refusal is kept with the reader as its damage (<see cref="DeclaredDamage"/>). Else it stands.
    /// </summary>
    private static SqliteFile PastRefusedSchema(SqliteFile file)
    {
        SqliteFailure refused;
        try
        {
            file.TableNames();
            return file;
        }
        catch (SqliteFailure ex) when (ex.IsCorrupt)
        {
            refused = ex;
        }
        catch
        {
            // Any other failure (a part of the file that cannot be read) stands, and the file is closed before it is told.
            file.Dispose();
            throw;
        }

        try
        {
            file.Execute("PRAGMA writable_schema=ON");
            if (Judge(file, out _) == Contents.Game)
            {
                file.RefusedSchema = refused.Message;
                return file;
            }
        }
        catch (SqliteFailure)
        {
            // Read past its faults the schema holds no settings table of the game's: the refusal is what tells.
        }

        file.Dispose();
        throw refused;
    }

    /// <summary>The same, for this opening's judge: a database judged in memory is named when a loss is told.</summary>
    private SqliteFile OpenJudged(string path)
    {
        var file = OpenUnchanged(path, Reader.Start, out var copyFailed);
        _judgedInMemory ??= copyFailed;
        return file;
    }

    private void Tell(string message)
    {
        _told = true;
        EngineLog.DataLoss(message);
    }

    /// <summary>
    /// When the database in place holds nothing (none, an empty file, no table), it may be what an earlier version
    /// left when it was stopped between keeping a damaged database aside and making its replacement: the values
    /// of the damaged one kept aside last are read. Gives that file, or null when there is none.
    /// </summary>
    private string? CarryKeptAside(Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        var leftover = DatabaseFiles.LastKeptAside(Path, ".unreadable");
        if (leftover != null) ReadWhatCanBeRead(leftover, values, problems);
        return leftover;
    }

    /// <summary>A damaged database, read as far as it can be; what stops the reading is a problem, not a failure.</summary>
    private void ReadWhatCanBeRead(string path, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        try
        {
            using var file = OpenJudged(path);
            if (Judge(file, out _) != Contents.Game) return;
            ReadAllThatReads(file, values, problems);
            KeepRowsOfPartPageAside(file, path, values, problems);
        }
        catch (Exception ex) when (ex is SqliteFailure or IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path} could be read only in part ({ex.Message})");
        }
    }

    private void BuildAndOpen(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        Build(values);
        ClearCompanionsForNew();
        File.Move(BuildPath, Path, overwrite: true);
        Step("moved the new database into place");
        OpenBuilt();
    }

    /// <summary>
    /// Builds a database beside the store's place, its table and first values in one transaction, with a rollback
    /// journal so that it is one file once built. An empty one is made without waiting for the disk, as a crash then
    /// loses nothing; values carried into it are written durably, since the file they came from is set aside next.
    /// </summary>
    private void Build(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        DatabaseFiles.Delete(BuildPath);
        using var builder = new PreferenceDatabase(BuildPath);
        var file = builder._file = SqliteFile.Open(BuildPath, readOnly: false);
        file.Execute("PRAGMA journal_mode=DELETE");
        if (values.Count == 0) file.Execute("PRAGMA synchronous=OFF");
        var changes = new PreferenceChanges();
        foreach (var (key, value) in values) changes.Set(key, value);
        builder.Commit(file, changes, durable: values.Count > 0, createTable: true);
        Step("built the new database");
    }

    private void OpenBuilt()
    {
        _file = SqliteFile.Open(Path, readOnly: false, create: false);
        UseWriteAheadLog(_file);
    }

    /// <summary>Why the file is not a whole database (empty, cut short, not a database), or null when it may be one.</summary>
    private static string? NotWhole(string path)
    {
        var header = DatabaseFiles.Start(path, DatabaseFiles.DatabaseHeader.Length, out var length) ?? throw new IOException($"{path} is no file to read");
        if (length == 0) return "the file is empty";
        var size = length == 1 ? "1 byte" : $"{length} bytes";
        if (!header.AsSpan().SequenceEqual(DatabaseFiles.DatabaseHeader) && !HeaderInLog(path, length)) return $"the file is not a database ({size})";

        // A log, which can only be written beside a header, can hold the pages that a short file lacks.
        return length < SmallestDatabase && !DatabaseFiles.HasLog(path) ? $"the file is cut short ({size})" : null;
    }

    /// <summary>
    /// Whether a file too short to hold the database's first bytes lies beside a log whose committed change holds the
    /// first page, which SQLite reads in its place: it is judged with the log. A file of one byte SQLite reads as
    /// empty (some systems need a byte written into a new file), and lays no log over it.
    /// </summary>
    private static bool HeaderInLog(string path, long length) =>
        length > 1 && length < DatabaseFiles.DatabaseHeader.Length && DatabaseImage.LoggedFirstPage(path) is { } first && first.AsSpan().StartsWith(DatabaseFiles.DatabaseHeader);

    /// <summary>
    /// Why a database that SQLite opens is damaged all the same, so that what reads of it is carried into a new one:
    /// it is cut short (<see cref="CutShort"/>), or its header is one the store cannot use (<see cref="RefusedHeader"/>), which
    /// makes every later start fail to read it, to write it or to read its texts as saved. Null when neither.
    /// </summary>
    private static string? ReadableDamage(string path) => CutShort(path) ?? DatabaseImage.RefusedBy(path);

    /// <summary>
    /// Why a database is cut short: its file, kept without a log, is shorter than the pages its header counts
    /// (<see cref="DatabaseImage.PagesLacking"/>), or it ends inside a page that its log, if any, does not hold.
    /// Beside a journal, which may hold them too, it is never cut short. Null when the file holds its pages.
    /// </summary>
    private static string? CutShort(string path)
    {
        if (File.Exists(path + "-journal")) return null;
        var inPart = DatabaseImage.PartPage(path);
        if (DatabaseImage.PagesLacking(path) is ( > 0 and var pages, var held)) return $"the file is cut short: it holds {held} of the {pages} pages its header counts";
        return inPart > 0 ? $"the file is cut short: its page {inPart} is there only in part" : null;
    }

    /// <summary>
    /// Why a database of the game's is damaged where SQLite reads its settings table: SQLite read its schema only past
    /// a fault of an entry (<see cref="PastRefusedSchema"/>), or one of its tables is declared otherwise than the game
    /// declares it (<see cref="StoreTables.Damaged"/>); else null.
    /// </summary>
    private static string? DeclaredDamage(SqliteFile file) => file.RefusedSchema ?? StoreTables.Damaged(file, file.TableNames());

    private void Step(string what) => OnFileStep?.Invoke(what);

    private static void TryDelete(string path)
    {
        try
        {
            DatabaseFiles.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string? KeepAsideFile(string path, string suffix)
    {
        var aside = DatabaseFiles.FreeName(path, suffix);
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{path} could not be moved to {aside}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Whether there is an old settings file to import: a regular file (or a link to one; a link to nothing is none). Anything else in its place
    /// (a named pipe, a device, a socket, a folder, a link to one) is neither opened nor moved, as opening a pipe waits
    /// for a writer and opening a device can act on it; <paramref name="refused"/> says what it is.
    /// </summary>
    private static bool IsLegacyFile(string? path, out string? refused)
    {
        refused = path == null ? null : FileKind.NotAFile(path);
        return path != null && refused == null && FileKind.IsFile(path);
    }

    /// <summary>The values of an old settings file, or null when it cannot be read at all (then it is kept aside).</summary>
    private static Dictionary<string, PreferenceValue>? ReadLegacy(string path)
    {
        var problems = new List<string>();
        try
        {
            return PreferenceJson.Parse(DatabaseFiles.ReadAll(path), problems);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            var aside = ex is InvalidDataException ? KeepAsideFile(path, ".unreadable") : null;
            EngineLog.DataLoss($"Settings file {path} could not be read ({ex.Message}); nothing of it was imported" + (aside == null ? "." : $" and it was kept as {aside}."));
            return null;
        }
        finally
        {
            foreach (var problem in problems) EngineLog.DataLoss($"Settings file {path}: {problem}.");
        }
    }
}
