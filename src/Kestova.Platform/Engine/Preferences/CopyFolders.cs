namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The folders in the temporary folder where a database is copied to be read (<see cref="SqliteFile.OpenCopy"/>).
/// Each holds a lock file, locked while the folder is in use, so that the folders a killed process left can be
/// told from those in use: a folder of the game's name whose lock no live process holds is removed, and so is an
/// empty one. A folder that holds anything but no lock file, or whose lock is held, is left alone.
/// </summary>
internal static class CopyFolders
{
    private const string Prefix = "kestova-read-";
    private const string LockName = "lock";

    /// <summary>A new folder of its own (only its maker may enter it), locked until it is disposed, when it goes.</summary>
    public static Copy Make()
    {
        var folder = Directory.CreateTempSubdirectory(Prefix).FullName;
        try
        {
            return new Copy(folder, Lock(folder, FileMode.CreateNew));
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>Removes the folders that killed processes left in the temporary folder; one that cannot be looked at or removed stays.</summary>
    public static void ClearLeftBehind()
    {
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "*").ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return;
        }

        foreach (var folder in folders)
        {
            try
            {
                // A link of the name is not followed: only a folder of the game's own is removed.
                if (new DirectoryInfo(folder).LinkTarget != null) continue;
                if (!File.Exists(Path.Combine(folder, LockName)))
                {
                    // An empty one holds nothing to keep: a start killed between making it and locking it left it.
                    // The removal refuses a folder that holds anything.
                    Directory.Delete(folder, recursive: false);
                    continue;
                }

                using (Lock(folder, FileMode.Open)) RemoveLockLast(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // In use (its lock is held), or not the game's to remove.
            }
        }
    }

    // Removes the folder's copy, then its lock file and the folder itself, so that a kill meanwhile never leaves a
    // copy without the lock by which the next start knows to clear it.
    private static void RemoveLockLast(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder).Where(file => Path.GetFileName(file) != LockName).ToList()) File.Delete(file);
        Directory.Delete(folder, recursive: true);
    }

    // The folder's lock file, opened so that no other open of it can be made while it is held.
    private static FileStream Lock(string folder, FileMode mode) => new(Path.Combine(folder, LockName), mode, FileAccess.ReadWrite, FileShare.None);

    /// <summary>A folder in use, with its lock held.</summary>
    public sealed class Copy(string path, FileStream held) : IDisposable
    {
        public string Path { get; } = path;

        /// <summary>
        /// Removes the copy, then the lock file and the folder, then lets go of its lock; a folder that is gone
        /// already is no failure.
        /// </summary>
        public void Dispose()
        {
            try
            {
                RemoveLockLast(Path);
            }
            catch (DirectoryNotFoundException)
            {
            }
            finally
            {
                held.Dispose();
            }
        }
    }
}
