namespace Kestova.Platform.Hosting;

/// <summary>
/// The one owner of a data folder: a lock file in the folder held open for no one else to open, which the system
/// lets go of when the process ends, however it ends, so a killed owner never keeps the next one out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "settings.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; false when another process holds it. A folder where no lock file can be made (one
    /// that cannot be written, or cannot be made) is taken without one: nothing can be saved there anyway.
    /// </summary>
    public static bool TryTake(string dataDirectory, out DataFolderLock folderLock)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            folderLock = new DataFolderLock(Open(path));
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            folderLock = new DataFolderLock(null);
            return !IsHeld(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            folderLock = new DataFolderLock(null);
            return true;
        }
    }

    public void Dispose() => _file?.Dispose();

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
