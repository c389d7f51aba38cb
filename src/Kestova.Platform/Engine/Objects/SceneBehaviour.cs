using System.Collections;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Objects;

/// <summary>
/// A component with a life: wake once, enable and disable with the object, start before its first update,
/// update and late update each frame, destroy; it also hears the application's pause, resume and quit notices.
/// </summary>
public abstract class SceneBehaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool EnabledNotified;
    internal bool Started;
    internal LiveListSlots ListIndex;

    // Whether the kind of behaviour fills in the per-frame hooks: the frame passes skip the empty ones.
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;

    protected SceneBehaviour()
    {
        ((Span<int>)ListIndex).Fill(-1);
        (HasUpdate, HasLateUpdate) = FrameHooks.Of(GetType());
    }

    /// <summary>Whether the behaviour takes part while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) SceneObject.Runtime.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => IsAlive && EnabledNotified;

    /// <summary>Starts a timed routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (IsAlive) SceneObject.Runtime.Routines.StopAll(this);
    }

    protected internal virtual void OnWake()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnAppPause(bool paused)
    {
    }

    protected internal virtual void OnAppQuit()
    {
    }
}
