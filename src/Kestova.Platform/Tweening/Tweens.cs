using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Tweening;

/// <summary>Makes tweens, sequences and delayed calls on the running runtime, and kills them by target.</summary>
public static class Tweens
{
    public static TweenRunner Runner => TweenRunner.Of(EngineRuntime.Current);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new Tweener<float>(getter, setter, end, duration, EngineMath.LerpUnclamped, static (a, b) => a + b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new Tweener<Vector2>(getter, setter, end, duration, Vector2.LerpUnclamped, static (a, b) => a + b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new Tweener<Vector3>(getter, setter, end, duration, Vector3.LerpUnclamped, static (a, b) => a + b));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new Tweener<Color>(getter, setter, end, duration, Color.LerpUnclamped, null));

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>A punch of a value by <paramref name="punch"/> that comes back to where it started (see <see cref="PunchTweener"/>).</summary>
    public static PunchTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register(new PunchTweener(getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>A move of a transform's world position (or, <paramref name="local"/>, its position in its parent) along a Catmull-Rom path from where it is through the waypoints.</summary>
    public static PathTweener Path(Transform transform, Vector3[] waypoints, float duration, int resolution = 10, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        return Register(new PathTweener(transform, (Vector3[])waypoints.Clone(), duration, resolution, local)).SetTarget(transform);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; pause, play and kill it by its handle.</summary>
    public static DelayedCall DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = Register(new DelayedCall(delay));
        call.SetRealTimeInternal(ignoreTimeScale);
        call.AddOnComplete(callback);
        return call;
    }

    /// <summary>Reserves room for tweens and sequences playing at once.</summary>
    public static void SetTweensCapacity(int tweens, int sequences) => Runner.SetCapacity(tweens, sequences);

    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);

    public static void KillAll(bool complete = false) => Runner.KillAll(complete);

    private static T Register<T>(T tween) where T : Tween
    {
        Runner.Add(tween);
        return tween;
    }
}

/// <summary>The settings of a tween, each returning the tween so they chain.</summary>
public static class TweenSettings
{
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetInternal(target);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayInternal(seconds);
        return tween;
    }

    /// <summary>The number of loops (-1 for ever) and how they play.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsInternal(loops, type);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseInternal(ease);
        return tween;
    }

    /// <summary>Runs the tween on real time, unaffected by the time scale (true), or on game time (false).</summary>
    public static T SetRealTime<T>(this T tween, bool ignoreTimeScale = true) where T : Tween
    {
        tween.SetRealTimeInternal(ignoreTimeScale);
        return tween;
    }

    /// <summary>Ties the tween to an object's life (see <see cref="LinkBehaviour"/>).</summary>
    public static T SetLink<T>(this T tween, SceneObject obj, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween
    {
        tween.SetLinkInternal(obj, behaviour);
        return tween;
    }

    /// <summary>Called when the tween first plays, after its delay.</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnStart(action);
        return tween;
    }

    /// <summary>Called every time the tween has moved.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnUpdate(action);
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (or is completed); never when it is killed.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnStepComplete(action);
        return tween;
    }

    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnKill(action);
        return tween;
    }
}
