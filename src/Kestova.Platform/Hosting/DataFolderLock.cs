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
    /// Takes the folder's lock; false, with why and what to do in <paramref name="refusal"/>, when another process holds it or the
    /// lock cannot be taken in a folder that can be written (a folder in the lock file's place, say): a player
    /// without the lock would share the folder with the next one. A folder where nothing can be made (one that
    /// cannot be written, or cannot be made) is taken without a lock: nothing can be saved there anyway.
    /// </summary>
    public static bool TryTake(string dataDirectory, out DataFolderLock folderLock, out string refusal)
    {
        var path = Path.Combine(dataDirectory, FileName);
        folderLock = new DataFolderLock(null);
        refusal = "";
        try
        {
            folderLock = new DataFolderLock(Open(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            const string Stops = "this one stops without reading or changing it";
            if (File.Exists(path) && IsHeld(path)) refusal = $"the data folder {dataDirectory} is in use by another player; {Stops}. Quit the other player first";
            else if (CanWrite(dataDirectory)) refusal = $"the lock file {path} cannot be taken ({ex.Message.TrimEnd('.')}), and without it a second player could change the folder too; {Stops}. Move what is in its place away first";
            return refusal.Length == 0;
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

    /// <summary>Whether a file can be made in the folder (one is, and goes again at once).</summary>
    private static bool CanWrite(string dataDirectory)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(dataDirectory, $"{FileName}-probe-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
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
