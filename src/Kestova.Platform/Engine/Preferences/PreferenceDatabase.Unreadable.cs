using System.Text;
using SQLitePCL;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// Settings rows that hold no readable value (a text with damaged bytes, bytes, nothing, a long text whose parts
/// are not there or hold damaged bytes), and rows whose key is not valid text, are set aside at the open that meets them, so that no later start meets them again: what reads
/// of each is kept under a key of its own.
/// </summary>
public sealed partial class PreferenceDatabase
{
    /// <summary>
    /// The rows a read met that it could not carry: those that hold no readable value, by key, and those whose key is
    /// not valid text (damaged bytes, or bytes), by the key's bytes, each with what reads of its value (null: none).
    /// </summary>
    private sealed class UnreadableRows
    {
        public List<string> Keys { get; } = [];

        public List<(byte[] Key, string? Value)> InvalidKeys { get; } = [];
    }

    /// <summary>
    /// Sets aside the rows that hold no readable value: what reads of each (its text with each damaged byte as
    /// U+FFFD, bytes read as a text) is kept under 'KEY.unreadable' (or the first free 'KEY.unreadable-N'), and the
    /// row is removed; a row that holds nothing is removed. A row whose key is not valid text is removed the same way,
    /// what reads of its value kept under its key read with each damaged byte as U+FFFD. One write, all or nothing;
    /// when it fails the rows stay and are told as dropped. Each is told, with why it does not read.
    /// </summary>
    private void SetAsideUnreadable(UnreadableRows rows, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        if (rows.Keys.Count == 0 && rows.InvalidKeys.Count == 0) return;
        var changes = new PreferenceChanges();
        var told = new List<string>();
        var asides = new List<string>();
        void KeepAside(string key, string text)
        {
            var aside = FreeKey(key, changes);
            changes.Set(aside, PreferenceValue.Of(text));
            values[aside] = PreferenceValue.Of(text);
            asides.Add(aside);
        }

        foreach (var key in rows.Keys)
        {
            changes.Remove(key);
            var (text, why) = ReadLeniently(key);
            if (text == null)
            {
                told.Add(why == null ? $"'{key}' holds no value; it was dropped" : $"'{key}' holds no value ({why}); it was dropped");
                continue;
            }

            KeepAside(key, text);
            told.Add($"'{key}' does not hold a readable value ({why ?? "a text with damaged bytes"}); it was dropped, and what reads of it ({text.Length} characters) is kept as setting '{asides[^1]}'");
        }

        foreach (var (bytes, text) in rows.InvalidKeys)
        {
            var key = Encoding.UTF8.GetString(bytes);
            var invalid = $"a key that is not valid text ('{key}', each damaged byte read as U+FFFD) was dropped with its row";
            if (text == null)
            {
                told.Add($"{invalid}, which holds no value");
                continue;
            }

            KeepAside(key, text);
            told.Add($"{invalid}, and what reads of its value ({text.Length} characters) is kept as setting '{asides[^1]}'");
        }

        try
        {
            Commit(_file!, changes, durable: false, dropKeys: rows.InvalidKeys.ConvertAll(row => row.Key));
            problems.AddRange(told);
        }
        catch (SqliteFailure ex)
        {
            foreach (var aside in asides) values.Remove(aside);
            foreach (var key in rows.Keys)
            {
                problems.Add($"'{key}' does not hold a readable value; it was dropped for this session, but could not be set aside ({ex.Message})");
            }

            foreach (var (bytes, _) in rows.InvalidKeys)
            {
                problems.Add($"a key that is not valid text ('{Encoding.UTF8.GetString(bytes)}') was dropped for this session, but could not be set aside ({ex.Message})");
            }
        }
    }

    // A key for what reads of a row, that no row holds and no other set-aside takes.
    private string FreeKey(string key, PreferenceChanges changes) =>
        UnreadableKeys.FirstFree(key, aside => changes.Changed.ContainsKey(aside) || HasRow(aside));

    private bool HasRow(string key)
    {
        var row = _readRow ??= _file!.Prepare(ReadRowSql);
        row.Bind(1, key);
        try
        {
            return row.Step();
        }
        finally
        {
            row.Reset();
        }
    }

    // The text a row holds, with each damaged byte as U+FFFD (null when it holds none), and, for a row of a parts
    // kind, why it does not read. What reads of such a row is its parts, when a part holds damaged bytes, else its
    // own text, when it holds one (its kind may be what was damaged).
    private (string? Text, string? Why) ReadLeniently(string key)
    {
        var row = _readRow ??= _file!.Prepare(ReadRowSql);
        row.Bind(1, key);
        long kind;
        string? text;
        try
        {
            if (!row.Step()) return (null, null);
            kind = KindOf(row, 0);
            text = row.ColumnType(1) is raw.SQLITE_TEXT or raw.SQLITE_BLOB ? Encoding.UTF8.GetString(row.Blob(1)) : null;
        }
        finally
        {
            row.Reset();
        }

        if (!StoredParts.IsPartsKind(kind)) return (text, null);
        var why = Parts.Unreadable(key, kind);
        return (why == StoredParts.DamagedPart ? Parts.ReadLeniently(key, kind) : text, why);
    }
}
