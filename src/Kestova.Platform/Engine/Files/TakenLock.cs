using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// A lock file as <see cref="FolderHandle.TakeLock"/> found it: taken (its handle holds the lock until disposed), held
/// by another open of it, or refused with why ("it is a named pipe, not a file").
/// </summary>
internal readonly record struct TakenLock(SafeFileHandle? Handle, bool HeldElsewhere, string? Refusal)
{
    public static TakenLock Held => new(null, true, null);

    public static TakenLock Refused(string why) => new(null, false, why);
}
