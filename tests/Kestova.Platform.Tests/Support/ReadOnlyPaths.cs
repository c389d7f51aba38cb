using System.Diagnostics;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// Files and folders that the test's own process cannot write, until disposed. File modes do not stop a process
/// that runs as root, so there the paths are also made immutable.
/// </summary>
public sealed class ReadOnlyPaths : IDisposable
{
    private const UnixFileMode AnyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    private readonly Dictionary<string, UnixFileMode> _modes = new();

    public ReadOnlyPaths(params string[] paths)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("read-only folders are made with Unix file modes");
        foreach (var path in paths)
        {
            _modes[path] = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, _modes[path] & ~AnyWrite);
        }

        if (Environment.IsPrivilegedProcess) ChangeAttributes("+i");
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
        if (Environment.IsPrivilegedProcess) ChangeAttributes("-i");
        foreach (var (path, mode) in _modes) File.SetUnixFileMode(path, mode);
    }

    private void ChangeAttributes(string change)
    {
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true };
        start.ArgumentList.Add(change);
        foreach (var path in _modes.Keys) start.ArgumentList.Add(path);
        using var chattr = Process.Start(start)!;
        var errors = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        if (chattr.ExitCode != 0) throw new InvalidOperationException($"a root process needs 'chattr {change}' to make files read-only for itself: {errors}");
    }
}
