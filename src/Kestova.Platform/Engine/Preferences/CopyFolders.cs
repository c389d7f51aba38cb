using System.Security.Cryptography;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The folders in the temporary folder where a database is copied to be read (<see cref="SqliteFile.OpenCopy"/>),
/// the game's own and reached only by handle: each is made where nothing stands, belongs to this user and only this
/// user may enter it, checked on the opened folder, and every file the game puts in it is made, written and removed
/// through that folder's handle with no link followed (SQLite acts on the copy's own log and index by the folder's
/// name, which in a sticky temporary folder no other user can rename). Each holds a lock file, locked (flock) while the folder is in use, so that
/// the folders a killed process left can be told from those in use. The temporary folder is judged as the data folder's
/// path is (<see cref="PathWalk"/>): one that another user owns, or that others may write in and is not sticky, or on
/// a path another user could change, is not used, as that user could put a link in the copy folder's place while
/// SQLite acts on it by name; nor is one where the system gives no folder handles. The database is then read in memory.
/// </summary>
internal static class CopyFolders
{
    private const string Prefix = "kestova-read-";
    private const string LockName = "lock";
    private const int Attempts = 8;

    /// <summary>A new folder of its own, locked until it is disposed, when it goes.</summary>
    public static Copy Make()
    {
        if (!FolderHandle.ByHandle) throw new IOException("this system gives no folder handles to keep a copy by");
        var temporary = Judged(toList: false);
        try
        {
            var name = NewName(temporary);
            FileSeam.BeforeCopyAct(temporary.PathOf(name));
            var folder = temporary.OpenFolder(name) as LinuxFolderHandle;
            try
            {
                if (folder == null) throw new IOException($"{temporary.PathOf(name)} changed as soon as it was made");
                folder.KeepToOwner();
                if (!folder.IsOwnAlone()) throw new IOException($"{folder.Path} is not this user's alone");
                var held = folder.Lock(LockName, create: true) ?? throw new IOException($"{folder.PathOf(LockName)} is locked already");
                return new Copy(temporary, name, folder, held);
            }
            catch
            {
                folder?.Dispose();
                TryRemoveEmpty(temporary, name);
                throw;
            }
        }
        catch
        {
            temporary.Dispose();
            throw;
        }
    }

    /// <summary>The temporary folder's path, as told.</summary>
    public static string TemporaryFolder => Path.TrimEndingDirectorySeparator(FileSeam.TemporaryFolder);

    /// <summary>
    /// Removes the folders that killed processes left in the temporary folder: only a real folder of the game's name
    /// that this user owns and alone may enter, entered by handle, whose lock file is a regular file (opened with no
    /// link followed and without waiting) that no live process holds, or that is empty. What cannot be looked at or
    /// removed stays.
    /// </summary>
    public static void ClearLeftBehind()
    {
        if (!FolderHandle.ByHandle) return;
        try
        {
            using var temporary = Judged(toList: true);
            foreach (var name in temporary.List().Where(name => name.IsText && name.Text.StartsWith(Prefix, StringComparison.Ordinal)))
            {
                try
                {
                    ClearLeft(temporary, name);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // In use (its lock is held), changed meanwhile, or not the game's to remove.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder that cannot be listed, or is not used, holds nothing this start can clear.
        }
    }

    /// <summary>
    /// The temporary folder, reached by a walk of its whole path and judged as a folder on the data folder's path is:
    /// this user's or root's, and none but its owner may write in it unless it is sticky, where no other user can
    /// rename or remove what is this user's. Else an <see cref="IOException"/> that says why it is not used. With
    /// <paramref name="toList"/> it is opened to be read, so that its entries can be listed.
    /// </summary>
    private static LinuxFolderHandle Judged(bool toList)
    {
        var path = TemporaryFolder;
        using var walk = PathWalk.Follow(path, toFile: false, make: false, told: path, toList);
        var rights = walk.EndRights;
        var untrusted = walk.Fault is var (at, isLink, faulty) ? $"{(isLink ? "the link" : "the folder")} {at} on its path {Risk(faulty)}"
            : walk.End != null && !rights.KeptFromOthers ? $"it {Risk(rights)}"
            : null;
        if (untrusted != null) throw new IOException($"{untrusted}, so another user could put a link in the copy's place while it is read");
        return walk.TakeEnd() ?? throw new IOException(walk.Unreached?.TrimEnd('.') ?? $"{path} could not be reached");
    }

    // What makes a folder not to be trusted with the copy.
    private static string Risk(FolderRights rights) =>
        !rights.OwnedByThisUserOrRoot ? "belongs to another user" : $"may be written by others than its owner ({rights.WhyOthersMayWrite}) and is not sticky";

    private static void ClearLeft(LinuxFolderHandle temporary, EntryName name)
    {
        FileSeam.BeforeCopyAct(temporary.PathOf(name));
        using var folder = temporary.OpenFolder(name) as LinuxFolderHandle;
        if (folder == null || !folder.IsOwnAlone()) return;
        FileSeam.BeforeCopyAct(folder.PathOf(LockName));
        var lockKind = folder.KindOf(LockName);
        if (lockKind == 0)
        {
            // An empty one holds nothing to keep: a start killed between making it and locking it left it. The
            // removal refuses a folder that holds anything.
            temporary.RemoveEmptyFolder(name);
            return;
        }

        // A lock that is no file is not opened at all (a device would be acted on); one swapped in after this look
        // is refused by the open.
        if (lockKind != FileKind.Regular) return;
        using var held = folder.Lock(LockName, create: false);
        if (held != null) RemoveLockLast(temporary, name, folder);
    }

    // Removes the folder's copy, then its lock file and the folder itself, so that a kill meanwhile never leaves a
    // copy without the lock by which the next start knows to clear it.
    private static void RemoveLockLast(LinuxFolderHandle temporary, EntryName name, LinuxFolderHandle folder)
    {
        folder.RemoveEntries(entry => entry.IsText && entry.Text == LockName, FileSeam.BeforeCopyAct);
        FileSeam.BeforeCopyAct(folder.PathOf(LockName));
        folder.Remove(LockName);
        FileSeam.BeforeCopyAct(temporary.PathOf(name));
        temporary.RemoveEmptyFolder(name);
    }

    // A name of the game's made a folder that only this user may enter; another attempt when one stands there.
    private static string NewName(LinuxFolderHandle temporary)
    {
        for (var attempt = 1; ; attempt++)
        {
            var name = Prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
            if (temporary.MakeOwnFolder(name)) return name;
            if (attempt == Attempts) throw new IOException($"{temporary.Path} holds a folder at every name tried");
        }
    }

    private static void TryRemoveEmpty(FolderHandle temporary, string name)
    {
        try
        {
            temporary.RemoveEmptyFolder(name);
        }
        catch (IOException)
        {
            // Something else stands there now, or it holds something: a later start clears it if it is the game's.
        }
    }

    /// <summary>A folder in use, with its lock held.</summary>
    public sealed class Copy(LinuxFolderHandle temporary, string name, LinuxFolderHandle folder, SafeFileHandle held) : IDisposable
    {
        public LinuxFolderHandle Folder { get; } = folder;

        /// <summary>
        /// Removes the copy, then the lock file and the folder, then lets go of its lock. One that cannot be removed is
        /// the temporary folder's affair, told as such, never the save's: a later start clears it.
        /// </summary>
        public void Dispose()
        {
            try
            {
                RemoveLockLast(temporary, name, Folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"A copy of the save in the temporary folder {temporary.Path} could not be removed ({ex.Message}); a later start clears it.");
            }
            finally
            {
                held.Dispose();
                Folder.Dispose();
                temporary.Dispose();
            }
        }
    }
}
