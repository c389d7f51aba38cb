using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Kestova.Platform.Engine.Files.LinuxFileCalls;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// A folder's or a file's access list (its POSIX ACL) as the system keeps it beside the mode, in the extended attribute
/// system.posix_acl_access: a 4-byte version (2), then 8-byte entries of a 16-bit tag, 16-bit rights and a 32-bit
/// user or group number. Under such a list the mode's group bits are its mask, so that the mode alone no longer tells
/// who may write: a named user or group, or the owning group, may write where its entry and the mask both grant it.
/// </summary>
internal sealed class AccessList
{
    private const string Attribute = "system.posix_acl_access";
    private const int Version = 2;

    // The entries' tags.
    private const int NamedUser = 0x2;
    private const int OwningGroup = 0x4;
    private const int NamedGroup = 0x8;
    private const int Mask = 0x10;

    private const int Write = 0x2;

    private readonly List<(int Tag, int Rights, uint Id)> _entries;

    private AccessList(List<(int Tag, int Rights, uint Id)> entries, string? unread)
    {
        _entries = entries;
        Unread = unread;
    }

    /// <summary>Why the list could not be read, where the folder may keep one; null when it was read.</summary>
    public string? Unread { get; }

    /// <summary>
    /// The list of the entry the handle was opened on (with <see cref="EmptyPath"/> and an empty path), read through
    /// that handle, or of the entry at the path in the folder, as statx asks it with those flags; null where it keeps
    /// none (or its file system keeps none).
    /// </summary>
    public static AccessList? Ask(SafeFileHandle folder, string path, int flags)
    {
        // An O_PATH handle cannot be asked for an attribute itself; its entry in /proc is that very file, whatever is renamed meanwhile.
        var byHandle = path.Length == 0 && (flags & EmptyPath) != 0;
        var at = byHandle ? $"/proc/self/fd/{folder.DangerousGetHandle()}"
            : folder == WorkingFolder || Path.IsPathRooted(path) ? path
            : $"/proc/self/fd/{folder.DangerousGetHandle()}/{path}";
        var followed = byHandle || (flags & NoFollow) == 0;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var size = Read(at, followed, null);
            if (size < 0) return Failed(Marshal.GetLastPInvokeError());
            var value = new byte[size];
            var length = Read(at, followed, value);
            if (length < 0 && Marshal.GetLastPInvokeError() == TooSmall) continue;
            return length < 0 ? Failed(Marshal.GetLastPInvokeError()) : Parse(value.AsSpan(0, (int)length));
        }

        return Unreadable("it kept changing while it was read");
    }

    /// <summary>
    /// Who besides the owner the list lets write, as told ("user nobody", "group staff", "its group staff"): a named
    /// user other than the owner and root, any named group, and the owning group where it holds another user than
    /// the owner (<see cref="SystemAccounts.GroupHoldsOnly"/>), each where its rights under the mask include writing.
    /// </summary>
    public List<string> Writers(uint? owner, uint? group)
    {
        var mask = _entries.Where(entry => entry.Tag == Mask).Select(entry => entry.Rights).DefaultIfEmpty(Write).First();
        var writers = new List<string>();
        foreach (var (tag, rights, id) in _entries.Where(entry => (entry.Rights & mask & Write) != 0))
        {
            if (tag == NamedUser && id != owner && id != 0) writers.Add($"user {SystemAccounts.UserName(id)}");
            else if (tag == NamedGroup) writers.Add($"group {SystemAccounts.GroupName(id)}");
            else if (tag == OwningGroup && !(owner is { } o && group is { } g && SystemAccounts.GroupHoldsOnly(g, o)))
            {
                writers.Add(group is { } known ? $"its group {SystemAccounts.GroupName(known)}" : "its group");
            }
        }

        return writers;
    }

    private static nint Read(string at, bool followed, byte[]? value) =>
        followed ? GetAttribute(at, Attribute, value, (nuint)(value?.Length ?? 0)) : GetLinkAttribute(at, Attribute, value, (nuint)(value?.Length ?? 0));

    private static AccessList? Failed(int error) =>
        error is NoSuchAttribute or AttributesNotKept ? null : Unreadable(Marshal.GetPInvokeErrorMessage(error));

    private static AccessList Unreadable(string why) => new([], why);

    private static AccessList Parse(ReadOnlySpan<byte> value)
    {
        if (value.Length < 4 || (value.Length - 4) % 8 != 0 || BinaryPrimitives.ReadUInt32LittleEndian(value) != Version)
        {
            return Unreadable("it is not in the form the system keeps");
        }

        var entries = new List<(int, int, uint)>();
        for (var at = 4; at < value.Length; at += 8)
        {
            entries.Add((BinaryPrimitives.ReadUInt16LittleEndian(value[at..]), BinaryPrimitives.ReadUInt16LittleEndian(value[(at + 2)..]), BinaryPrimitives.ReadUInt32LittleEndian(value[(at + 4)..])));
        }

        return new AccessList(entries, null);
    }
}
