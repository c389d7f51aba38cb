using System.Text;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// What SQLite's integrity check finds in a database: its first fault, as told, and whether a fault names the index
/// of the table of parts, by which every part of a key is read. A flipped bit of an entry's key there makes a read
/// by the index stop at it, and one of its row number returns another part in its place; the table itself still
/// holds every part whole (<see cref="StoredParts"/> then reads them by a scan of it).
/// </summary>
/// <param name="Failure">The first fault the check finds, on one line, or null when it finds none.</param>
/// <param name="NamesPartsIndex">Whether a fault the check finds names the index of the table of parts.</param>
internal sealed record IntegrityCheck(string? Failure, bool NamesPartsIndex)
{
    /// <summary>
    /// Runs the check, stopping at its first fault, and where there is one, the check of the table of parts and its
    /// index alone, for the faults that name the index. A database too damaged for the first check to end fails as
    /// SQLite fails it; one too damaged for the second names no index.
    /// </summary>
    public static IntegrityCheck Of(SqliteFile file)
    {
        string? failure;
        using (var check = file.Prepare("PRAGMA integrity_check(1)"))
        {
            failure = check.Step() && Encoding.UTF8.GetString(check.Blob(0)) is var fault && fault != "ok" ? fault.ReplaceLineEndings("; ") : null;
        }

        return new IntegrityCheck(failure, failure != null && PartsIndexNamed(file));
    }

    /// <summary>The check, or null when the database is too damaged to be checked.</summary>
    public static IntegrityCheck? TryOf(SqliteFile file)
    {
        try
        {
            return Of(file);
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            return null;
        }
    }

    // Whether a fault of the table of parts that the check of that table finds names its index.
    private static bool PartsIndexNamed(SqliteFile file)
    {
        try
        {
            if (PartsIndexName(file) is not { } index) return false;
            using var check = file.Prepare($"PRAGMA integrity_check({StoredParts.TableName})");
            while (check.Step())
            {
                if (Encoding.UTF8.GetString(check.Blob(0)).Contains($" index {index}", StringComparison.Ordinal)) return true;
            }
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            // Too damaged to be checked to its end: what was found tells.
        }

        return false;
    }

    // The index SQLite keeps of the table of parts' key and order, by the name the check gives it; null when there is none.
    private static string? PartsIndexName(SqliteFile file)
    {
        using var query = file.Prepare($"SELECT name FROM pragma_index_list('{StoredParts.TableName}') WHERE origin = 'pk'");
        return query.Step() && query.TryText(0, out var name) ? name : null;
    }
}
