using System.Text;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Preferences.Recovery;
using Microsoft.Win32.SafeHandles;
using SQLitePCL;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// One open SQLite database, reached through the bundled library's C interface directly: the settings store
/// needs a handful of statements, and the data-provider layer above that interface costs tens of milliseconds
/// of start-up to load.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly sqlite3 _db;

    // The folder of a copy that is read, removed when it is closed, and the path through its handle to the copy.
    private CopyFolders.Copy? _copyFolder;
    private string? _pagesPath;

    // The bytes of a database read from memory, or the game's handle of a file that SQLite reads through it, and the
    // length that file was judged at.
    private byte[]? _image;
    private SafeFileHandle? _handle;
    private long _judgedLength;

    static SqliteFile() => Batteries_V2.Init();

    private SqliteFile(sqlite3 db) => _db = db;

    /// <summary>
    /// Opens (and, unless read-only or told not to, creates) the database; a database locked by another process
    /// fails a write after a second.
    /// </summary>
    public static SqliteFile Open(string path, bool readOnly, bool create = true)
    {
        return Open(path, readOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | (create ? raw.SQLITE_OPEN_CREATE : 0));
    }

    private static SqliteFile Open(string path, int flags, string? fileSystem = null)
    {
        var rc = raw.sqlite3_open_v2(path, out var db, flags | raw.SQLITE_OPEN_NOMUTEX, fileSystem);
        if (rc != raw.SQLITE_OK)
        {
            var message = db == null ? $"error {rc}" : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new SqliteFailure(rc, message);
        }

        // Extended codes tell a read of the file that failed or came back short from other input and output errors.
        raw.sqlite3_extended_result_codes(db, 1);
        raw.sqlite3_busy_timeout(db, 1000);
        return new SqliteFile(db);
    }

    /// <summary>
    /// Opens a database file by its name to read, as one that nothing changes: no lock, index or log is made beside it
    /// (a folder that cannot be written has no room for them), no journal is rolled back into it, and what a log beside
    /// it holds is not read. SQLite reads its pages as they are asked for, so nothing of it is held but SQLite's cache.
    /// For a file whose path was judged before it is read, as the start judges the data folder's: SQLite opens it by
    /// its name, as it does to write it.
    /// </summary>
    public static SqliteFile OpenImmutable(string path) => Open(FileAddress(path) + "?immutable=1", raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_URI);

    /// <summary>
    /// The address of a file as SQLite reads one: every byte of the path's UTF-8 but the letters, digits, "-._~" and
    /// the folder separators written as a percent escape, so that no part of the name is read as syntax ('?', '#')
    /// or decoded into another name: a folder named "save%41x" is that folder, not "saveAx".
    /// </summary>
    private static string FileAddress(string path)
    {
        var address = new StringBuilder("file://");

        // A path that starts with a drive ("C:/") is written after a separator, as an address's path starts with one.
        if (!path.StartsWith('/')) address.Append('/');
        foreach (var b in Encoding.UTF8.GetBytes(path.Replace(System.IO.Path.DirectorySeparatorChar, '/')))
        {
            if (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~' or (byte)'/') address.Append((char)b);
            else address.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }

        return address.ToString();
    }

    /// <summary>
    /// Opens a database file to read through the game's own handle of it, opened once without waiting and judged a
    /// regular file (<see cref="RegularFile"/>), never by its name, which another process could have turned to a named
    /// pipe since: SQLite reads its pages through that handle as it asks for them (<see cref="HandleFileSystem"/>), as a
    /// file of the length it was judged at, of which nothing is held but SQLite's cache. A file that another process
    /// cuts shorter meanwhile fails the read of each page it no longer holds, as a part of the file that cannot be
    /// read. Nothing is written to it, and no journal or log is looked for beside it: it reads as one that nothing
    /// changes, its pages alone, whether its header says it keeps a log or a journal. It is opened only once judged to
    /// hold whole pages (<see cref="DatabaseImage.PartPage"/>), and, where <paramref name="judgedNonEmpty"/>, to hold
    /// some: one that ends inside a page when its handle is opened, or is empty then, was changed since, and fails.
    /// </summary>
    public static SqliteFile OpenThroughHandle(string path, bool judgedNonEmpty)
    {
        Files.FileSeam.BeforeOpen(path);
        var handle = RegularFile.Open(path, out var length, out var refused) ?? throw new IOException($"{path} could not be read ({refused.Refusal ?? "it is not there"})");

        if (length == 0 && !judgedNonEmpty)
        {
            handle.Dispose();
            return OpenImage([]);
        }

        // It was judged to hold whole pages, and some where told so; one that ends inside a page now, or is empty, was
        // cut since: that page would read as zeros where it ends, and an empty one as a save that holds nothing.
        if ((length == 0 ? "it is empty now" : EndsInsidePage(handle, length) ? "it ends inside a page now" : null) is { } changed)
        {
            handle.Dispose();
            throw new IOException($"{path} was changed while it was opened: {changed}");
        }

        var name = HandleFileSystem.Lend(handle, length);
        SqliteFile file;
        try
        {
            file = Open(name, raw.SQLITE_OPEN_READONLY, HandleFileSystem.Name);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        finally
        {
            HandleFileSystem.EndLending(name);
        }

        (file._handle, file._judgedLength) = (handle, length);
        HandleFileSystem.AfterOpen?.Invoke(path);
        return file;
    }

    private static bool EndsInsidePage(SafeFileHandle handle, long length)
    {
        Span<byte> header = stackalloc byte[18];
        return RegularFile.ReadFully(handle, header, 0) == header.Length && DatabaseImage.PageSize(header) is > 0 and var pageSize && length % pageSize != 0;
    }

    /// <summary>
    /// Opens a copy of a database and its log (or its own journal) to read, made in a folder of its own in the
    /// temporary folder (<see cref="CopyFolders"/>) that goes when it is closed: the files it is copied from are only
    /// read. The copy is opened to be written, so that SQLite can roll a journal back into it; nothing is written into
    /// it otherwise. The game writes and removes the copy through the folder's handle; SQLite, given a path through
    /// that handle, turns it back into the folder's name and opens the copy, and makes and removes the copy's own
    /// log and index, by that name, so the folder at that name is checked to be this one once the copy is open. Fails with
    /// <see cref="CopyFailure"/> when the temporary folder cannot hold the copy, and where the system gives no folder
    /// handles to reach it by.
    /// </summary>
    public static SqliteFile OpenCopy(string path)
    {
        CopyFolders.Copy copyFolder;
        SqliteFile file;
        try
        {
            copyFolder = CopyFolders.Make();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CopyFailure(CopyFolders.TemporaryFolder, ex.Message, ex);
        }

        try
        {
            var name = System.IO.Path.GetFileName(path);
            DatabaseFiles.CopyWithLog(path, copyFolder.Folder, name);
            Files.FileSeam.BeforeCopyAct(copyFolder.Folder.Path);

            // SQLite takes a path: one through the folder's handle. It resolves that path into the folder's name and
            // acts by that name, so a folder swapped for another meanwhile is caught here and the copy is not read.
            var through = copyFolder.Folder.ThroughHandle(name);
            file = Open(through, raw.SQLITE_OPEN_READWRITE);
            if (!copyFolder.Folder.IsAt(System.IO.Path.GetDirectoryName(file.FileName)!))
            {
                file.Dispose();
                throw new IOException($"the folder of the copy, {copyFolder.Folder.Path}, was moved while it was opened");
            }

            file._copyFolder = copyFolder;
            file._pagesPath = through;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteFailure)
        {
            copyFolder.Dispose();
            throw new CopyFailure(CopyFolders.TemporaryFolder, ex.Message, ex);
        }

        return file;
    }

    /// <summary>
    /// Opens a database held in memory (<see cref="DatabaseImage"/>) to read: no file is made or written for it,
    /// and its pages are read from those bytes.
    /// </summary>
    public static SqliteFile OpenImage(byte[] image)
    {
        var file = OpenInMemory();
        var buffer = raw.sqlite3_malloc64(Math.Max(image.Length, 1));
        if (buffer == IntPtr.Zero)
        {
            file.Dispose();
            throw new SqliteFailure(raw.SQLITE_NOMEM, "out of memory");
        }

        System.Runtime.InteropServices.Marshal.Copy(image, 0, buffer, image.Length);

        // SQLite frees the buffer it is handed, also when it refuses it.
        var rc = raw.sqlite3_deserialize(file._db, "main", buffer, image.Length, Math.Max(image.Length, 1),
                                         raw.SQLITE_DESERIALIZE_FREEONCLOSE | raw.SQLITE_DESERIALIZE_READONLY);
        if (rc != raw.SQLITE_OK)
        {
            file.Dispose();
            throw new SqliteFailure(rc, "the database could not be read from memory");
        }

        file._image = image;
        return file;
    }

    /// <summary>
    /// The pages of the database as SQLite reads them: the bytes of a database held in memory, else its file with its
    /// log laid over it (SQLite itself refuses to merge a log into a file shorter than the log's pages), or the file
    /// read through its handle, as long as it was judged (<see cref="JudgedLengthStream"/>).
    /// </summary>
    public Stream Pages() => _handle != null ? new JudgedLengthStream(_handle, _judgedLength)
        : new MemoryStream(_image ?? DatabaseImage.Read(_pagesPath ?? FileName), writable: false);

    /// <summary>A new, empty database in memory only.</summary>
    public static SqliteFile OpenInMemory() => Open(":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE);

    public void Execute(string sql) => Check(raw.sqlite3_exec(_db, sql));

    public bool InTransaction => raw.sqlite3_get_autocommit(_db) == 0;

    /// <summary>
    /// Read through the game's handle of its file (<see cref="OpenThroughHandle"/>), as long as it was judged: what the
    /// file holds by its name now may be another file's, or more or less than that.
    /// </summary>
    public bool ReadsThroughHandle => _handle != null;

    /// <summary>Opened for reading only: asked so, or the file could not be opened for writing.</summary>
    public bool IsReadOnly => raw.sqlite3_db_readonly(_db, "main") == 1;

    /// <summary>Why SQLite refused the database's schema, when it is read past the fault of an entry (with writable_schema); else null.</summary>
    public string? RefusedSchema { get; set; }

    /// <summary>The file the database is kept in; empty for one in memory.</summary>
    public string FileName => raw.sqlite3_db_filename(_db, "main").utf8_to_string() ?? "";

    /// <summary>
    /// The names of the tables the database holds, as SQLite finds them: from its schema as SQLite parsed it, each
    /// under the name its declaration gives, whatever the storage class or the case of the schema's own fields (a
    /// type stored as bytes, 'Table'), and compared as SQLite compares names (<see cref="SqlNames"/>). A name that
    /// is not valid text reads with each damaged byte as U+FFFD.
    /// </summary>
    public HashSet<string> TableNames()
    {
        var names = new HashSet<string>(SqlNames.Comparer);
        using var query = Prepare("SELECT name FROM pragma_table_list WHERE schema = 'main' AND type <> 'view' AND name <> 'sqlite_schema'");
        while (query.Step()) names.Add(Encoding.UTF8.GetString(query.Blob(0)));
        return names;
    }

    /// <summary>
    /// The columns of a table in their order, as SQLite reads its declaration (<see cref="TableColumn"/>).
    /// </summary>
    public List<TableColumn> Columns(string table)
    {
        var columns = new List<TableColumn>();
        using var query = Prepare("SELECT name, upper(type), \"notnull\", pk FROM pragma_table_info(?1)");
        query.Bind(1, table);
        while (query.Step())
        {
            var name = query.Blob(0);
            var type = query.Blob(1);
            columns.Add(new TableColumn(Encoding.UTF8.GetString(name), Encoding.UTF8.GetString(type), query.Int64(2) != 0, query.Int64(3),
                                        System.Text.Unicode.Utf8.IsValid(name) && System.Text.Unicode.Utf8.IsValid(type)));
        }

        return columns;
    }

    public Statement Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out var statement));
        return new Statement(this, statement);
    }

    public void Dispose()
    {
        _db.Dispose();
        _copyFolder?.Dispose();
        _handle?.Dispose();
    }

    private void Check(int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE)) throw new SqliteFailure(rc, raw.sqlite3_errmsg(_db).utf8_to_string());
    }

    /// <summary>A prepared statement: bind, step, read columns, reset for the next use.</summary>
    internal sealed class Statement : IDisposable
    {
        private readonly SqliteFile _file;
        private readonly sqlite3_stmt _statement;

        internal Statement(SqliteFile file, sqlite3_stmt statement)
        {
            _file = file;
            _statement = statement;
        }

        public void Bind(int index, long value) => _file.Check(raw.sqlite3_bind_int64(_statement, index, value));

        public void Bind(int index, double value) => _file.Check(raw.sqlite3_bind_double(_statement, index, value));

        /// <summary>
        /// Binds a text as its UTF-8 bytes with their length, so that SQLite keeps all of it: a text handed over to
        /// be measured up to its end would end at its first U+0000. An empty one has no bytes to point at, and is
        /// bound as the empty text.
        /// </summary>
        public void Bind(int index, string value) =>
            _file.Check(value.Length == 0 ? raw.sqlite3_bind_text(_statement, index, "") : raw.sqlite3_bind_text(_statement, index, Encoding.UTF8.GetBytes(value)));

        public void BindNull(int index) => _file.Check(raw.sqlite3_bind_null(_statement, index));

        /// <summary>Runs the statement to its next row: true when there is one.</summary>
        public bool Step()
        {
            var rc = raw.sqlite3_step(_statement);
            if (rc == raw.SQLITE_ROW) return true;
            _file.Check(rc);
            return false;
        }

        /// <summary>Runs a statement that returns no rows, and readies it for the next run.</summary>
        public void Run()
        {
            try
            {
                Step();
            }
            finally
            {
                raw.sqlite3_reset(_statement);
            }
        }

        /// <summary>Readies the statement for its next run after rows were read from it.</summary>
        public void Reset() => raw.sqlite3_reset(_statement);

        public int ColumnType(int column) => raw.sqlite3_column_type(_statement, column);

        public long Int64(int column) => raw.sqlite3_column_int64(_statement, column);

        public double Double(int column) => raw.sqlite3_column_double(_statement, column);

        /// <summary>A text column decoded strictly: false, instead of a changed text, when a byte of it is damaged.</summary>
        public bool TryText(int column, out string text)
        {
            text = "";
            if (ColumnType(column) != raw.SQLITE_TEXT) return false;
            try
            {
                text = StrictUtf8.GetString(raw.sqlite3_column_blob(_statement, column));
                return true;
            }
            catch (DecoderFallbackException)
            {
                return false;
            }
        }

        /// <summary>The number of characters of a text column, or -1 when a byte of it is damaged.</summary>
        public int TextLength(int column)
        {
            if (ColumnType(column) != raw.SQLITE_TEXT) return -1;
            try
            {
                return StrictUtf8.GetCharCount(raw.sqlite3_column_blob(_statement, column));
            }
            catch (DecoderFallbackException)
            {
                return -1;
            }
        }

        /// <summary>Decodes a text column, checked by <see cref="TextLength"/> before, into the start of <paramref name="into"/>.</summary>
        public int DecodeText(int column, Span<char> into) => StrictUtf8.GetChars(raw.sqlite3_column_blob(_statement, column), into);

        /// <summary>A text column's bytes are valid UTF-8, checked without decoding them.</summary>
        public bool IsValidText(int column) =>
            ColumnType(column) == raw.SQLITE_TEXT && System.Text.Unicode.Utf8.IsValid(raw.sqlite3_column_blob(_statement, column));

        /// <summary>The bytes of a column, as they are kept.</summary>
        public ReadOnlySpan<byte> Blob(int column) => raw.sqlite3_column_blob(_statement, column);

        /// <summary>The length in bytes of a text or blob column.</summary>
        public int Bytes(int column) => raw.sqlite3_column_bytes(_statement, column);

        public void Dispose() => _statement.Dispose();
    }
}

/// <summary>
/// A column of a table as SQLite reads its declaration: its name and declared type (in capitals), each damaged byte
/// read as U+FFFD, whether it is declared NOT NULL, its place in the primary key (0: none), and whether its name and
/// type are valid text.
/// </summary>
internal readonly record struct TableColumn(string Name, string Type, bool NotNull, long Key, bool IsText)
{
    /// <summary>As told: its name and type, "key TEXT".</summary>
    public override string ToString() => $"{Name} {Type}".TrimEnd();
}

/// <summary>A copy of a database to read that the temporary folder could not hold, with that folder.</summary>
internal sealed class CopyFailure(string folder, string message, Exception inner) : IOException(message, inner)
{
    public string Folder { get; } = folder;
}

/// <summary>An SQLite call that failed, with the library's result code.</summary>
internal sealed class SqliteFailure(int code, string message) : Exception(message)
{
    private const int Corrupt = 11;
    private const int NotADatabase = 26;

    // The extended input and output errors of a read of the file that failed, or that found the file shorter than
    // its pages; the others (a write, a sync, a lock, a full disk) belong to a folder that cannot be written.
    private const int ReadFailed = 10 | (1 << 8);
    private const int ShortRead = 10 | (2 << 8);

    public int Code { get; } = code;

    /// <summary>The file is damaged, is not a database at all, or cannot be read in whole.</summary>
    public bool IsDamage => (Code & 0xFF) is Corrupt or NotADatabase || IsReadError;

    /// <summary>SQLite finds what it reads malformed: a page, a record, or an entry of the schema (a table's root page past the file's pages, say).</summary>
    public bool IsCorrupt => (Code & 0xFF) == Corrupt;

    /// <summary>A part of the file could not be read: a read that failed or came back short.</summary>
    public bool IsReadError => Code is ReadFailed or ShortRead;

    /// <summary>What is wrong with the file, as told when it is kept aside.</summary>
    public string Damage => IsReadError ? $"a part of the file cannot be read: {Message}" : Message;
}
