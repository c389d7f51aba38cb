namespace Kestova.Tests.Support;

/// <summary>
/// A test of a file the player may not open: as root (whom file modes do not stop), one of root's read by the player
/// run as nobody, which needs what <see cref="UnprivilegedFactAttribute"/> needs; as any other user, one of rights 000
/// read by the player as this user. Skipped, by name, where neither can run.
/// </summary>
public sealed class UnopenableFileFactAttribute : FactAttribute
{
    public UnopenableFileFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs file modes, which Linux keeps";
        else if (Environment.IsPrivilegedProcess) Skip = new UnprivilegedFactAttribute().Skip;
    }
}
