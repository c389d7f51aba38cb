using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>Stepped hosts with just the pieces a benchmark measures.</summary>
internal static class BenchHost
{
    /// <summary>The real boot scene without its start-up: the components only, as a benchmark of one of them needs.</summary>
    public static void ComponentsOnly(EngineRuntime runtime) => Kestova.Boot.BootScene.Build(runtime, new Kestova.Boot.BootOptions { RunStartUp = false });

    public static SteppedHost WithFramework(string? dataDirectory = null) => new(new SteppedHostOptions
    {
        DataDirectory = dataDirectory,
        Boot = runtime =>
        {
            var obj = new SceneObject("Framework", runtime.BootScene);
            obj.AddComponent<EventBus>();
            obj.AddComponent<SettingsStore>();
        },
    });
}

/// <summary>A behaviour with an update that does nothing, as most long-lived objects do most frames.</summary>
internal sealed class IdleBehaviour : SceneBehaviour
{
    protected override void OnUpdate()
    {
    }
}
