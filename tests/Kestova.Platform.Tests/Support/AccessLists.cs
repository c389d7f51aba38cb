using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// A folder's or a file's access list written as the system keeps it, in its extended attribute (where no ACL tool is
/// installed): the entries of its mode, one entry more, and a mask that grants what that entry is given, which the
/// system then shows as the mode's group bits.
/// </summary>
public static class AccessLists
{
    private const string Attribute = "system.posix_acl_access";

    /// <summary>
    /// Gives the user (<paramref name="kind"/> "u") or group ("g") of the number the rights (rwx, 7, by default: to
    /// read, write and enter the folder).
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public static void Grant(string path, string kind, int id, int rights = 7)
    {
        var mode = (int)File.GetUnixFileMode(path);
        var named = kind == "u" ? (Tag: 0x2, Id: id) : (Tag: 0x8, Id: id);

        // Sorted by tag as the system asks: the owner, a named user, the owning group, a named group, the mask, others.
        var entries = new List<(int Tag, int Rights, int Id)> { (0x1, (mode >> 6) & 7, -1), (0x4, (mode >> 3) & 7, -1), (0x10, rights, -1), (0x20, mode & 7, -1), (named.Tag, rights, named.Id) };
        var value = new byte[4 + (8 * entries.Count)];
        BinaryPrimitives.WriteUInt32LittleEndian(value, 2);
        var at = 4;
        foreach (var (tag, entryRights, entryId) in entries.OrderBy(entry => entry.Tag))
        {
            BinaryPrimitives.WriteUInt16LittleEndian(value.AsSpan(at), (ushort)tag);
            BinaryPrimitives.WriteUInt16LittleEndian(value.AsSpan(at + 2), (ushort)entryRights);
            BinaryPrimitives.WriteUInt32LittleEndian(value.AsSpan(at + 4), unchecked((uint)entryId));
            at += 8;
        }

        if (SetAttribute(path, Attribute, value, (nuint)value.Length, 0) != 0)
        {
            throw new IOException($"the access list of {path} could not be written ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        }
    }

    /// <summary>Whether a folder in the temporary folder can be given an access list here; null where it can, else why not.</summary>
    public static string? Unwritable()
    {
        if (!OperatingSystem.IsLinux()) return "writes a folder's access list, which needs Linux";
        var folder = Directory.CreateTempSubdirectory("kestova-acl-").FullName;
        try
        {
            Grant(folder, "u", 65534);
            return null;
        }
        catch (IOException ex)
        {
            return $"writes a folder's access list, which the temporary folder's file system refuses: {ex.Message}";
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    [DllImport("libc", EntryPoint = "setxattr", SetLastError = true)]
    private static extern int SetAttribute([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, byte[] value, nuint size, int flags);
}
