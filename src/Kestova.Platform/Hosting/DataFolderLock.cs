using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Preferences;
using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Hosting;

/// <summary>
/// The one owner of a data folder and of the database it saves into: a lock file in the folder, and one beside the
/// database when the folder's settings database is a link to a file elsewhere, each held open for no one else to
/// open, which the system lets go of when the process ends, however it ends, so a killed owner never keeps the next
/// one out. Two folders that link to one database so cannot both be played. Only a folder that is this user's own is
/// taken: what another user owns or may write in could be changed, or its links turned elsewhere, under the game.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "settings.lock";

    private const string Stops = "this one stops without reading or changing it";

    private readonly List<SafeFileHandle> _files;

    private DataFolderLock(List<SafeFileHandle> files) => _files = files;

    /// <summary>
    /// Takes the folder's lock, and the database's where the folder links to it; false, with why and what to do in
    /// <paramref name="refusal"/>, when the folder is another user's or others than its owner may write in it, when
    /// another process holds a lock, or when one cannot be taken in a folder that can be written (a folder in the lock
    /// file's place, say): a player without the lock would share the database with the next one. The folder is
    /// judged as it is opened, before anything in it is looked at. Where nothing can be made (a folder that cannot be
    /// written, or cannot be made) no lock is taken: nothing can be saved there anyway. Nor is one taken for a
    /// database that is no file, or a link into a folder that is not there, which is left alone.
    /// </summary>
    public static bool TryTake(string dataDirectory, out DataFolderLock folderLock, out string refusal)
    {
        folderLock = new DataFolderLock([]);
        using var folder = FolderHandle.Enter(dataDirectory);
        refusal = folder == null ? "" : NotOwnAlone(folder, dataDirectory) ?? "";
        if (refusal.Length > 0) return false;

        var own = Path.GetFullPath(DataFolder.SettingsPath(dataDirectory));
        var database = DatabaseFiles.FinalPath(own);
        if (folder == null || FileKind.OutOfReach(own, database) != null) return true;

        var files = new List<SafeFileHandle>();
        if (!TryTakeOne(folder, FileName, $"the data folder {dataDirectory}", files, out refusal) || (database != own && !TryTakeBeside(database, dataDirectory, files, out refusal)))
        {
            foreach (var file in files) file.Dispose();
            return false;
        }

        folderLock = new DataFolderLock(files);
        return true;
    }

    public void Dispose()
    {
        foreach (var file in _files) file.Dispose();
    }

    /// <summary>Why the folder, as opened, is not this user's own to play in, with how to mend that; null when it is.</summary>
    private static string? NotOwnAlone(FolderHandle folder, string dataDirectory)
    {
        var rights = folder.Rights();
        const string Risk = "who could change what it holds, or where its links lead, while the game plays";
        if (rights.OwnedByThisUser == false) return $"the data folder {dataDirectory} belongs to another user, {Risk}; {Stops}. Play in a folder of your own";
        if (rights.OthersMayWrite)
        {
            return FormattableString.Invariant($"the data folder {dataDirectory} may be written by others than its owner (its rights are {Convert.ToString(rights.Rights!.Value, 8).PadLeft(4, '0')}), {Risk}; {Stops}. Mend it with chmod go-w {ShellWord(dataDirectory)}");
        }

        return null;
    }

    /// <summary>
    /// Takes the lock of a database the data folder links to: a data folder's own lock file when it is a data
    /// folder's database, so that a player on that folder and one on a folder that links to it exclude each other;
    /// else a lock file named after it beside it. None is taken where its folder cannot be entered.
    /// </summary>
    private static bool TryTakeBeside(string database, string dataDirectory, List<SafeFileHandle> files, out string refusal)
    {
        refusal = "";
        var name = Path.GetFileName(database);
        using var folder = FolderHandle.Enter(Path.GetDirectoryName(database)!);
        return folder == null ||
            TryTakeOne(folder, name == DataFolder.SettingsFileName ? FileName : name + ".lock", $"the settings database {database}, which the data folder {dataDirectory} links to,", files, out refusal);
    }

    // Takes one lock file into the list; false with the refusal when it is held, or cannot be taken in a folder that can be written.
    private static bool TryTakeOne(FolderHandle folder, string name, string owned, List<SafeFileHandle> files, out string refusal)
    {
        refusal = "";
        var taken = folder.TakeLock(name);
        if (taken.Handle != null) files.Add(taken.Handle);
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

    /// <summary>The path as one word of a shell's command line: quoted where it holds more than letters, digits and /._-+.</summary>
    private static string ShellWord(string path) =>
        path.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+".Contains(c, StringComparison.Ordinal)) ? path : $"'{path.Replace("'", "'\\''", StringComparison.Ordinal)}'";
}
