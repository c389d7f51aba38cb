using Kestova.Player;

namespace Kestova.Tests.Support;

/// <summary>
/// A test that runs the player as the unprivileged user nobody, to meet the refusals a user without rights meets
/// (file modes do not stop root). It runs only where it can drop to that user and that user can start the player:
/// as root, on Linux, with setpriv, the player and the .NET host in folders anyone may enter; elsewhere it is
/// skipped, and says so by name.
/// </summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public const string Setpriv = "/usr/bin/setpriv";

    /// <summary>The arguments that make setpriv run the rest of its command line as nobody, without root's groups.</summary>
    public static readonly string[] AsNobody = ["--reuid=65534", "--regid=65534", "--clear-groups", "--"];

    public UnprivilegedFactAttribute() => Skip = Unavailable;

    /// <summary>Why the player cannot be run as nobody here; null where it can.</summary>
    public static string? Unavailable =>
        OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && File.Exists(Setpriv) &&
        AnyoneMayEnter(typeof(PlayerSession).Assembly.Location) && AnyoneMayEnter(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"))
            ? null
            : "runs the player as the unprivileged user nobody, which needs root, setpriv, and the player and .NET host where anyone may reach them";

    // Every folder above the file is there and may be entered by anyone (a host the environment does not name is the one on the search path).
    private static bool AnyoneMayEnter(string? path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(path ?? "/usr/bin/dotnet")); folder != null; folder = Path.GetDirectoryName(folder))
        {
            if (!Directory.Exists(folder) || !File.GetUnixFileMode(folder).HasFlag(UnixFileMode.OtherExecute)) return false;
        }

        return true;
    }
}
