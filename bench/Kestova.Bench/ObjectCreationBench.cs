using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// Objects built inside one wake scope, as a template builds a large tree: each a root with a behaviour and a
/// child, woken together when the scope ends. Each build starts from an empty scene; 10,000 and 40,000 objects
/// show whether the cost grows linearly.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[InvocationCount(1)]
public class ObjectCreationBench
{
    private SteppedHost _host = null!;

    [Params(10_000, 40_000)]
    public int Objects { get; set; }

    [IterationSetup]
    public void EmptyScene() => _host = BenchHost.WithFramework();

    [IterationCleanup]
    public void Forget() => _host.Dispose();

    [Benchmark(Description = "objects built in one wake scope")]
    public int BuildInOneScope()
    {
        using (_host.Runtime.DeferWake())
        {
            for (var i = 0; i < Objects; i++)
            {
                var obj = new SceneObject("object");
                obj.AddComponent<IdleBehaviour>();
                new SceneObject("child").Transform.SetParent(obj.Transform, false);
            }
        }

        return _host.Runtime.LiveBehaviourCount;
    }
}
