using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Kestova.Platform.Engine.Files.LinuxFileCalls;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// A path followed from the root down as a program follows a folder it trusts: each folder on the way, and each link,
/// is opened through the folder before it with no link followed and judged by what was opened: it belongs to this user
/// or to root, and none may be written by others than its owner (<see cref="FolderRights.OthersMayWrite"/>) unless it
/// is sticky (as /tmp), where another user can rename or remove only what is their own. A link is read and followed
/// here, its own path judged the same way. Where every entry on the way holds, no other user can move, rename or swap
/// anything on it, so a later act by the path reaches what was judged. The folder at the end (the path's own, or the
/// one that holds the file it names) is given with its rights, for the caller to judge, as it holds what is saved.
/// </summary>
internal sealed class PathWalk : IDisposable
{
    // The most links followed on one path, as the system follows no more.
    private const int MostLinks = 40;

    // The rights a folder made on the way asks for (0755, less the umask): only its owner may write in it.
    private const int OwnerWrites = 0x1ED;

    private readonly List<(string Path, SafeFileHandle Handle)> _folders = [];

    private PathWalk()
    {
    }

    /// <summary>An entry on the way that is not trusted: its path, whether it is a link, and what it is.</summary>
    public (string Path, bool IsLink, FolderRights Rights)? Fault { get; private set; }

    /// <summary>The folder at the end, entered (its entries can be reached through it); null when the path does not lead to one that can be.</summary>
    public LinuxFolderHandle? End { get; private set; }

    /// <summary>The rights of the folder at the end, as opened.</summary>
    public FolderRights EndRights { get; private set; }

    /// <summary>Why the walk stopped at a folder it may not enter, so that nothing past it could be judged; null when it did not.</summary>
    public string? Unreached { get; private set; }

    /// <summary>
    /// Follows the path: to the folder it names, making each missing folder on the way with <paramref name="make"/>
    /// (in a folder so judged only its owner, or root, could have made one first), or, with <paramref name="toFile"/>,
    /// to the folder that holds the file it names past its links. <paramref name="told"/> is the end folder's path as
    /// its handle tells it.
    /// </summary>
    public static PathWalk Follow(string path, bool toFile, bool make, string told)
    {
        var walk = new PathWalk();
        try
        {
            walk.Walk(Path.GetFullPath(path), toFile, make, told);
        }
        catch (IOException ex)
        {
            walk.Unreached = ex.Message;
        }

        return walk;
    }

    public void Dispose()
    {
        foreach (var (_, handle) in _folders) handle.Dispose();
        _folders.Clear();
        End?.Dispose();
    }

    private void Walk(string path, bool toFile, bool make, string told)
    {
        var root = OpenAt(WorkingFolder, [(byte)'/', 0], PathOnly | OpenFlags!.Value.Folder | CloseOnExec, 0);
        if (root < 0) throw Failure("/", "opened");
        _folders.Add(("/", new SafeFileHandle(root, ownsHandle: true)));
        if (!Trusted("/", isLink: false, FolderRights.Ask(_folders[0].Handle, string.Empty, EmptyPath, "/"))) return;

        var pending = new Stack<byte[]>();
        PushComponents(pending, System.Text.Encoding.UTF8.GetBytes(path));
        var links = 0;

        // The folder that holds the file a path names is judged by the caller, unless the file's name is a link.
        (string Path, FolderRights Rights)? holder = null;
        bool HolderTrusted()
        {
            var trusted = holder is not var (holderPath, holderRights) || Trusted(holderPath, isLink: false, holderRights);
            holder = null;
            return trusted;
        }

        while (pending.TryPop(out var name))
        {
            if (name is [(byte)'.']) continue;
            if (name is [(byte)'.', (byte)'.'])
            {
                if (!HolderTrusted()) return;
                if (_folders.Count > 1) Pop();
                continue;
            }

            var (above, folder) = _folders[^1];
            var entryPath = Path.Join(above, new EntryName(name).Text);
            var last = pending.Count == 0;
            var opened = OpenAt(folder, [.. name, 0], PathOnly | OpenFlags!.Value.NoFollow | CloseOnExec, 0);
            if (opened < 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error == NotAllowed) throw Failure(above, "entered", error);
                if (error != NoSuchFile) return;
                if (toFile && last) break;

                // Made by another process meanwhile, it is opened and judged as it stands.
                if (!make || (MakeFolderAt(folder, new EntryName(name).Text, OwnerWrites) != 0 && Marshal.GetLastPInvokeError() != AlreadyThere)) return;
                pending.Push(name);
                continue;
            }

            var entry = new SafeFileHandle(opened, ownsHandle: true);
            var rights = FolderRights.Ask(entry, string.Empty, EmptyPath, entryPath);
            if (rights.Type == FileKind.Link)
            {
                using (entry)
                {
                    if (!HolderTrusted() || !Trusted(entryPath, isLink: true, rights) || ++links > MostLinks || ReadLink(entry) is not { } target) return;
                    if (target is [(byte)'/', ..])
                    {
                        while (_folders.Count > 1) Pop();
                    }

                    PushComponents(pending, target);
                }

                continue;
            }

            if (toFile && last)
            {
                entry.Dispose();
                break;
            }

            if (rights.Type != FileKind.Folder)
            {
                entry.Dispose();
                return;
            }

            _folders.Add((entryPath, entry));
            if (last) break;
            if (toFile && pending.Count == 1) holder = (entryPath, rights);
            else if (!Trusted(entryPath, isLink: false, rights)) return;
        }

        EndRights = FolderRights.Ask(_folders[^1].Handle, string.Empty, EmptyPath, _folders[^1].Path);

        // Its "." is reached only by entering it, and O_PATH asks for no right to read it.
        var entered = OpenAt(_folders[^1].Handle, [(byte)'.', 0], PathOnly | OpenFlags!.Value.Folder | CloseOnExec, 0);
        if (entered < 0) throw Failure(_folders[^1].Path, "entered");
        End = new LinuxFolderHandle(new SafeFileHandle(entered, ownsHandle: true), told);
    }

    // An entry on the way: its owner this user or root, and, for a folder, none but its owner may write in it unless it is sticky.
    private bool Trusted(string path, bool isLink, FolderRights rights)
    {
        if (rights.OwnedByThisUserOrRoot && (isLink || !rights.OthersMayWrite || rights.IsSticky)) return true;
        Fault = (path, isLink, rights);
        return false;
    }

    private void Pop()
    {
        _folders[^1].Handle.Dispose();
        _folders.RemoveAt(_folders.Count - 1);
    }

    // The components of a path onto the stack, the first on top.
    private static void PushComponents(Stack<byte[]> pending, byte[] path)
    {
        var parts = new List<byte[]>();
        foreach (var part in path.AsSpan().Split((byte)'/'))
        {
            if (path[part] is { Length: > 0 } component) parts.Add(component);
        }

        for (var i = parts.Count - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    // The target of a link opened as a link (O_PATH, no link followed), or null when it does not fit a path.
    private static byte[]? ReadLink(SafeFileHandle link)
    {
        var buffer = new byte[4096];
        var length = ReadLinkAt(link, [0], buffer, (nuint)buffer.Length);
        return length <= 0 || length >= buffer.Length ? null : buffer[..(int)length];
    }
}
