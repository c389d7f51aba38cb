using System.Diagnostics;

namespace Kestova.Platform.Tests.Support;

/// <summary>A temporary folder removed when disposed, with all it holds.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestova-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) when (OperatingSystem.IsLinux())
        {
            // A name that is no UTF-8 reads with U+FFFD in .NET's text, which names nothing there: rm removes it by its bytes.
            using var remove = Process.Start("rm", ["-rf", "--", Path]);
            remove.WaitForExit();
        }
        catch (IOException)
        {
        }
    }
}
