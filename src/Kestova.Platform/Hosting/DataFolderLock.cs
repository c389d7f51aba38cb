using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Hosting;

/// <summary>
/// The one owner of a data folder and of the database it saves into: a lock file in the folder, and one beside the
/// database when the folder's settings database is a link to a file elsewhere, each held open for no one else to
/// open, which the system lets go of when the process ends, however it ends, so a killed owner never keeps the next
/// one out. Two folders that link to one database so cannot both be played. Only a folder that is this user's own, on
/// a path that no other user can change, holding a database that no other user can write, is taken: what another user
/// owns or may write in could be changed, moved, or its links turned elsewhere, under the game.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "settings.lock";

    private const string Stops = "this one stops without reading or changing it";

    // What another user who could write in a folder that holds what is saved could do.
    private const string FolderRisk = "who could change what it holds, or where its links lead, while the game plays";

    private readonly List<SafeFileHandle> _files;

    private DataFolderLock(List<SafeFileHandle> files) => _files = files;

    /// <summary>
    /// Why the settings database could not be reached when the path was judged (a folder on it, the data folder or the
    /// one a settings.db link leads into, could not be entered), told as an opening tells it; null when it could. No
    /// lock is taken then, and the database is not to be touched for the run (<see cref="DataFolder.SettingsDatabase"/>).
    /// </summary>
    public string? Unreached { get; private init; }

    /// <summary>
    /// Why the data folder itself could not be reached when its path was judged (a folder on the way could not be
    /// entered), told as the walk met it; null when it could. Nothing reaches the folder by its path for the run then:
    /// no folder is made on it, and the resource update touches nothing in it, even when it can be entered later.
    /// </summary>
    public string? FolderUnreached { get; private init; }

    /// <summary>
    /// Takes the folder's lock, and the database's where the folder links to it; false, with why and what to do in
    /// <paramref name="refusal"/>, when the folder is another user's or others than its owner may write in it, when a
    /// folder or link on the path to it, or to the database it links to, is not this user's or root's or others may
    /// write in it (<see cref="PathWalk"/>), when the database or a file SQLite keeps beside it is another user's or
    /// others may write it (<see cref="NotOwnFiles"/>), when another process holds a lock, or when one cannot be taken in a
    /// folder that can be written (a folder in the lock file's place, say): a player without the lock would share the
    /// database with the next one. The whole path is judged as it is opened, from the root down, before anything in
    /// the folder is looked at, and each missing folder on it is made then. Where nothing can be made (a folder that
    /// cannot be written, or cannot be made) no lock is taken: nothing can be saved there anyway. Nor is one taken
    /// for a database that is no file, a link into a folder that is not there, or a link that leads where the game cannot
    /// name (<see cref="FileKind.Unfollowed"/>), which is left alone.
    /// </summary>
    public static bool TryTake(string dataDirectory, out DataFolderLock folderLock, out string refusal)
    {
        folderLock = new DataFolderLock([]);
        if (!FolderHandle.ByHandle) return TryTakeByName(dataDirectory, out folderLock, out refusal);
        using var walk = PathWalk.Follow(dataDirectory, toFile: false, make: true, told: dataDirectory);
        var folder = walk.End;
        refusal = OnTheWay(walk, $"the data folder {dataDirectory}") ?? (folder == null ? null : NotOwnAlone(walk.EndRights, dataDirectory)) ?? "";
        if (refusal.Length > 0) return false;
        var own = Path.GetFullPath(DataFolder.SettingsPath(dataDirectory));
        var database = DatabaseFiles.FinalPath(own);
        if (folder == null)
        {
            folderLock = Unreachable(walk, own, database, ofTheDataFolder: true);
            return true;
        }

        // A settings.db link is followed the same way, and the folder it leads into is judged as the data folder is.
        var databaseFolder = Path.GetDirectoryName(database)!;
        using var beside = folder.KindOf(DataFolder.SettingsFileName) == FileKind.Link ? PathWalk.Follow(own, toFile: true, make: false, told: databaseFolder) : null;
        var linked = TheDatabase(database, dataDirectory, linked: true);

        // One whose target cannot be named has its folder told as the walk reached it, past the link's bytes.
        var unfollowed = beside != null && FileKind.Unfollowed(own, database);
        var reachedFolder = unfollowed ? beside!.EndPath ?? databaseFolder : databaseFolder;
        refusal = (beside == null ? null : OnTheWay(beside, linked) ??
            (beside.End == null ? null : NotTrusted($"the folder {reachedFolder} of {linked}", beside.EndRights, reachedFolder, FolderRisk))) ?? "";
        if (refusal.Length > 0) return false;
        if (beside is { End: null })
        {
            folderLock = Unreachable(beside, own, database);
            return true;
        }

        // Its database is out of reach for the run, whatever stands at its names later, and no lock is taken.
        if (unfollowed)
        {
            folderLock = new DataFolderLock([]) { Unreached = FileKind.OutOfReach(own, database) ?? FileKind.UnnamedTarget };
            return true;
        }

        if (FileKind.OutOfReach(own, database) != null) return true;
        refusal = NotOwnFiles(beside?.End ?? folder, database, TheDatabase(database, dataDirectory, linked: beside != null)) ?? "";
        return refusal.Length == 0 && TryTakeBoth(folder, beside?.End, dataDirectory, database, out folderLock, out refusal);
    }

    public void Dispose()
    {
        foreach (var file in _files) file.Dispose();
    }

    // No lock, where the walk could not reach the database; where it stopped at a folder it could not enter, the
    // database is not touched for the run, told as an opening tells what is out of reach, nor, on the way to the data
    // folder, anything else in that folder.
    private static DataFolderLock Unreachable(PathWalk walk, string own, string database, bool ofTheDataFolder = false) => new([])
    {
        Unreached = walk.Unreached == null ? null : FileKind.OutOfReach(own, database) ?? walk.Unreached.TrimEnd('.'),
        FolderUnreached = ofTheDataFolder ? walk.Unreached?.TrimEnd('.') : null,
    };

    /// <summary>
    /// Where the system gives no folder handles, the folder alone is judged, by its name, and the lock taken beside
    /// the database by the path of its folder.
    /// </summary>
    private static bool TryTakeByName(string dataDirectory, out DataFolderLock folderLock, out string refusal)
    {
        DataFolder.TryCreate(dataDirectory);
        using var folder = FolderHandle.Enter(dataDirectory);
        folderLock = new DataFolderLock([]);
        refusal = folder == null ? "" : NotOwnAlone(folder.Rights(), dataDirectory) ?? "";
        if (refusal.Length > 0) return false;

        var own = Path.GetFullPath(DataFolder.SettingsPath(dataDirectory));
        var database = DatabaseFiles.FinalPath(own);
        if (folder == null || FileKind.OutOfReach(own, database) != null) return true;

        using var databaseFolder = database == own ? null : FolderHandle.Enter(Path.GetDirectoryName(database)!);
        var holder = database == own ? folder : databaseFolder;
        refusal = (holder == null ? null : NotOwnFiles(holder, database, TheDatabase(database, dataDirectory, linked: database != own))) ?? "";
        return refusal.Length == 0 && TryTakeBoth(folder, databaseFolder, dataDirectory, database, out folderLock, out refusal);
    }

    /// <summary>
    /// Takes the data folder's lock and, where the folder links to a database elsewhere and its folder was entered,
    /// the database's: a data folder's own lock file when it is a data folder's database, so that a player on that
    /// folder and one on a folder that links to it exclude each other; else a lock file named after it beside it.
    /// </summary>
    private static bool TryTakeBoth(FolderHandle folder, FolderHandle? databaseFolder, string dataDirectory, string database, out DataFolderLock folderLock, out string refusal)
    {
        folderLock = new DataFolderLock([]);
        var files = new List<SafeFileHandle>();
        var name = Path.GetFileName(database);
        if (!TryTakeOne(folder, FileName, $"the data folder {dataDirectory}", files, out refusal) ||
            (databaseFolder != null && !TryTakeOne(databaseFolder, name == DataFolder.SettingsFileName ? FileName : name + ".lock",
                                                   TheDatabase(database, dataDirectory, linked: true), files, out refusal)))
        {
            foreach (var file in files) file.Dispose();
            return false;
        }

        folderLock = new DataFolderLock(files);
        return true;
    }

    // The settings database as a refusal names it, and where a link leads to it, the data folder that links to it.
    private static string TheDatabase(string database, string dataDirectory, bool linked) =>
        linked ? $"the settings database {database}, which the data folder {dataDirectory} links to," : $"the settings database {database}";

    /// <summary>Why the folder, as opened, is not this user's own to play in, with how to mend that; null when it is.</summary>
    private static string? NotOwnAlone(FolderRights rights, string dataDirectory) =>
        rights.OwnedByThisUser == false ? $"the data folder {dataDirectory} belongs to another user, {FolderRisk}; {Stops}. Play in a folder of your own"
        : NotTrusted($"the data folder {dataDirectory}", rights, dataDirectory, FolderRisk);

    /// <summary>
    /// Why a folder or link on the way to <paramref name="end"/> is not to be trusted, or null when each is: its owner
    /// is another user than this one and root, or others than its owner may write in it and it is not sticky.
    /// </summary>
    private static string? OnTheWay(PathWalk walk, string end) => walk.Fault is not var (path, isLink, rights)
        ? null
        : isLink ? $"the link {path} on the path to {end} belongs to another user, who could turn it elsewhere while the game plays; {Stops}. Play in a folder of your own"
        : NotTrusted($"the folder {path} on the path to {end}", rights, path, "who could move what lies in it, or put something else in its place, while the game plays");

    // Why a folder, or a file, is not to be trusted to hold what is saved, or null: another user owns it (root's is
    // trusted), or others than its owner may write in it. Taking write from its group and others (chmod go-w) mends
    // that, also under an access list, whose mask those group bits are; where the list could not be read, nothing the
    // game can name does.
    private static string? NotTrusted(string what, FolderRights rights, string path, string risk) =>
        !rights.OwnedByThisUserOrRoot ? $"{what} belongs to another user, {risk}; {Stops}. Play in a folder of your own"
        : rights.WhyOthersMayWrite is { } why ? $"{what} may be written by others than its owner ({why}), {risk}; {Stops}. " +
                                                (rights.AccessListUnread ? "Play in a folder of your own" : $"Mend it with chmod go-w {ShellWord(path)}")
        : null;

    /// <summary>
    /// Why the database, or a file SQLite keeps beside it, is not to be trusted with what is saved, or null when each
    /// that is there is: each regular file is judged as a folder is (<see cref="NotTrusted"/>), asked of the entry in
    /// the folder that holds it, judged before, with no link followed. The files SQLite makes have no right for others
    /// to write (0644, less the umask), so that the game's own always pass.
    /// </summary>
    private static string? NotOwnFiles(FolderHandle holder, string database, string described)
    {
        var name = Path.GetFileName(database);
        foreach (var suffix in DatabaseFiles.Companions.Prepend(""))
        {
            var what = suffix.Length == 0 ? described : $"the file {database}{suffix} beside {described}";
            FolderRights? rights;
            try
            {
                rights = holder.FileRights(name + suffix);
            }
            catch (IOException ex)
            {
                return $"{what} could not be looked at ({ex.Message.TrimEnd('.')}); {Stops}. Play in a folder of your own";
            }

            if (rights is { } found && NotTrusted(what, found, database + suffix, "who could change what is saved while the game plays") is { } why) return why;
        }

        return null;
    }

    // Takes one lock file into the list; false with the refusal when it is held (by a holder that cannot be told, too), or
    // cannot be taken in a folder that can be written.
    private static bool TryTakeOne(FolderHandle folder, string name, string owned, List<SafeFileHandle> files, out string refusal)
    {
        refusal = "";
        var taken = folder.TakeLock(name);
        if (taken.Handle != null) files.Add(taken.Handle);
        else if (taken.HolderUntold is { } untold)
        {
            refusal = $"{owned} is in use by a player this one cannot tell: its lock {folder.PathOf(name)} is held, but {untold}, so it may be another player of this user's; {Stops}. Quit the other player first";
        }
        else if (taken.HeldElsewhere) refusal = $"{owned} is in use by another player; {Stops}. Quit the other player first";
        else if (CanWrite(folder, name)) refusal = $"the lock file {folder.PathOf(name)} cannot be taken ({taken.Refusal}), and without it a second player could change the folder too; {Stops}. Move what is in its place away first";
        return refusal.Length == 0;
    }

    /// <summary>Whether a file can be made in the lock file's folder (one is, and goes again at once).</summary>
    private static bool CanWrite(FolderHandle folder, string lockName)
    {
        var probe = $"{lockName}-probe-{Environment.ProcessId}";
        try
        {
            folder.CreateNew(probe, []);
            folder.Remove(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The path as one word of a shell's command line: quoted where it holds more than letters, digits and /._-+, and
    /// where it holds a control character (a line break), in the quotes that take escapes ($'…', which bash, zsh and
    /// ksh read), each such character escaped as a message shows it, so that the word stays on its line and names
    /// the very folder.
    /// </summary>
    private static string ShellWord(string path)
    {
        if (path.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+".Contains(c, StringComparison.Ordinal))) return path;
        if (ControlText.OneLine(path) == path) return $"'{path.Replace("'", "'\\''", StringComparison.Ordinal)}'";
        var escaped = string.Concat(path.Select(c => c switch
        {
            '\\' => "\\\\",
            '\'' => "\\'",
            _ => ControlText.OneLine(c.ToString()),
        }));
        return $"$'{escaped}'";
    }
}
