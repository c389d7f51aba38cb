using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// What an entry is, who owns it and who may write in it, as asked of the entry: its file type bits, its owner and
/// group (null where the system does not tell), the rights of its mode (null where it keeps none, as on Windows), and
/// for a folder or a regular file its access list (<see cref="AccessList"/>), where it keeps one. Who besides the
/// owner may write is judged once, as it is asked.
/// </summary>
internal readonly record struct FolderRights
{
    private const int OtherWrite = 0x2;
    private const int GroupWrite = 0x10;
    private const int Sticky = 0x200;

    public FolderRights(int type, uint? owner, uint? group, int? rights, AccessList? access = null)
    {
        (Type, Owner, Group, Rights) = (type, owner, group, rights);
        WhyOthersMayWrite = OthersWrite(owner, group, rights, access);
        AccessListUnread = access?.Unread != null;
    }

    public int Type { get; }

    public uint? Owner { get; }

    public uint? Group { get; }

    public int? Rights { get; }

    /// <summary>Whether it belongs to the user the process acts as; null where the system does not tell.</summary>
    public bool? OwnedByThisUser => Owner == null ? null : Owner == LinuxFileCalls.EffectiveUser();

    /// <summary>Whether it belongs to the user the process acts as or to root, or the system does not tell.</summary>
    public bool OwnedByThisUserOrRoot => Owner is null or 0 || OwnedByThisUser == true;

    /// <summary>
    /// Whether anyone but the owner may make, rename or remove entries in it: others may write; or its group may
    /// and that group holds another user than its owner (<see cref="SystemAccounts.GroupHoldsOnly"/>), or the system
    /// tells no owner to judge its group by; or its access list lets another user or group write; or that list, which
    /// it may keep, could not be read.
    /// </summary>
    public bool OthersMayWrite => WhyOthersMayWrite != null;

    /// <summary>
    /// Why others than its owner may write in it, as a refusal tells it ("its rights are 0777", "its rights are 0775,
    /// and its access list lets others write (user nobody)"); null when no one may.
    /// </summary>
    public string? WhyOthersMayWrite { get; }

    /// <summary>Whether its access list could not be read, so that its mode alone cannot mend it.</summary>
    public bool AccessListUnread { get; }

    /// <summary>Whether it is sticky: another user may rename or remove only what is their own in it.</summary>
    public bool IsSticky => (Rights & Sticky) is > 0;

    /// <summary>
    /// Whether no other user can change what it holds: it is this user's or root's, and none but its owner may write
    /// in it unless it is sticky (as /tmp), where another user can rename or remove only what is their own.
    /// </summary>
    public bool KeptFromOthers => OwnedByThisUserOrRoot && (!OthersMayWrite || IsSticky);

    /// <summary>The rights in octal, as chmod takes them ("0755").</summary>
    public string Octal => Convert.ToString(Rights ?? 0, 8).PadLeft(4, '0');

    /// <summary>
    /// The one reading of an entry's rights: statx of the path in the folder (with <see cref="LinuxFileCalls.EmptyPath"/>
    /// and an empty path, of the opened entry itself), and a folder's or a file's access list read the same way;
    /// <paramref name="told"/> names it in a failure.
    /// </summary>
    public static FolderRights Ask(SafeFileHandle folder, string path, int flags, string told)
    {
        var answer = new byte[256];
        if (LinuxFileCalls.StatX(folder, path, flags, LinuxFileCalls.TypeModeAndOwner, answer) != 0) throw LinuxFileCalls.Failure(told, "looked at");
        var mode = BitConverter.ToUInt16(answer, LinuxFileCalls.ModeOffset);
        var type = mode & LinuxFileCalls.TypeBits;
        return new(type, BitConverter.ToUInt32(answer, LinuxFileCalls.OwnerOffset), BitConverter.ToUInt32(answer, LinuxFileCalls.GroupOffset), mode & ~LinuxFileCalls.TypeBits,
                   type is FileKind.Folder or FileKind.Regular ? AccessList.Ask(folder, path, flags) : null);
    }

    private string? OthersWrite(uint? owner, uint? group, int? rights, AccessList? access)
    {
        var mode = $"its rights are {Octal}";
        if ((rights & OtherWrite) is > 0) return mode;
        if (access?.Unread is { } unread) return $"{mode}, and its access list could not be read ({unread})";

        // Under an access list the group bits are its mask: the list tells who may write.
        if (access != null) return access.Writers(owner, group) is { Count: > 0 } writers ? $"{mode}, and its access list lets others write ({string.Join(", ", writers)})" : null;
        return (rights & GroupWrite) is > 0 && !(owner is { } o && group is { } g && SystemAccounts.GroupHoldsOnly(g, o)) ? mode : null;
    }
}
