using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Framework.Components;

/// <summary>A framework component with per-frame work in the framework phase, at its place in <see cref="FrameworkOrder"/>.</summary>
public abstract class FrameworkModule : FrameworkComponent, IFrameUpdater
{
    protected abstract int Order { get; }

    public abstract void OnFrame(FrameClock clock);

    protected internal override void OnWake()
    {
        base.OnWake();
        EngineRuntime.Current.AddUpdater(FramePhase.Framework, Order, this);
    }

    protected internal override void OnDestroyed()
    {
        EngineRuntime.Current.RemoveUpdater(FramePhase.Framework, this);
        base.OnDestroyed();
    }
}
