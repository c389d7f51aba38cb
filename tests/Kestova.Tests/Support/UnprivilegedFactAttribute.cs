namespace Kestova.Tests.Support;

/// <summary>
/// A test that runs the player as the unprivileged user nobody, to meet the refusals a user without rights meets
/// (file modes do not stop root). It runs only where it can drop to that user: as root, on Linux, with setpriv;
/// elsewhere it is skipped, and says so by name.
/// </summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public const string Setpriv = "/usr/bin/setpriv";

    /// <summary>The arguments that make setpriv run the rest of its command line as nobody, without root's groups.</summary>
    public static readonly string[] AsNobody = ["--reuid=65534", "--regid=65534", "--clear-groups", "--"];

    public UnprivilegedFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || !File.Exists(Setpriv))
        {
            Skip = "runs the player as the unprivileged user nobody, which needs root and setpriv";
        }
    }
}
