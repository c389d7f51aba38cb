using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestova.Platform.Engine.Files;
using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// A file system of SQLite's own (a VFS) that reads a database through a handle the game opened and judged, never by
/// the file's name, with ordinary reads at an offset: a file that another process cuts shorter while it is read reads
/// short, and the read fails, where a map of the file would end the process at the first missing page. Registered
/// once, under <see cref="Name"/>, in the native library that SQLitePCLRaw loads; it takes the default file system's
/// calls for all but the open of a database, so SQLite's own temporary files are made as ever.
/// </summary>
/// <remarks>
/// A database is opened by the name <see cref="Lend"/> gives its handle, which stands for nothing on disk. The file
/// reads as one that nothing changes (SQLITE_IOCAP_IMMUTABLE): SQLite takes no lock and looks for no journal or log
/// beside it, and every write is refused. The file is as long as it was when it was judged; a read that comes back
/// short of that, as a cut leaves it, fails (SQLITE_IOERR_READ: a part of the file that cannot be read, see
/// <see cref="SqliteFailure.IsReadError"/>) rather than short (SQLITE_IOERR_SHORT_READ), since SQLite takes a short
/// read of a page for the zeros it is filled with, and would read them as what is saved.
/// </remarks>
internal static unsafe class HandleFileSystem
{
    /// <summary>The name the file system is registered under.</summary>
    public const string Name = "kestova-handle";

    private const string Library = "e_sqlite3";

    private const int Ok = 0;
    private const int ReadOnly = 8;
    private const int NotFound = 12;
    private const int CannotOpen = 14;
    private const int ReadFailed = 10 | (1 << 8);
    private const int ShortRead = 10 | (2 << 8);
    private const int MainDatabase = 0x100;
    private const int Immutable = 0x2000;

    // The handles lent to opens to come, by the name each is opened by; and each open file's, by its place in memory.
    private static readonly ConcurrentDictionary<string, Lent> Waiting = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<nint, Lent> Opened = new();
    private static readonly Lazy<nint> Registered = new(Register);
    private static readonly byte[] LentPrefix = System.Text.Encoding.ASCII.GetBytes(Name + ":");
    private static long _lent;

    // The default file system, whose calls this one takes, and the methods of a file opened through a handle.
    private static Vfs* _default;
    private static IoMethods* _methods;

    /// <summary>A seam for tests, and only for them: called with a file's path once its handle is opened and SQLite has it, before SQLite reads its pages.</summary>
    internal static Action<string>? AfterOpen { get; set; }

    /// <summary>
    /// The name by which SQLite, told to open it with this file system, opens the handle, read as a file of that
    /// length. The name holds until <see cref="EndLending"/>; the handle stays its caller's, to close once the database
    /// is closed.
    /// </summary>
    public static string Lend(SafeFileHandle handle, long length)
    {
        _ = Registered.Value;
        var name = $"{Name}:{Interlocked.Increment(ref _lent)}";
        Waiting[name] = new Lent(handle, length);
        return name;
    }

    /// <summary>Ends the name given by <see cref="Lend"/>: nothing more opens by it.</summary>
    public static void EndLending(string name) => Waiting.TryRemove(name, out _);

    private sealed record Lent(SafeFileHandle Handle, long Length);

    private static nint Register()
    {
        var system = sqlite3_vfs_find(null);
        if (system == null) throw new SqliteFailure(CannotOpen, "SQLite has no file system to read files with");
        var methods = (IoMethods*)NativeMemory.AllocZeroed((nuint)sizeof(IoMethods));
        *methods = new IoMethods
        {
            Version = 1,
            Close = &Close,
            Read = &Read,
            Write = &Refuse,
            Truncate = &RefuseTruncate,
            Sync = &Accept,
            FileSize = &Size,
            Lock = &Accept,
            Unlock = &Accept,
            CheckReservedLock = &NoneReserved,
            FileControl = &NoControl,
            SectorSize = &Sector,
            DeviceCharacteristics = &Characteristics,
        };
        _methods = methods;
        _default = system;

        // Kept for as long as the process runs, as SQLite keeps what is registered.
        var ours = (Vfs*)NativeMemory.AllocZeroed((nuint)sizeof(Vfs));
        *ours = *system;
        ours->FileBytes = Math.Max(system->FileBytes, sizeof(FileOpened));
        ours->Name = (byte*)Marshal.StringToCoTaskMemUTF8(Name);
        ours->Open = &Open;
        ours->FullPathname = &FullPathname;
        var rc = sqlite3_vfs_register(ours, 0);
        if (rc != Ok) throw new SqliteFailure(rc, "the file system that reads through the game's handles could not be registered");
        return (nint)ours;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Open(Vfs* vfs, byte* name, FileOpened* file, int flags, int* outFlags)
    {
        // SQLite's temporary files, which have no name, are the default file system's; a database is only ever a lent
        // handle, and no file beside it (a journal, a log) is opened.
        if (name == null) return _default->Open(_default, name, file, flags, outFlags);
        file->Methods = null;
        if ((flags & MainDatabase) == 0 || !Waiting.TryGetValue(Marshal.PtrToStringUTF8((nint)name)!, out var lent)) return CannotOpen;
        Opened[(nint)file] = lent;
        file->Methods = _methods;
        if (outFlags != null) *outFlags = flags;
        return Ok;
    }

    // The lent names stand as they are; any other is the default file system's to complete.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FullPathname(Vfs* vfs, byte* name, int room, byte* into)
    {
        var given = new ReadOnlySpan<byte>(name, MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name).Length);
        if (!given.StartsWith(LentPrefix)) return _default->FullPathname(_default, name, room, into);
        if (given.Length >= room) return CannotOpen;
        given.CopyTo(new Span<byte>(into, room));
        into[given.Length] = 0;
        return Ok;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Close(FileOpened* file)
    {
        Opened.TryRemove((nint)file, out _);
        return Ok;
    }

    // What the file holds at the offset, as far as its length when it was judged; zeros past that, as SQLite asks.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(FileOpened* file, byte* buffer, int amount, long offset)
    {
        var into = new Span<byte>(buffer, amount);
        try
        {
            var lent = Opened[(nint)file];
            var within = (int)Math.Clamp(lent.Length - offset, 0, amount);
            var read = RegularFile.ReadFully(lent.Handle, into[..within], offset);
            into[read..].Clear();
            return read < within ? ReadFailed : read < amount ? ShortRead : Ok;
        }
        catch (Exception)
        {
            // Nothing may be thrown back into SQLite: a read that could not be made is one that failed.
            into.Clear();
            return ReadFailed;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Size(FileOpened* file, long* size)
    {
        if (!Opened.TryGetValue((nint)file, out var lent)) return ReadFailed;
        *size = lent.Length;
        return Ok;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Refuse(FileOpened* file, byte* buffer, int amount, long offset) => ReadOnly;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RefuseTruncate(FileOpened* file, long size) => ReadOnly;

    // A lock, an unlock, a sync: nothing to do for a file that nothing changes.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Accept(FileOpened* file, int what) => Ok;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NoneReserved(FileOpened* file, int* reserved)
    {
        *reserved = 0;
        return Ok;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NoControl(FileOpened* file, int op, void* argument) => NotFound;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sector(FileOpened* file) => 4096;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Characteristics(FileOpened* file) => Immutable;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern Vfs* sqlite3_vfs_find(byte* name);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_vfs_register(Vfs* vfs, int makeDefault);

    // sqlite3_vfs, to its third version.
    [StructLayout(LayoutKind.Sequential)]
    private struct Vfs
    {
        public int Version;
        public int FileBytes;
        public int MaxPathname;
        public Vfs* Next;
        public byte* Name;
        public void* AppData;
        public delegate* unmanaged[Cdecl]<Vfs*, byte*, FileOpened*, int, int*, int> Open;
        public void* Delete;
        public void* Access;
        public delegate* unmanaged[Cdecl]<Vfs*, byte*, int, byte*, int> FullPathname;
        public void* DlOpen;
        public void* DlError;
        public void* DlSym;
        public void* DlClose;
        public void* Randomness;
        public void* Sleep;
        public void* CurrentTime;
        public void* GetLastError;
        public void* CurrentTimeInt64;
        public void* SetSystemCall;
        public void* GetSystemCall;
        public void* NextSystemCall;
    }

    // sqlite3_io_methods, its first version: no shared memory of a log, no map of the file.
    [StructLayout(LayoutKind.Sequential)]
    private struct IoMethods
    {
        public int Version;
        public delegate* unmanaged[Cdecl]<FileOpened*, int> Close;
        public delegate* unmanaged[Cdecl]<FileOpened*, byte*, int, long, int> Read;
        public delegate* unmanaged[Cdecl]<FileOpened*, byte*, int, long, int> Write;
        public delegate* unmanaged[Cdecl]<FileOpened*, long, int> Truncate;
        public delegate* unmanaged[Cdecl]<FileOpened*, int, int> Sync;
        public delegate* unmanaged[Cdecl]<FileOpened*, long*, int> FileSize;
        public delegate* unmanaged[Cdecl]<FileOpened*, int, int> Lock;
        public delegate* unmanaged[Cdecl]<FileOpened*, int, int> Unlock;
        public delegate* unmanaged[Cdecl]<FileOpened*, int*, int> CheckReservedLock;
        public delegate* unmanaged[Cdecl]<FileOpened*, int, void*, int> FileControl;
        public delegate* unmanaged[Cdecl]<FileOpened*, int> SectorSize;
        public delegate* unmanaged[Cdecl]<FileOpened*, int> DeviceCharacteristics;
    }

    // sqlite3_file: its methods, and nothing more, as the handle is kept by the file's place.
    [StructLayout(LayoutKind.Sequential)]
    private struct FileOpened
    {
        public IoMethods* Methods;
    }
}
