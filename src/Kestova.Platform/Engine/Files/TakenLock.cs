using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// A lock file as <see cref="FolderHandle.TakeLock"/> found it: taken (its handle holds the lock until disposed), held
/// by another open of it (with why its holder cannot be told, where it may be another player of this user's that the
/// system's list of locks does not show), or refused with why ("it is a named pipe, not a file").
/// </summary>
internal readonly record struct TakenLock(SafeFileHandle? Handle, bool HeldElsewhere, string? Refusal, string? HolderUntold = null)
{
    public static TakenLock Held => new(null, true, null);

    public static TakenLock Refused(string why) => new(null, false, why);

    public static TakenLock HeldUntold(string why) => new(null, true, null, why);
}
