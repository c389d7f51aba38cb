using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// What an entry is, who owns it and who may write in it, as asked of the entry: its file type bits, its owner and
/// group (null where the system does not tell), and the rights of its mode (null where it keeps none, as on Windows).
/// </summary>
internal readonly record struct FolderRights(int Type, uint? Owner, uint? Group, int? Rights)
{
    private const int OtherWrite = 0x2;
    private const int GroupWrite = 0x10;
    private const int Sticky = 0x200;

    /// <summary>Whether it belongs to the user the process acts as; null where the system does not tell.</summary>
    public bool? OwnedByThisUser => Owner == null ? null : Owner == LinuxFileCalls.EffectiveUser();

    /// <summary>Whether it belongs to the user the process acts as or to root, or the system does not tell.</summary>
    public bool OwnedByThisUserOrRoot => Owner is null or 0 || OwnedByThisUser == true;

    /// <summary>
    /// Whether anyone but the owner may make, rename or remove entries in it: others may write, or its group may and
    /// that group holds another user than its owner (<see cref="SystemAccounts.GroupHoldsOnly"/>), or the system tells
    /// no owner to judge its group by.
    /// </summary>
    public bool OthersMayWrite =>
        (Rights & OtherWrite) is > 0 || ((Rights & GroupWrite) is > 0 && !(Owner is { } owner && Group is { } group && SystemAccounts.GroupHoldsOnly(group, owner)));

    /// <summary>Whether it is sticky: another user may rename or remove only what is their own in it.</summary>
    public bool IsSticky => (Rights & Sticky) is > 0;

    /// <summary>The rights in octal, as chmod takes them ("0755").</summary>
    public string Octal => Convert.ToString(Rights ?? 0, 8).PadLeft(4, '0');

    /// <summary>
    /// The one reading of an entry's rights: statx of the path in the folder (with <see cref="LinuxFileCalls.EmptyPath"/>
    /// and an empty path, of the opened entry itself); <paramref name="told"/> names it in a failure.
    /// </summary>
    public static FolderRights Ask(SafeFileHandle folder, string path, int flags, string told)
    {
        var answer = new byte[256];
        if (LinuxFileCalls.StatX(folder, path, flags, LinuxFileCalls.TypeModeAndOwner, answer) != 0) throw LinuxFileCalls.Failure(told, "looked at");
        var mode = BitConverter.ToUInt16(answer, LinuxFileCalls.ModeOffset);
        return new(mode & LinuxFileCalls.TypeBits, BitConverter.ToUInt32(answer, LinuxFileCalls.OwnerOffset), BitConverter.ToUInt32(answer, LinuxFileCalls.GroupOffset), mode & ~LinuxFileCalls.TypeBits);
    }
}
