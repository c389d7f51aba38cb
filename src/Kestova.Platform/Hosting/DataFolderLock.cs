using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Preferences;

namespace Kestova.Platform.Hosting;

/// <summary>
/// The one owner of a data folder and of the database it saves into: a lock file in the folder, and one beside the
/// database when the folder's settings database is a link to a file elsewhere, each held open for no one else to
/// open, which the system lets go of when the process ends, however it ends, so a killed owner never keeps the next
/// one out. Two folders that link to one database so cannot both be played.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "settings.lock";

    private const string Stops = "this one stops without reading or changing it";

    private readonly List<FileStream> _files;

    private DataFolderLock(List<FileStream> files) => _files = files;

    /// <summary>
    /// Takes the folder's lock, and the database's where the folder links to it; false, with why and what to do in
    /// <paramref name="refusal"/>, when another process holds one or one cannot be taken in a folder that can be
    /// written (a folder in the lock file's place, say): a player without the lock would share the database with the
    /// next one. Where nothing can be made (a folder that cannot be written, or cannot be made) no lock is taken:
    /// nothing can be saved there anyway. Nor is one taken for a database that is no file, or a link into a folder
    /// that is not there, which is left alone.
    /// </summary>
    public static bool TryTake(string dataDirectory, out DataFolderLock folderLock, out string refusal)
    {
        folderLock = new DataFolderLock([]);
        refusal = "";
        var own = Path.GetFullPath(DataFolder.SettingsPath(dataDirectory));
        var database = DatabaseFiles.FinalPath(own);
        if (FileKind.OutOfReach(own, database) != null) return true;

        var files = new List<FileStream>();
        if (!TryTakeOne(Path.Combine(dataDirectory, FileName), $"the data folder {dataDirectory}", files, out refusal) ||
            (database != own && !TryTakeOne(LockPath(database), $"the settings database {database}, which the data folder {dataDirectory} links to,", files, out refusal)))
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

    /// <summary>
    /// The lock of a database: a data folder's own lock file when it is a data folder's database, so that a player on
    /// that folder and one on a folder that links to it exclude each other; else a lock file named after it beside it.
    /// </summary>
    private static string LockPath(string database)
    {
        var name = Path.GetFileName(database);
        return Path.Combine(Path.GetDirectoryName(database)!, name == DataFolder.SettingsFileName ? FileName : name + ".lock");
    }

    // Takes one lock file into the list; false with the refusal when it is held, or cannot be taken in a folder that can be written.
    private static bool TryTakeOne(string path, string owned, List<FileStream> files, out string refusal)
    {
        refusal = "";
        try
        {
            files.Add(Open(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(path) && IsHeld(path)) refusal = $"{owned} is in use by another player; {Stops}. Quit the other player first";
            else if (CanWrite(path)) refusal = $"the lock file {path} cannot be taken ({ex.Message.TrimEnd('.')}), and without it a second player could change the folder too; {Stops}. Move what is in its place away first";
            return refusal.Length == 0;
        }
    }

    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A lock file that cannot be written is still locked by opening it to read.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    /// <summary>Whether a file can be made in the lock file's folder (one is, and goes again at once).</summary>
    private static bool CanWrite(string lockPath)
    {
        try
        {
            using var probe = new FileStream($"{lockPath}-probe-{Environment.ProcessId}", FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the lock file could not be opened because another process holds it, rather than for another reason.</summary>
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
