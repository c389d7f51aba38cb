using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Tweening;

namespace Kestova.Ad;

/// <summary>
/// A helper of which one instance lives for the run: a second instance destroys itself, the first is kept across
/// scene changes, and destroying it clears <see cref="Instance"/>. It runs calls after seconds of real time.
/// </summary>
public abstract class RealTimeCallHelper<T> : SceneBehaviour where T : RealTimeCallHelper<T>
{
    public static T? Instance { get; private set; }

    /// <summary>Runs <paramref name="action"/> after <paramref name="s"/> seconds of real time, whatever the time scale.</summary>
    public void DelayedCall(float s, Action action) => Tweens.DelayedCall(s, action, ignoreTimeScale: true);

    protected override void OnWake()
    {
        if (Instance is { IsAlive: true } && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        Instance = (T)this;
        if (SceneObject.Transform.Parent == null) SceneObject.KeepForRun();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>Delayed calls on real time for one ad network's screens; nothing creates it in this build.</summary>
public sealed class AdMobHelper : RealTimeCallHelper<AdMobHelper>
{
}

/// <summary>Delayed calls on real time for another ad network's screens; nothing creates it in this build.</summary>
public sealed class MaxAdHelper : RealTimeCallHelper<MaxAdHelper>
{
}
