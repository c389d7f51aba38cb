using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Kestova.Platform.Engine.Files.LinuxFileCalls;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// A path followed from the root down as a program follows a folder it trusts: each folder on the way, and each link,
/// is opened through the folder before it with no link followed and judged by what was opened: it belongs to this user
/// or to root, and none may be written by others than its owner (<see cref="FolderRights.OthersMayWrite"/>) unless it
/// is sticky (as /tmp), where another user can rename or remove only what is their own. A link is read and followed
/// here, its own path judged the same way, and a ".." goes to the folder above the one the walk stands in, as the
/// system takes it. Where every entry on the way holds, no other user can move, rename or swap anything on it, so a
/// later act by the path reaches what was judged. The folder at the end (the path's own, or the one that holds the
/// file it names) is given with its rights, for the caller to judge, as it holds what is saved. Only the folder the
/// walk stands in is held open, however deep the path; and it ends in one of three ways: at the end folder, at an
/// entry that is not trusted (<see cref="Fault"/>), or told why nothing past some point could be judged
/// (<see cref="Unreached"/>): never without a word.
/// </summary>
internal sealed class PathWalk : IDisposable
{
    // The rights a folder made on the way asks for (0755, less the umask): only its owner may write in it.
    private const int OwnerWrites = 0x1ED;

    // The path of each folder from the root to the one the walk stands in, which alone is held open.
    private readonly List<string> _paths = [];
    private SafeFileHandle? _here;

    private PathWalk()
    {
    }

    /// <summary>An entry on the way that is not trusted: its path, whether it is a link, and what it is.</summary>
    public (string Path, bool IsLink, FolderRights Rights)? Fault { get; private set; }

    /// <summary>The folder at the end, entered (its entries can be reached through it); null when the path does not lead to one that can be.</summary>
    public LinuxFolderHandle? End { get; private set; }

    /// <summary>The path of the folder at the end as the walk reached it, past every link; null when it reached none.</summary>
    public string? EndPath { get; private set; }

    /// <summary>The rights of the folder at the end, as opened.</summary>
    public FolderRights EndRights { get; private set; }

    /// <summary>
    /// Why the walk stopped where nothing past it could be judged, so that nothing there is to be touched: a folder it
    /// may not enter, one that is not there (and is not to be made), or any answer of the system it does not expect
    /// (too many open files, say); null when it did not.
    /// </summary>
    public string? Unreached { get; private set; }

    /// <summary>
    /// Follows the path: to the folder it names, making each missing folder of the path itself on the way with
    /// <paramref name="make"/> (in a folder so judged only its owner, or root, could have made one first), but none
    /// that a link's target names (a link to nothing, such as a mount point with nothing mounted, gets no folder where
    /// it points, which would hide the save once the stick is back), or, with <paramref name="toFile"/>,
    /// to the folder that holds the file it names past its links. <paramref name="told"/> is the end folder's path as
    /// its handle tells it. With <paramref name="toList"/> the end folder is opened to be read, so that its entries
    /// can be listed, which needs the right to read it.
    /// </summary>
    public static PathWalk Follow(string path, bool toFile, bool make, string told, bool toList = false)
    {
        var walk = new PathWalk();
        try
        {
            walk.Walk(Path.GetFullPath(path), toFile, make, told, toList);
        }
        catch (IOException ex)
        {
            walk.Unreached = ex.Message;
        }
        finally
        {
            walk._here?.Dispose();
        }

        return walk;
    }

    /// <summary>The end folder, which the caller now holds: this walk no longer closes it.</summary>
    public LinuxFolderHandle? TakeEnd()
    {
        var end = End;
        End = null;
        return end;
    }

    public void Dispose() => End?.Dispose();

    private void Walk(string path, bool toFile, bool make, string told, bool toList)
    {
        StandAtRoot();
        if (!Trusted("/", isLink: false, FolderRights.Ask(_here!, string.Empty, EmptyPath, "/"))) return;

        // Each name still to follow, and whether a link's target gave it.
        var pending = new Stack<(byte[] Name, bool OfLink)>();
        PushComponents(pending, System.Text.Encoding.UTF8.GetBytes(path), ofLink: false);
        var links = 0;

        // The folder that holds the file a path names is judged by the caller, unless the file's name is a link.
        (string Path, FolderRights Rights)? holder = null;
        bool HolderTrusted()
        {
            var trusted = holder is not var (holderPath, holderRights) || Trusted(holderPath, isLink: false, holderRights);
            holder = null;
            return trusted;
        }

        while (pending.TryPop(out var next))
        {
            var name = next.Name;
            if (name is [(byte)'.']) continue;
            var up = name is [(byte)'.', (byte)'.'];
            if (up && !HolderTrusted()) return;
            if (up && _paths.Count == 1) continue;

            var above = _paths[^1];
            var entryPath = up ? _paths[^2] : Path.Join(above, new EntryName(name).Text);
            var last = pending.Count == 0;
            var opened = OpenAt(_here!, [.. name, 0], PathOnly | (up ? OpenFlags!.Value.Folder : OpenFlags!.Value.NoFollow) | CloseOnExec, 0);
            if (opened < 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error == NotAllowed) throw Failure(above, "entered", error);
                if (error != NoSuchFile) throw Failure(entryPath, "opened", error);
                if (toFile && last) break;
                if (next.OfLink) throw new IOException($"it is reached by a link, and its folder {told} is not there");
                if (!make) throw new IOException($"{entryPath} is not there");

                // Made by another process meanwhile, it is opened and judged as it stands.
                if (MakeFolderAt(_here!, new EntryName(name).Text, OwnerWrites) != 0 && Marshal.GetLastPInvokeError() is var made && made != AlreadyThere) throw Failure(entryPath, "made", made);
                pending.Push(next);
                continue;
            }

            // The entry is closed unless the walk goes on in it, so that only the folder it stands in stays open.
            var entry = new SafeFileHandle(opened, ownsHandle: true);
            var goesIn = false;
            FolderRights rights;
            try
            {
                rights = FolderRights.Ask(entry, string.Empty, EmptyPath, entryPath);
                if (rights.Type == FileKind.Link)
                {
                    if (!HolderTrusted() || !Trusted(entryPath, isLink: true, rights)) return;
                    if (++links > SystemPath.MostLinks) throw Failure(entryPath, "followed", TooManyLinks);
                    var target = ReadLink(entry, entryPath);
                    if (target is [(byte)'/', ..]) StandAtRoot();
                    PushComponents(pending, target, ofLink: true);
                    continue;
                }

                if (toFile && last) break;
                if (rights.Type != FileKind.Folder) throw new IOException($"{entryPath} is {FileKind.Name(rights.Type)}, not a folder");
                goesIn = true;
            }
            finally
            {
                if (!goesIn) entry.Dispose();
            }

            StandIn(entryPath, entry, up);
            if (last) break;
            if (toFile && pending.Count == 1) holder = (entryPath, rights);
            else if (!Trusted(entryPath, isLink: false, rights)) return;
        }

        var end = _paths[^1];
        EndRights = FolderRights.Ask(_here!, string.Empty, EmptyPath, end);

        // Its "." is reached only by entering it, and O_PATH asks for no right to read it.
        var entered = OpenAt(_here!, [(byte)'.', 0], (toList ? ReadOnly : PathOnly) | OpenFlags!.Value.Folder | CloseOnExec, 0);
        if (entered < 0) throw Failure(end, "entered");
        End = new LinuxFolderHandle(new SafeFileHandle(entered, ownsHandle: true), told);
        EndPath = end;
    }

    // An entry on the way: its owner this user or root, and, for a folder, none but its owner may write in it unless it is sticky.
    private bool Trusted(string path, bool isLink, FolderRights rights)
    {
        if (isLink ? rights.OwnedByThisUserOrRoot : rights.KeptFromOthers) return true;
        Fault = (path, isLink, rights);
        return false;
    }

    // The walk stands in the root, as at its start and where a link leads to a path from the root.
    private void StandAtRoot()
    {
        var root = OpenAt(WorkingFolder, [(byte)'/', 0], PathOnly | OpenFlags!.Value.Folder | CloseOnExec, 0);
        if (root < 0) throw Failure("/", "opened");
        _paths.Clear();
        StandIn("/", new SafeFileHandle(root, ownsHandle: true), up: false);
    }

    // The walk stands in the folder now, a step down from where it stood or, going up, a step up; the one it left is closed.
    private void StandIn(string path, SafeFileHandle folder, bool up)
    {
        _here?.Dispose();
        _here = folder;
        if (up) _paths.RemoveAt(_paths.Count - 1);
        else _paths.Add(path);
    }

    // The components of a path onto the stack, the first on top.
    private static void PushComponents(Stack<(byte[], bool)> pending, byte[] path, bool ofLink)
    {
        var parts = new List<byte[]>();
        foreach (var part in path.AsSpan().Split((byte)'/'))
        {
            if (path[part] is { Length: > 0 } component) parts.Add(component);
        }

        for (var i = parts.Count - 1; i >= 0; i--) pending.Push((parts[i], ofLink));
    }

    // The target of a link opened as a link (O_PATH, no link followed).
    private static byte[] ReadLink(SafeFileHandle link, string path) =>
        LinkTarget(link, [0], out var error) ?? throw (error != 0 ? Failure(path, "read", error) : new IOException($"{path} leads to no path the system follows."));
}
