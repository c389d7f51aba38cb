using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Hosting;

namespace Kestova.Platform.Tests.Support;

public static class TestHosts
{
    /// <summary>A stepped host with in-memory settings and an optional boot builder.</summary>
    public static SteppedHost Create(Action<EngineRuntime>? boot = null) => new(new SteppedHostOptions { Boot = boot });
}
