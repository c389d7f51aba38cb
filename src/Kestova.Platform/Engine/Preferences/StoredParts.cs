using System.Text;
using Kestova.Platform.Engine.Preferences.Recovery;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The texts that the settings table keeps out of its rows, in a table of parts beside it: a long text as one
/// part, and a list grown by appends as one part per append, so that an append writes only what it adds. The
/// settings table orders its rows by key and holds each row whole in its tree (WITHOUT ROWID), so a long value
/// there would be read in whole by every write that passes it on its way down; this table keeps its rows by
/// number, with only key and order in its index.
/// </summary>
internal sealed class StoredParts : IDisposable
{
    /// <summary>The longest text (in UTF-8 bytes) kept in its settings row.</summary>
    public const int InlineTextBytes = 800;

    /// <summary>The stored kind of a text kept as its one part.</summary>
    public const long LongText = 3;

    /// <summary>The stored kind of a JSON array kept as its parts, each one or more items, joined with ",".</summary>
    public const long List = 4;

    /// <summary>Why a key whose parts are there does not read: one of them holds bytes that are not valid text.</summary>
    public const string DamagedPart = "a part of its text holds damaged bytes";

    internal const string TableName = "prefs_parts";
    internal const string CreateTable = "CREATE TABLE IF NOT EXISTS prefs_parts (key TEXT NOT NULL, seq INTEGER NOT NULL, part TEXT NOT NULL, PRIMARY KEY (key, seq))";

    private readonly SqliteFile _file;
    private readonly Dictionary<string, string> _cut = new(StringComparer.Ordinal);
    private readonly ScannedParts? _scanned;
    private bool _hasTable;
    private SqliteFile.Statement? _insert;
    private SqliteFile.Statement? _delete;
    private SqliteFile.Statement? _next;
    private SqliteFile.Statement? _read;

    /// <param name="file">The database.</param>
    /// <param name="byScan">
    /// Whether the parts are read by a scan of their table (<see cref="ScannedParts"/>) where it reads whole: the
    /// integrity check names the table's index as damaged, and a read by that index may stop early or return another part.
    /// </param>
    public StoredParts(SqliteFile file, bool byScan = false)
    {
        _file = file;
        _hasTable = file.TableNames().Contains(TableName);
        if (byScan && _hasTable) _scanned = ScannedParts.TryScan(file);
    }

    /// <summary>
    /// The keys whose parts a scan of their table met cut (<see cref="ScannedParts"/>), each with what reads of them,
    /// joined as <see cref="TryRead"/> joins them with each damaged byte as U+FFFD; their reads failed.
    /// </summary>
    public IReadOnlyDictionary<string, string> Cut => _cut;

    /// <summary>A stored kind whose text is in this table.</summary>
    public static bool IsPartsKind(long kind) => kind is LongText or List;

    /// <summary>
    /// The text of a key of a parts kind; false when a part is not valid text, a long text has no part, or there is
    /// no table of parts. When a damaged page stops the read by the table's index, the table is read whole instead,
    /// which holds every part of the key (or fails, as the table's own page is damaged).
    /// </summary>
    public bool TryRead(string key, long kind, out string text)
    {
        text = "";
        if (!_hasTable) return false;
        if (_scanned != null) return TryReadScanned(key, kind, out text);
        try
        {
            return TryReadText(_read ??= _file.Prepare(ReadSql), key, kind, out text);
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            using var read = _file.Prepare(ReadUnindexedSql);
            return TryReadText(read, key, kind, out text);
        }
    }

    /// <summary>
    /// Why a key of a parts kind does not read, found without decoding its parts: there is no table of parts, a long
    /// text has no part there, or a part is not valid text (<see cref="DamagedPart"/>). Null when every part reads
    /// (a list may have none, as an empty array).
    /// </summary>
    public string? Unreadable(string key, long kind)
    {
        if (!_hasTable) return "its text is kept in a table of parts, which the database does not have";
        var read = _read ??= _file.Prepare(ReadSql);
        read.Bind(1, key);
        try
        {
            var parts = 0;
            for (; read.Step(); parts++)
            {
                if (!read.IsValidText(0)) return DamagedPart;
            }

            return kind == LongText && parts == 0 ? "its text is kept in a table of parts, which holds none of it" : null;
        }
        finally
        {
            read.Reset();
        }
    }

    /// <summary>
    /// The text of a key's parts with each damaged byte as U+FFFD (a part of bytes read as a text), as
    /// <see cref="TryRead"/> joins them; null when there are none to read, or no table of parts.
    /// </summary>
    public string? ReadLeniently(string key, long kind)
    {
        if (!_hasTable) return null;
        var read = _read ??= _file.Prepare(ReadSql);
        read.Bind(1, key);
        var text = new StringBuilder();
        try
        {
            var parts = 0;
            for (; read.Step(); parts++)
            {
                if (kind == List && parts > 0) text.Append(',');
                text.Append(Encoding.UTF8.GetString(read.Blob(0)));
            }

            if (parts == 0 && kind == LongText) return null;
        }
        finally
        {
            read.Reset();
        }

        return kind == List ? $"[{text}]" : text.ToString();
    }

    /// <summary>Drops every part of the key (before it is set anew or removed).</summary>
    public void Delete(string key)
    {
        if (!_hasTable) return;
        var delete = _delete ??= _file.Prepare("DELETE FROM prefs_parts WHERE key = ?1");
        delete.Bind(1, key);
        delete.Run();
    }

    public void DeleteAll()
    {
        if (_hasTable) _file.Execute("DELETE FROM prefs_parts");
    }

    /// <summary>Adds parts after the key's last, in order.</summary>
    public void Add(string key, IEnumerable<string> parts)
    {
        EnsureTable();
        var next = _next ??= _file.Prepare("SELECT coalesce(max(seq) + 1, 0) FROM prefs_parts WHERE key = ?1");
        next.Bind(1, key);
        next.Step();
        var seq = next.Int64(0);
        next.Reset();
        var insert = _insert ??= _file.Prepare("INSERT INTO prefs_parts (key, seq, part) VALUES (?1, ?2, ?3)");
        foreach (var part in parts)
        {
            insert.Bind(1, key);
            insert.Bind(2, seq++);
            insert.Bind(3, part);
            insert.Run();
        }
    }

    /// <summary>After a write was rolled back: a table made by it is gone again.</summary>
    public void RolledBack() => _hasTable = _file.TableNames().Contains(TableName);

    public void Dispose()
    {
        _insert?.Dispose();
        _delete?.Dispose();
        _next?.Dispose();
        _read?.Dispose();
    }

    // The parts by the place of their columns, as SQLite reads them however the table's declaration names them; by
    // the table's index of key and order, or by the table itself.
    private const string ReadSql = "WITH parts (key, seq, part) AS (SELECT * FROM prefs_parts) SELECT part FROM parts WHERE key = ?1 ORDER BY seq";
    private const string ReadUnindexedSql = "WITH parts (key, seq, part) AS (SELECT * FROM prefs_parts NOT INDEXED) SELECT part FROM parts WHERE key = ?1 ORDER BY seq";

    // Reads the parts twice, to measure and then to decode them into the one text, so that a long list costs its
    // text and no copy of its parts besides.
    private static bool TryReadText(SqliteFile.Statement read, string key, long kind, out string text)
    {
        text = "";
        var list = kind == List;
        try
        {
            read.Bind(1, key);
            var length = list ? 2 : 0;
            var parts = 0;
            while (read.Step())
            {
                var partLength = read.TextLength(0);
                if (partLength < 0) return false;
                length += partLength + (list && parts > 0 ? 1 : 0);
                parts++;
            }

            // A long text has its one part at least; a list may have none, as an empty array.
            if (kind == LongText && parts == 0) return false;
            read.Reset();
            text = string.Create(length, (read, list), static (chars, state) =>
            {
                var (statement, isList) = state;
                var at = 0;
                if (isList) chars[at++] = '[';
                for (var part = 0; statement.Step(); part++)
                {
                    if (isList && part > 0) chars[at++] = ',';
                    at += statement.DecodeText(0, chars[at..]);
                }

                if (isList) chars[at] = ']';
            });
            return true;
        }
        finally
        {
            read.Reset();
        }
    }

    // The text of a key's parts as the scan of their table met them: false when they are cut (kept with what reads
    // of them, Cut), a part holds no valid text, or a long text has none.
    private bool TryReadScanned(string key, long kind, out string text)
    {
        text = "";
        var (parts, whole) = _scanned!.PartsOf(key);
        if (!whole)
        {
            _cut[key] = Joined(parts.Select(part => Encoding.UTF8.GetString(part ?? [])), kind);
            return false;
        }

        if ((kind == LongText && parts.Count == 0) || parts.Exists(part => part == null || !System.Text.Unicode.Utf8.IsValid(part))) return false;
        text = Joined(parts.Select(part => Encoding.UTF8.GetString(part!)), kind);
        return true;
    }

    // Parts joined into the key's text: a long text's one after another, a list's as the items of one array.
    private static string Joined(IEnumerable<string> parts, long kind) => kind == List ? $"[{string.Join(',', parts)}]" : string.Concat(parts);

    // Made at the first write that needs it, inside that write's transaction, so that a store that never holds
    // a long text keeps the shape it had.
    private void EnsureTable()
    {
        if (_hasTable) return;
        _file.Execute(CreateTable);
        _hasTable = true;
    }
}
