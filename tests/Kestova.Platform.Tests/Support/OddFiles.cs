using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Kestova.Platform.Tests.Support;

/// <summary>Files that are not regular ones (a named pipe, a socket), and a look at a tree of files that opens none of them.</summary>
public static class OddFiles
{
    public static void NamedPipe(string path) => Run("mkfifo", path);

    /// <summary>Makes the user of the number (65534, nobody) the owner of the path, as only root can.</summary>
    public static void GiveTo(int user, string path) => Run("chown", user.ToString(System.Globalization.CultureInfo.InvariantCulture), path);

    /// <summary>
    /// A character device to point a link at: a null device node of the test's own in the folder when the test runs
    /// as root, else the system's null device, which such a process cannot change. So a fault that renamed or wrote
    /// over the device a link reaches never reaches the system's own.
    /// </summary>
    public static string NullDevice(string folder)
    {
        if (!Environment.IsPrivilegedProcess) return "/dev/null";
        var path = System.IO.Path.Combine(folder, "null");
        Run("mknod", path, "c", "1", "3");
        return path;
    }

    /// <summary>A socket bound to a file at the path, which goes when the socket is closed.</summary>
    public static Socket Socket(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>
    /// Swaps the entries at two paths in one step, as renameat2 with RENAME_EXCHANGE does: neither is ever missing, and
    /// nothing is written. False when one of them is not there.
    /// </summary>
    public static bool Exchange(string a, string b)
    {
        if (RenameExchange(-100, a, -100, b, 2) == 0) return true;
        var error = Marshal.GetLastPInvokeError();
        return error == 2 ? false : throw new IOException($"{a} and {b} could not be exchanged ({Marshal.GetPInvokeErrorMessage(error)}).");
    }

    /// <summary>
    /// Something odd at the path: "a named pipe", "a link to a named pipe" (in <paramref name="elsewhere"/>), "a link
    /// to a device", a link to nothing ("… in a folder that is not there", "a link to a link to nothing", both into a
    /// missing folder of <paramref name="elsewhere"/>), "a loop of links", "a folder", "a folder holding a file and a link" (to a file in <paramref name="elsewhere"/>),
    /// "a file", "a sparse file of 3 GB" (which costs no disk) or "a link whose target is not UTF-8 text" (into a folder
    /// of <paramref name="elsewhere"/>, beside the folder its target reads as); for any other oddity nothing is made.
    /// </summary>
    public static void NotAFile(string oddity, string path, string elsewhere)
    {
        switch (oddity)
        {
            case "a named pipe": NamedPipe(path); break;
            case "a file": File.WriteAllText(path, "notes"); break;
            case "a sparse file of 3 GB":
                using (var file = File.Create(path)) file.SetLength(3L << 30);
                break;
            case "a folder holding a file and a link":
                Directory.CreateDirectory(path);
                File.WriteAllText(System.IO.Path.Combine(path, "x"), "x");
                File.WriteAllText(System.IO.Path.Combine(elsewhere, "kept.txt"), "kept");
                File.CreateSymbolicLink(System.IO.Path.Combine(path, "l"), System.IO.Path.Combine(elsewhere, "kept.txt"));
                break;
            case "a link to a named pipe":
                NamedPipe(System.IO.Path.Combine(elsewhere, "p"));
                File.CreateSymbolicLink(path, System.IO.Path.Combine(elsewhere, "p"));
                break;
            case "a link to a device": File.CreateSymbolicLink(path, NullDevice(elsewhere)); break;
            case "a link to nothing in a folder that is not there": File.CreateSymbolicLink(path, System.IO.Path.Combine(elsewhere, "gone", "x.db")); break;
            case "a link to a link to nothing":
                File.CreateSymbolicLink(System.IO.Path.Combine(elsewhere, "l"), System.IO.Path.Combine(elsewhere, "gone", "x.db"));
                File.CreateSymbolicLink(path, System.IO.Path.Combine(elsewhere, "l"));
                break;
            case "a loop of links":
                File.CreateSymbolicLink(System.IO.Path.Combine(elsewhere, "l"), path);
                File.CreateSymbolicLink(path, System.IO.Path.Combine(elsewhere, "l"));
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link whose target is not UTF-8 text":
                // The link leads into a folder named by the byte 0xFF; read as text, that name is U+FFFD, a folder that is there too.
                var stray = System.Text.Encoding.UTF8.GetBytes(elsewhere + "/").Append((byte)0xFF).ToArray();
                Directory.CreateDirectory(System.IO.Path.Combine(elsewhere, "\uFFFD"));
                if (MakeFolder([.. stray, 0], 0x1ED) != 0 || MakeLink([.. stray, .. "/x.db\0"u8], path) != 0)
                {
                    throw new IOException($"{path} could not be made ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
                }

                break;
        }
    }

    /// <summary>
    /// A data folder in <paramref name="parent"/> where something that is no database file stands in the database's
    /// place (<see cref="NotAFile"/>), or that cannot be reached: "a data folder that is a file" or "a data folder
    /// whose name is too long"; for any other oddity the folder is left empty. Gives the data folder to start on.
    /// </summary>
    public static string NoDatabaseFile(string oddity, string parent, string elsewhere)
    {
        var dataDir = System.IO.Path.Combine(parent, "data");
        Directory.CreateDirectory(dataDir);
        NotAFile(oddity, System.IO.Path.Combine(dataDir, "settings.db"), elsewhere);
        switch (oddity)
        {
            case "a data folder that is a file":
                Directory.Delete(dataDir);
                File.WriteAllText(dataDir, "notes");
                break;
            case "a data folder whose name is too long":
                Directory.Delete(dataDir);
                return System.IO.Path.Combine(parent, new string('d', 300));
        }

        return dataDir;
    }

    /// <summary>
    /// Every entry at and under the paths with its type (as find prints it: f, d, p, c, s, l) and, for a regular file,
    /// a hash of its bytes: equal snapshots mean nothing was made, removed, renamed or written there.
    /// </summary>
    public static Dictionary<string, string> Snapshot(params string[] paths)
    {
        var entries = new Dictionary<string, string>();
        foreach (var line in Run("find", [.. paths, "-printf", "%p\t%y\n"]).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var (path, type) = (line[..line.LastIndexOf('\t')], line[(line.LastIndexOf('\t') + 1)..]);
            entries[path] = type == "f" ? "f " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : type;
        }

        return entries;
    }

    [DllImport("libc", EntryPoint = "mkdir", SetLastError = true)]
    private static extern int MakeFolder(byte[] terminatedPath, int mode);

    [DllImport("libc", EntryPoint = "symlink", SetLastError = true)]
    private static extern int MakeLink(byte[] terminatedTarget, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameExchange(int fromFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string from, int toFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string to, uint flags);

    private static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
        return output.Result;
    }
}
