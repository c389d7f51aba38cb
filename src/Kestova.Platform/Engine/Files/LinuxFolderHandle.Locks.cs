using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Kestova.Platform.Engine.Files.LinuxFileCalls;

namespace Kestova.Platform.Engine.Files;

/// <summary>The lock files of a folder held open by the system, each opened and judged through the folder's handle.</summary>
internal sealed partial class LinuxFolderHandle
{
    // How often a lock is asked for when what stands at its name changes between a look and the act on it.
    private const int LockAttempts = 4;

    // The group's and others' read and write bits: 0066.
    private const int GroupOrOtherReadWrite = 0x36;

    // A lock file is opened to be read only, with no link followed and without waiting (a named pipe, a device).
    private static int LockFlags => ReadOnly | NoFollowFlag | NonBlocking | NoTerminal | CloseOnExec;

    // The rights a lock file is made with: 0600, this user's alone from the moment it is there.
    private static int PrivateFile => OwnerAlone & ~Run;

    /// <summary>
    /// The regular file at the name, opened to be read and written with no link followed and without waiting, and
    /// locked (flock, exclusive) for as long as it is held; null when another open of it holds that lock. With
    /// <paramref name="create"/> it is made new, where nothing may stand.
    /// </summary>
    public SafeFileHandle? Lock(string name, bool create)
    {
        var flags = ReadWrite | NoFollowFlag | NonBlocking | NoTerminal | CloseOnExec | (create ? Create | Exclusive : 0);
        var file = Open(_handle, name, flags, PrivateFile) ?? throw Failure(PathOf(name), "opened");
        var why = NotARegularFile(file, new byte[256]);
        var error = why == null ? LockAtOnce(file) : 0;
        if (why == null && error == 0) return file;
        file.Dispose();
        return why == null && error == WouldBlock ? null : throw new IOException($"{PathOf(name)} could not be locked ({why ?? Marshal.GetPInvokeErrorMessage(error)}).");
    }

    /// <summary>
    /// A lock file that only this user could have opened (this user's, 0600) is locked where it stands. One that
    /// others could open (an earlier version made it 0644, or another user owns it) is never locked in place, as a
    /// handle another user opened earlier could hold it later: where no process of this user's holds it (as
    /// <see cref="LockHolders"/> tells), it is replaced by a new private one (<see cref="Replace"/>); where who holds
    /// it cannot be told, it is not taken over.
    /// </summary>
    public override TakenLock TakeLock(string name)
    {
        for (var attempt = 1; attempt <= LockAttempts; attempt++)
        {
            var file = Open(_handle, name, LockFlags, 0) ?? (Marshal.GetLastPInvokeError() == NoSuchFile ? Open(_handle, name, LockFlags | Create | Exclusive, PrivateFile) : null);
            if (file == null)
            {
                // Made by another process between the two opens: it is opened as it stands.
                var error = Marshal.GetLastPInvokeError();
                if (error == AlreadyThere) continue;
                return TakenLock.Refused(OpenRefusal(error));
            }

            var taken = TakeOpened(name, file, out var again);
            if (taken.Handle != file) file.Dispose();
            if (!again) return taken;
        }

        return TakenLock.Refused("it changed each time it was taken");
    }

    // The lock of the file opened at the name; again when what stands at the name changed meanwhile.
    private TakenLock TakeOpened(string name, SafeFileHandle file, out bool again)
    {
        again = false;
        var judged = new byte[256];
        if (NotARegularFile(file, judged) is { } why) return TakenLock.Refused(why);
        var error = LockAtOnce(file);
        if (!OpenToOthers(judged)) return error == 0 ? new TakenLock(file, false, null) : error == WouldBlock ? TakenLock.Held : TakenLock.Refused(Marshal.GetPInvokeErrorMessage(error));
        if (error == WouldBlock)
        {
            var holders = LockHolders.Of(judged, out var untold);
            if (holders == LockHolders.Answer.ThisUser) return TakenLock.Held;

            // A holder that let go in the moment between leaves no line in the list: it is asked for once more first.
            if (holders == LockHolders.Answer.Untold && (error = LockAtOnce(file)) == WouldBlock) return TakenLock.HeldUntold(untold);
        }

        return error is 0 or WouldBlock ? Replace(name, judged, out again) : TakenLock.Refused(Marshal.GetPInvokeErrorMessage(error));
    }

    /// <summary>
    /// A new lock file, 0600 from the moment it is made, at the name plus <see cref="FolderHandle.ReplacementSuffix"/>,
    /// locked, and renamed over the judged one at the name: no handle opened before holds it. That one name is where
    /// every player of this user makes a replacement, and only the one that holds its lock renames it, after a look
    /// that the judged file still stands at the name (again, where it does not); one that a replacement killed midway
    /// left there is taken on.
    /// </summary>
    private TakenLock Replace(string name, byte[] judged, out bool again)
    {
        again = false;
        var replacement = name + ReplacementSuffix;
        var file = Open(_handle, replacement, LockFlags | Create, PrivateFile);
        if (file == null) return TakenLock.Refused($"its replacement {PathOf(replacement)} could not be made ({OpenRefusal(Marshal.GetLastPInvokeError())})");
        var made = new byte[256];
        var why = NotARegularFile(file, made);
        var error = why == null ? LockAtOnce(file) : 0;
        var taken = why != null ? TakenLock.Refused($"its replacement {PathOf(replacement)} could not be made ({why})")
            : error == WouldBlock ? TakenLock.Held
            : error != 0 ? TakenLock.Refused(Marshal.GetPInvokeErrorMessage(error))
            : !Holds(replacement, made) || !Holds(name, judged) ? Again(out again)
            : OpenToOthers(made) ? Removed(replacement, out again)
            : RenameAt(_handle, replacement, _handle, name) != 0 ? TakenLock.Refused(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()))
            : new TakenLock(file, false, null);
        if (taken.Handle == null) file.Dispose();
        return taken;
    }

    // Nothing taken, to be asked for again.
    private static TakenLock Again(out bool again)
    {
        again = true;
        return default;
    }

    // A replacement that others could open is not this user's to use: it goes, and the lock is asked for again.
    private TakenLock Removed(string replacement, out bool again)
    {
        again = RemoveAt(_handle, ((EntryName)replacement).Terminated, 0) == 0;
        return again ? default : TakenLock.Refused(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
    }

    // Whether the entry at the name, as it stands (no link followed), is the one of the statx answer.
    private bool Holds(string name, byte[] answer)
    {
        var there = new byte[256];
        return StatX(_handle, name, NoFollow, Identity, there) == 0 && SameEntry(answer, there);
    }

    // Why an opened lock file is not used, into the statx answer (type, rights, owner and inode): it is no regular file.
    private static string? NotARegularFile(SafeFileHandle file, byte[] answer)
    {
        if (StatX(file, string.Empty, EmptyPath, TypeModeAndOwner | Identity, answer) != 0) return Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
        return FileKind.TypeOf(answer) is var type && type != FileKind.Regular ? $"it is {FileKind.Name(type)}, not a file" : null;
    }

    // Whether another user could have opened the file: another user owns it, or its group or others may read or write it.
    private static bool OpenToOthers(byte[] answer) =>
        BitConverter.ToUInt32(answer, OwnerOffset) != EffectiveUser() || (BitConverter.ToUInt16(answer, ModeOffset) & GroupOrOtherReadWrite) != 0;

    // 0 when the opened file is locked now, else the error (WouldBlock: another open of it holds the lock).
    private static int LockAtOnce(SafeFileHandle file) => LinuxFileCalls.Lock(file, LockExclusiveAtOnce) == 0 ? 0 : Marshal.GetLastPInvokeError();

    // Why a lock file could not be opened: a link at its name is refused as one.
    private static string OpenRefusal(int error) => error == TooManyLinks ? $"it is {FileKind.Name(FileKind.Link)}, not a file" : Marshal.GetPInvokeErrorMessage(error);
}
