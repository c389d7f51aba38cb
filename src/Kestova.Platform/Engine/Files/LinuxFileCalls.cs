using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// The Linux system calls that look at and act on a file by its name in an open folder, so that what is looked at
/// is what is acted on, whatever is renamed meanwhile: the folder handles and the one read of a file of this folder
/// stand on them, and the settings store and the resource update reach their files through those. Flags and error numbers are those of the
/// architectures listed in <see cref="OpenFlags"/>; on any other system or architecture <see cref="Available"/> is
/// false.
/// </summary>
internal static class LinuxFileCalls
{
    // openat(2) flags shared by every architecture the calls are used on.
    public const int ReadOnly = 0x0;
    public const int WriteOnly = 0x1;
    public const int ReadWrite = 0x2;
    public const int Create = 0x40;
    public const int Exclusive = 0x80;
    public const int NoTerminal = 0x100;
    public const int NonBlocking = 0x800;
    public const int CloseOnExec = 0x80000;
    public const int PathOnly = 0x200000;

    // The *at(2) calls' flags.
    public const int NoFollow = 0x100;
    public const int RemoveFolderFlag = 0x200;
    public const int EmptyPath = 0x1000;

    // statx(2): the type, the size, the rights with the owner and group, or the inode are asked for; in its 256-byte
    // answer, the same on every architecture, the owner and the group are 32 bits at offsets 20 and 24, the mode 16
    // bits at offset 28, the inode and the size 64 bits at offsets 32 and 40, the device two 32-bit numbers at offset 136.
    public const uint TypeOnly = 0x1;
    public const uint TypeAndSize = 0x1 | 0x200;
    public const uint TypeModeAndOwner = 0x1 | 0x2 | 0x8 | 0x10;
    public const uint Identity = 0x100;
    public const int OwnerOffset = 20;
    public const int GroupOffset = 24;
    public const int InodeOffset = 32;
    public const int DeviceOffset = 136;
    public const int ModeOffset = 28;
    public const int SizeOffset = 40;
    public const int TypeBits = 0xF000;

    // Error numbers, the same on every architecture the calls are used on.
    public const int NotPermitted = 1;
    public const int NoSuchFile = 2;
    public const int NotAllowed = 13;
    public const int AlreadyThere = 17;
    public const int NotAFolder = 20;
    public const int NoSuchCall = 38;
    public const int TooManyLinks = 40;
    public const int WouldBlock = 11;

    // flock(2): an exclusive lock, refused at once rather than waited for when another holds one.
    public const int LockExclusiveAtOnce = 2 | 4;

    /// <summary>The folder that relative paths start from, as a handle the calls take (never closed).</summary>
    public static readonly SafeFileHandle WorkingFolder = new(-100, ownsHandle: false);

    private static readonly Lazy<bool> CanLook = new(ProbeLook);
    private static readonly Lazy<bool> CanAct = new(ProbeAct);

    /// <summary>
    /// O_DIRECTORY and O_NOFOLLOW, which differ between architectures: x86 and the generic Linux set (RISC-V,
    /// LoongArch), and ARM's. Null where they are not known.
    /// </summary>
    public static (int Folder, int NoFollow)? OpenFlags => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64 => (0x10000, 0x20000),
        Architecture.Arm64 or Architecture.Arm => (0x4000, 0x8000),
        _ => null,
    };

    /// <summary>Whether statx and the extended attributes can be asked here: Linux, with a C library and kernel that have them.</summary>
    public static bool LookAvailable => CanLook.Value;

    /// <summary>Whether every call can be made here: statx, a known architecture, and a C library that has the calls.</summary>
    public static bool Available => CanAct.Value;

    /// <summary>The error of the last call, as an exception that names the path.</summary>
    public static IOException Failure(string path, string what) => Failure(path, what, Marshal.GetLastPInvokeError());

    public static IOException Failure(string path, string what, int error) => new($"{path} could not be {what} ({Marshal.GetPInvokeErrorMessage(error)}).");

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    public static extern int StatX(SafeFileHandle folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] answer);

    [DllImport("libc", EntryPoint = "mkdirat", SetLastError = true)]
    public static extern int MakeFolderAt(SafeFileHandle folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int mode);

    [DllImport("libc", EntryPoint = "renameat", SetLastError = true)]
    public static extern int RenameAt(SafeFileHandle fromFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string from, SafeFileHandle toFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    public static extern int StatX(SafeFileHandle folder, byte[] terminatedName, int flags, uint mask, [Out] byte[] answer);

    [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
    public static extern int OpenAt(SafeFileHandle folder, byte[] terminatedName, int flags, int mode);

    [DllImport("libc", EntryPoint = "unlinkat", SetLastError = true)]
    public static extern int RemoveAt(SafeFileHandle folder, byte[] terminatedName, int flags);

    [DllImport("libc", EntryPoint = "readlinkat", SetLastError = true)]
    public static extern nint ReadLinkAt(SafeFileHandle folder, byte[] terminatedName, [Out] byte[] buffer, nuint length);

    /// <summary>
    /// The bytes of the target of the link at the name in the folder (an empty name: the link the handle itself is
    /// of); null when it cannot be read, with the error (0 where it reads as no path the system follows: empty, or
    /// longer than a path may be).
    /// </summary>
    public static byte[]? LinkTarget(SafeFileHandle folder, byte[] terminatedName, out int error)
    {
        var buffer = new byte[4096];
        var length = ReadLinkAt(folder, terminatedName, buffer, (nuint)buffer.Length);
        error = length < 0 ? Marshal.GetLastPInvokeError() : 0;
        return length is > 0 and < 4096 ? buffer[..(int)length] : null;
    }

    [DllImport("libc", EntryPoint = "fchmod", SetLastError = true)]
    public static extern int ChangeMode(SafeFileHandle file, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static extern int Lock(SafeFileHandle file, int operation);

    [DllImport("libc", EntryPoint = "geteuid")]
    public static extern uint EffectiveUser();

    /// <summary>
    /// The entries of an open folder, as linux_dirent64 records: 8-byte inode, 8-byte offset, 2-byte length, 1-byte
    /// type, the name. The kernel's call is made through syscall(2), which every C library has, rather than a
    /// wrapper of its own that older ones lack.
    /// </summary>
    public static nint ReadEntries(SafeFileHandle folder, byte[] buffer, nuint length) => SystemCall(ReadEntriesCall!.Value, folder, buffer, length);

    [DllImport("libc", EntryPoint = "syscall", SetLastError = true)]
    private static extern nint SystemCall(nint number, SafeFileHandle folder, [Out] byte[] buffer, nuint length);

    // getdents64's number, which differs between architectures: x86-64 and 32-bit ARM, 32-bit x86, and the
    // generic Linux set (64-bit ARM, RISC-V, LoongArch).
    private static nint? ReadEntriesCall => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.Arm => 217,
        Architecture.X86 => 220,
        Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 61,
        _ => null,
    };

    // The extended attributes of a file, asked by a path (getxattr follows links, lgetxattr does not): a folder's
    // access list is one (AccessList). No such attribute, or none kept on that file system, are the errors below.
    public const int NoSuchAttribute = 61;
    public const int AttributesNotKept = 95;
    public const int TooSmall = 34;

    [DllImport("libc", EntryPoint = "getxattr", SetLastError = true)]
    public static extern nint GetAttribute([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [Out] byte[]? value, nuint size);

    [DllImport("libc", EntryPoint = "lgetxattr", SetLastError = true)]
    public static extern nint GetLinkAttribute([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [Out] byte[]? value, nuint size);

    // Each call is made once where it does nothing (the kernel's answer is an error, or a look at "/"), to learn
    // whether the C library has it and the kernel answers it.
    private static bool ProbeLook()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (StatX(WorkingFolder, "/", 0, TypeOnly, new byte[256]) != 0 && Marshal.GetLastPInvokeError() == NoSuchCall) return false;
            _ = GetAttribute("/", string.Empty, null, 0);
            _ = GetLinkAttribute("/", string.Empty, null, 0);
            return true;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    private static bool ProbeAct()
    {
        if (!LookAvailable || OpenFlags == null || ReadEntriesCall == null) return false;
        try
        {
            _ = ReadEntries(WorkingFolder, new byte[1], 0);
            _ = Lock(WorkingFolder, LockExclusiveAtOnce);
            _ = ChangeMode(WorkingFolder, 0);
            _ = EffectiveUser();
            _ = OpenAt(WorkingFolder, [0], ReadOnly, 0);
            _ = MakeFolderAt(WorkingFolder, string.Empty, 0);
            _ = RemoveAt(WorkingFolder, [0], 0);
            _ = RenameAt(WorkingFolder, string.Empty, WorkingFolder, string.Empty);
            _ = ReadLinkAt(WorkingFolder, [0], new byte[1], 1);
            return true;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }
}
