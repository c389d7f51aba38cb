using System.Reflection;
using Xunit.Sdk;

namespace Kestova.Platform.Tests.Support;

/// <summary>What a test needs of the machine beyond running: each need is told apart here, by one rule.</summary>
public enum Need
{
    /// <summary>Root on Linux, to set up what only root can: a file given to another user, a device node.</summary>
    Root,

    /// <summary>Root on Linux with setpriv, to run a program as the unprivileged user nobody, as another local user would.</summary>
    Nobody,

    /// <summary>
    /// A run that file modes stop (root reads any file): as the tests' own user where that is not root, else as
    /// nobody, which then needs what <see cref="Nobody"/> needs.
    /// </summary>
    FileModes,

    /// <summary>A folder's access list (ACL) written in the temporary folder, which Linux keeps where its file system does.</summary>
    AccessLists,

    /// <summary>
    /// Root on Linux with unshare, to run a program in namespaces of its own: a pid namespace with its own /proc, or a
    /// mount namespace where a file of /proc is covered, so that it sees the system as a process in a container does.
    /// </summary>
    Namespaces,
}

/// <summary>Whether this machine meets a test's need, and why not; and how a test runs a program as nobody.</summary>
public static class MachineNeeds
{
    public const string Setpriv = "/usr/bin/setpriv";

    public const string Unshare = "/usr/bin/unshare";

    /// <summary>The arguments that make setpriv run the rest of its command line as nobody, without root's groups.</summary>
    public static readonly string[] AsNobody = ["--reuid=65534", "--regid=65534", "--clear-groups", "--"];

    /// <summary>Whether a run that file modes stop is made as nobody here (the tests run as root), rather than as the tests' own user.</summary>
    public static bool FileModesAsNobody => Environment.IsPrivilegedProcess;

    /// <summary>Why the machine does not meet the need, for the skip to say; null where it does.</summary>
    public static string? Unmet(Need need) => need switch
    {
        Need.Root => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess ? null : "sets up what only root can (a file given to another user, a device node), which needs root on Linux",
        Need.Nobody => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && File.Exists(Setpriv) && AnyoneMayEnter(AppContext.BaseDirectory) &&
                       AnyoneMayEnter(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "/usr/bin/dotnet")
            ? null
            : "runs a program as the unprivileged user nobody, which needs root on Linux, setpriv, and the tests' build and the .NET host where anyone may reach them",
        Need.FileModes => !OperatingSystem.IsLinux() ? "needs file modes, which Linux keeps" : FileModesAsNobody ? Unmet(Need.Nobody) : null,
        Need.AccessLists => AccessLists.Unwritable(),
        Need.Namespaces => Unmet(Need.Root) == null && NamespacesWork.Value ? null : "runs a program in a pid and a mount namespace of its own, which needs root on Linux and unshare, where the system lets it make them",
        _ => throw new ArgumentOutOfRangeException(nameof(need)),
    };

    // Whether unshare makes both namespaces here (a container may refuse them), and a file of the new /proc can be covered.
    private static readonly Lazy<bool> NamespacesWork = new(() =>
    {
        if (!File.Exists(Unshare)) return false;
        using var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(Unshare, ["--pid", "--fork", "--mount-proc", "sh", "-c", "mount --bind /dev/null /proc/locks"])
        {
            RedirectStandardError = true,
        })!;
        probe.StandardError.ReadToEnd();
        probe.WaitForExit();
        return probe.ExitCode == 0;
    });

    // Every folder above the path is there and may be entered by anyone.
    private static bool AnyoneMayEnter(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(path)); folder != null; folder = Path.GetDirectoryName(folder))
        {
            if (!Directory.Exists(folder) || !File.GetUnixFileMode(folder).HasFlag(UnixFileMode.OtherExecute)) return false;
        }

        return true;
    }
}

/// <summary>A test that runs only where the machine meets its need; elsewhere it is reported as skipped, saying why.</summary>
public sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(Need need) => Skip = MachineNeeds.Unmet(need);
}

/// <summary>A row of a theory that runs only where the machine meets its need; elsewhere it is reported as skipped, saying why.</summary>
public sealed class NeedsInlineDataAttribute : DataAttribute
{
    private readonly object?[] _data;

    public NeedsInlineDataAttribute(Need need, params object?[] data)
    {
        _data = data;
        Skip = MachineNeeds.Unmet(need);
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [_data];
}
