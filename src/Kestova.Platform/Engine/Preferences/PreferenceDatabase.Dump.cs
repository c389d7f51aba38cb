using Kestova.Platform.Engine.Files;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// What a reader of the folder (the dump) is told: what the start would read, carry, keep aside and tell, found
/// without changing a byte of the folder.
/// </summary>
public sealed partial class PreferenceDatabase
{
    /// <summary>
    /// Reads what is saved in a data folder's database without changing anything in the folder, as the game reads it:
    /// past a link, around a damaged page, without a file beside it that it cannot use, and nothing of another
    /// program's; where the database holds no saved game, what the start plays instead (a damaged one an earlier
    /// version kept aside, else the old settings file). The database is checked as the start checks it: every loss the
    /// start tells is added to <paramref name="problems"/>, one reason for each, and each file the start keeps aside
    /// that holds no saved value (a companion that SQLite cannot use or must not, a replacement that replaces nothing)
    /// to <paramref name="keptAside"/>.
    /// </summary>
    public static Dictionary<string, PreferenceValue> ReadSaved(string path, string? legacyJsonPath, List<string> problems, List<string>? keptAside = null)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        keptAside ??= [];
        var given = System.IO.Path.GetFullPath(path);
        path = DatabaseFiles.FinalPath(given);
        if (FileKind.OutOfReach(given, path) is { } notAFile)
        {
            problems.Add($"the settings database {path} could not be opened ({notAFile}); nothing was read");
            return values;
        }

        try
        {
            if (File.Exists(path))
            {
                foreach (var (companion, why) in DatabaseFiles.Unusable(path))
                {
                    keptAside.Add($"{companion} beside it cannot be used ({why}): the game reads the database without it, and keeps it aside where the folder can be written");
                }
            }

            // A complete build that a kill left beside the database, which the start puts in its place when the
            // database is damaged, holds nothing or is gone, and keeps aside unused beside a sound one.
            var build = path + ".new";
            var notABuild = FileKind.NoFileAt(build);
            if (notABuild != null) keptAside.Add($"{build} beside it cannot be used (it is {notABuild}): the game keeps it aside, unused");
            var complete = notABuild == null && File.Exists(build) && IsComplete(() => OpenUnchanged(build, Reader.Dump, out _));
            var replaces = complete && BuildReplaces(path, Reader.Dump);
            if (complete && !replaces)
            {
                keptAside.Add($"the database has a finished replacement beside it, but it is not damaged and stays: the game keeps {build} aside, unused");
            }

            if (replaces)
            {
                if (File.Exists(path)) problems.Add($"the database was being replaced with what could be read of it when the game stopped: the game keeps it aside and puts {build}, printed, in its place");
                using var built = OpenUnchanged(build, Reader.Dump, out _);
                ReadAllThatReads(built, values, problems);
            }
            else if (!File.Exists(path))
            {
                // As the start makes the folder's first database.
                foreach (var orphan in Orphans(path)) problems.Add($"{orphan} lies beside no database: the game keeps it aside and makes a new database");
                if (ReadStandIn(path, legacyJsonPath, values, problems) is (var fate, true)) problems.Add($"the database holds no saved game: the game {fate}");
            }
            else if (NotWhole(path) is { } notWhole)
            {
                var fate = ReadStandIn(path, HoldsNoSavedGame(path) ? legacyJsonPath : null, values, problems).Fate ?? "starts from defaults";
                problems.Add($"the database is damaged ({notWhole}): the game keeps it aside and {fate}");
            }
            else
            {
                ReadInPlace(path, legacyJsonPath, values, problems);
            }
        }
        catch (Exception ex) when (ex is SqliteFailure or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"the saved settings could not be read in whole: {ex.Message}");
        }

        return values;
    }

    /// <summary>
    /// Reads the database in place as the start judges it: one that is damaged though SQLite opens it (cut short, a
    /// header SQLite refuses) is read as far as it reads and told as that damage alone, as the start replaces it for
    /// that; else one of another program's, one that fails its integrity check, or one that holds no saved game is
    /// told as the start tells it.
    /// </summary>
    private static void ReadInPlace(string path, string? legacyJsonPath, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        var cut = ReadableDamage(path);
        var first = problems.Count;
        var damaged = cut != null;
        Contents contents;
        string foreign;
        CopyFailure? copyFailed;
        using (var file = OpenUnchanged(path, Reader.Dump, out copyFailed, judgedNonEmpty: true))
        {
            contents = Judge(file, out foreign);
            if (contents == Contents.Game)
            {
                // A table declared with damaged bytes is damage, told as the start tells it.
                cut ??= DeclaredDamage(file);
                damaged |= cut != null;
                var check = IntegrityCheck.TryOf(file);
                ReadAllThatReads(file, values, problems, check);
                KeepRowsOfPartPageAside(file, path, values, problems);

                // A damaged tree can lead a read past rows without an error: the check that the start makes tells it
                // (and one too damaged to be checked fails the read, as the start fails it).
                if (cut == null && (check ?? IntegrityCheck.Of(file)).Failure is { } failure)
                {
                    damaged = true;
                    problems.Add($"the database fails its integrity check ({failure}), so some of what is saved may not have been read: " +
                                 "the game keeps it aside and plays on with the values printed");
                }
            }
        }

        // What the start plays in place of a database that holds no saved game, or of which nothing could be read.
        var notItsOwn = cut == null ? LogNotItsOwn(path, contents) : null;
        var noSavedGame = contents != Contents.Game && notItsOwn == null && cut == null;
        var (fate, told) = values.Count == 0 && (contents != Contents.Game || damaged)
            ? ReadStandIn(path, noSavedGame ? legacyJsonPath : null, values, problems)
            : (null, false);
        if (cut != null) problems.Insert(first, $"the database is damaged ({cut}): the game keeps it aside and {fate ?? (values.Count > 0 ? "plays on with the values printed" : "starts from defaults")}");
        else if (contents == Contents.Foreign) problems.Add($"the database holds {foreign}, not the game's: the game keeps it aside and {fate ?? "starts from defaults"}");
        else if (notItsOwn != null) problems.Add($"the database is damaged ({notItsOwn}): the game keeps it aside and {fate ?? "starts from defaults"}");
        else if (told) problems.Add((noSavedGame ? "the database holds no saved game: the game " : "nothing of it could be read: the game ") + fate);

        if (copyFailed != null && problems.Count > 0)
        {
            problems.Add($"the database was read in memory, as the temporary folder {copyFailed.Folder} could not hold a copy of it ({copyFailed.Message.TrimEnd('.')})");
        }
    }
}
