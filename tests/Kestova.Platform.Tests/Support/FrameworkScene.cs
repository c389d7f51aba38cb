/*
 * Gives tests a boot scene with the framework components, and a pooled event that carries a text.
 * With builds nothing itself: it returns a delegate that creates the object and its components
 * once invoked with a runtime.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Platform.Tests.Support;

/// <summary>A boot scene with the framework pieces these tests need.</summary>
public static class FrameworkScene
{
    public static Action<EngineRuntime> With(Action<ProcedureHost>? configure = null) => runtime =>
    {
        var obj = new SceneObject("Framework", runtime.BootScene);
        obj.AddComponent<EventBus>();
        obj.AddComponent<StateMachineHost>();
        var procedures = obj.AddComponent<ProcedureHost>();
        obj.AddComponent<SettingsStore>();
        // Runs last, so the callback finds the other components already added.
        configure?.Invoke(procedures);
    };
}

/// <summary>A pooled test event carrying a text.</summary>
public sealed class TextEventArgs : BusEventArgs
{
    public static readonly int EventId = EventIds.For<TextEventArgs>();

    public override int Id => EventId;

    public string? Text { get; private set; }

    /// <summary>
    /// Takes the instance from the pool, so the text must be set on each call.
    /// </summary>
    public static TextEventArgs Create(string text)
    {
        var e = RecyclePool.Acquire<TextEventArgs>();
        e.Text = text;
        return e;
    }

    /// <summary>
    /// Keeps a reused instance from carrying its previous text.
    /// </summary>
    public override void Clear() => Text = null;
}
