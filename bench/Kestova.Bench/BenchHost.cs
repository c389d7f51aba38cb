using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Hosting;
using Kestova.Utils;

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

    /// <summary>Loads the game's eleven data tables as the preload does, stepping the host until all have loaded.</summary>
    public static void LoadTables(SteppedHost host)
    {
        var names = AssetUtil.GetDataTableNames();
        var loaded = 0;
        void OnLoaded(object? sender, BusEventArgs e) => loaded++;
        void OnFailed(object? sender, BusEventArgs e) => throw new InvalidOperationException(((LoadDataTableFailureEventArgs)e).ErrorMessage);
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoaded);
        GameEntry.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, OnFailed);
        foreach (var name in names) GameEntry.DataTable.LoadDataTable(name, AssetUtil.GetDataTableAsset(name, true), host);
        if (!host.RunUntilByGameClock(() => loaded == names.Count, 5f)) throw new InvalidOperationException("The data tables did not load.");
        GameEntry.Event.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnLoaded);
        GameEntry.Event.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnFailed);
    }
}

/// <summary>
/// A behaviour with an update that does nothing, as most long-lived objects do most frames. It is not sealed, so
/// that the calls a bare loop makes through <see cref="Update"/> and <see cref="LateUpdate"/> stay virtual, as the
/// frame loop's are.
/// </summary>
internal class IdleBehaviour : SceneBehaviour
{
    /// <summary>The frame's update, called from outside the frame loop.</summary>
    public void Update() => OnUpdate();

    /// <summary>The frame's late update, called from outside the frame loop.</summary>
    public void LateUpdate() => OnLateUpdate();

    protected override void OnUpdate()
    {
    }
}

/// <summary>An idle behaviour that also has a late update of its own, one that does nothing.</summary>
internal class IdleLateBehaviour : IdleBehaviour
{
    protected override void OnLateUpdate()
    {
    }
}
