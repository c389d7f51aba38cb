using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Framework.Components;

/// <summary>
/// The base of every long-lived component of the boot scene, the framework's and the game's:
/// it registers itself when it wakes, so that others can find it by type.
/// </summary>
public abstract class FrameworkComponent : SceneBehaviour
{
    protected internal override void OnWake()
    {
        EngineRuntime.Current.GetService<ComponentRegistry>().Register(this);
    }

    protected internal override void OnDestroyed()
    {
        EngineRuntime.Current.GetService<ComponentRegistry>().Unregister(this);
    }
}
