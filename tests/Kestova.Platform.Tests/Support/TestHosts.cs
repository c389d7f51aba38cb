using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Hosting;

namespace Kestova.Platform.Tests.Support;

public static class TestHosts
{
    /// <summary>A stepped host with in-memory settings and an optional boot builder.</summary>
    public static SteppedHost Create(Action<EngineRuntime>? boot = null) => new(new SteppedHostOptions { Boot = boot });
}

/// <summary>A temporary folder removed when disposed.</summary>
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
        catch (IOException)
        {
        }
    }
}
