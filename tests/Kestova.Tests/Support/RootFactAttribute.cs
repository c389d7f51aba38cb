namespace Kestova.Tests.Support;

/// <summary>A test that gives a file to another user, as only root can: it runs as root on Linux, else it is skipped and says so.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) Skip = "gives a file to another user, which needs root on Linux";
    }
}
