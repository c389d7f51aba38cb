using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Tweening;

/// <summary>
/// Plays the tweens of a runtime in the tweens phase of each frame, each on its clock. A tween whose target
/// component or object is destroyed (for a sequence: the target of any of its parts), or whose link rule says
/// so, is killed quietly; one whose setter or
/// callback throws is reported and killed; the others play on.
/// </summary>
public sealed class TweenRunner : IFrameUpdater
{
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private bool _registered;
    private bool _stepping;

    public static TweenRunner Of(EngineRuntime runtime)
    {
        var runner = runtime.GetService<TweenRunner>();
        if (!runner._registered)
        {
            runner._registered = true;
            runtime.AddUpdater(FramePhase.Tweens, 0, runner);
        }

        return runner;
    }

    /// <summary>Tweens that are active and play on their own (not as part of a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active)
            {
                if (t.IsActive && t.Owner == null) n++;
            }

            return n + _added.Count(static t => t.IsActive && t.Owner == null);
        }
    }

    /// <summary>Whether a tween that plays on its own (not as part of a sequence) matches.</summary>
    public bool Any(Func<Tween, bool> match)
    {
        foreach (var t in _active)
        {
            if (t.IsActive && t.Owner == null && match(t)) return true;
        }

        foreach (var t in _added)
        {
            if (t.IsActive && t.Owner == null && match(t)) return true;
        }

        return false;
    }

    /// <summary>The room asked for: tweens and sequences the runner reserves space for; they grow past it when needed.</summary>
    public (int Tweens, int Sequences) Capacity { get; private set; }

    /// <summary>Reserves room for that many tweens and sequences playing at once, so that playing them does not allocate.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        Capacity = (Math.Max(0, tweens), Math.Max(0, sequences));
        _active.Capacity = Math.Max(_active.Capacity, Capacity.Tweens + Capacity.Sequences);
    }

    internal void Add(Tween tween)
    {
        if (_stepping) _added.Add(tween);
        else _active.Add(tween);
    }

    public void OnFrame(FrameClock clock)
    {
        _stepping = true;
        try
        {
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var tween = _active[i];
                if (!tween.IsActive || tween.Owner != null) continue;
                if (!LinkAllows(tween)) continue;
                try
                {
                    tween.Step(tween.IsRealTime ? clock.UnscaledDelta : clock.Delta);
                }
                catch (Exception ex)
                {
                    EngineRuntime.Current.ReportException(ex, $"tween of {tween.Target?.GetType().Name ?? "no target"}");
                    tween.Kill();
                }
            }
        }
        finally
        {
            _stepping = false;
        }

        _active.RemoveAll(static t => !t.IsActive || t.Owner != null);
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Kills the tweens of a target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in Snapshot())
        {
            if (!t.IsActive || t.Owner != null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }

        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in Snapshot())
        {
            if (t.IsActive && t.Owner == null) t.Kill(complete);
        }
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active)
        {
            if (t.IsActive && t.Owner == null && ReferenceEquals(t.Target, target)) return true;
        }

        foreach (var t in _added)
        {
            if (t.IsActive && t.Owner == null && ReferenceEquals(t.Target, target)) return true;
        }

        return false;
    }

    /// <summary>Tweens still playing on their own whose target or link lies at or under <paramref name="root"/>.</summary>
    public int CountPlayingUnder(SceneObject root)
    {
        var n = 0;
        foreach (var t in _active) n += PlaysUnder(t, root) ? 1 : 0;
        foreach (var t in _added) n += PlaysUnder(t, root) ? 1 : 0;
        return n;
    }

    private static bool PlaysUnder(Tween t, SceneObject root)
    {
        if (!t.IsPlaying || t.Owner != null) return false;
        // A tween tied to an object that went inactive ends or stands still by its own rule.
        if (t.Link is { ActiveInHierarchy: false } && t.LinkBehaviour != LinkBehaviour.KillOnDestroy) return false;
        var obj = t.Target switch
        {
            Component c when c.IsAlive => c.SceneObject,
            SceneObject o when !o.IsDestroyed => o,
            _ => t.Link,
        };
        return obj != null && !obj.IsDestroyed && obj.Transform.IsChildOf(root.Transform);
    }

    private List<Tween> Snapshot()
    {
        var list = new List<Tween>(_active.Count + _added.Count);
        list.AddRange(_active);
        list.AddRange(_added);
        return list;
    }

    private static bool LinkAllows(Tween tween)
    {
        var dead = tween.IsTargetGone;
        var link = tween.Link;
        if (!dead && link is { ActiveInHierarchy: false })
        {
            if (tween.LinkBehaviour == LinkBehaviour.KillOnDisable) dead = true;
            else if (tween.LinkBehaviour == LinkBehaviour.PauseOnDisable) return false;
        }

        if (!dead) return true;
        tween.Kill();
        return false;
    }
}
