using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;

namespace Kestova.Platform.Tweening;

/// <summary>How a tween with several loops plays them: each from the start again, or back and forth.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>What happens to a tween linked to an object when that object goes inactive or is destroyed.</summary>
public enum LinkBehaviour
{
    /// <summary>Killed (without completing) when the object is destroyed.</summary>
    KillOnDestroy,

    /// <summary>Killed when the object goes inactive or is destroyed.</summary>
    KillOnDisable,

    /// <summary>Stands still while the object is inactive, killed when it is destroyed.</summary>
    PauseOnDisable,
}

/// <summary>
/// A change over time. A tween waits its delay, starts (taking its start values then), runs its loops over
/// game time or, when set to real time, unaffected by the time scale, and completes; then it is gone.
/// <see cref="Kill"/> stops it without completing (its completion does not run); <see cref="Complete"/> jumps to
/// the end and runs its completion. A tween starts advancing in the frame it is made, in the tweens phase.
/// A routine may yield a tween to wait until it is no longer active.
/// </summary>
public abstract class Tween : IWaitCondition
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onStepComplete;
    private Action? _onKill;
    private float _delayElapsed;
    private bool _delayDone;
    private bool _paused;
    private bool _killed;
    private int _loopIndex;

    public object? Target { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>The number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.Unset;

    /// <summary>Whether the tween runs on real time, unaffected by the time scale.</summary>
    public bool IsRealTime { get; private set; }

    public SceneObject? Link { get; private set; }

    public LinkBehaviour LinkBehaviour { get; private set; }

    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Neither killed nor complete.</summary>
    public bool IsActive => !_killed && !IsComplete;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>Seconds played since the start (delay excluded), over all loops.</summary>
    public float Elapsed { get; private set; }

    public int CompletedLoops { get; private set; }

    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);

    /// <summary>The sequence this tween was put in; it then plays only as part of it.</summary>
    public Sequence? Owner { get; internal set; }

    bool IWaitCondition.KeepWaiting => IsActive;

    /// <summary>Whether what the tween works on is gone: its target component or object, or its linked object, destroyed.</summary>
    internal virtual bool IsTargetGone => Target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => o.IsDestroyed,
        _ => false,
    } || Link is { IsDestroyed: true };

    internal void SetTargetInternal(object? target) => Target = target;

    internal void SetDelayInternal(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        _delayDone = Delay <= 0f;
    }

    internal void SetLoopsInternal(int loops, LoopType type)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
    }

    internal void SetEaseInternal(Ease ease) => Ease = ease;

    internal void SetRealTimeInternal(bool realTime) => IsRealTime = realTime;

    internal void SetLinkInternal(SceneObject? obj, LinkBehaviour behaviour)
    {
        Link = obj;
        LinkBehaviour = behaviour;
    }

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Stops the tween where it is; its completion does not run unless <paramref name="complete"/> is true.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        if (_killed) return;
        _killed = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end (the end of the first loop for an endless one) and runs the completion.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        _delayDone = true;
        var end = Loops < 0 ? Duration : TotalDuration;
        GotoPosition(end, forceComplete: true);
    }

    /// <summary>Plays again from the start, with the start values it took the first time.</summary>
    public void Restart()
    {
        if (_killed) return;
        IsComplete = false;
        _paused = false;
        _delayElapsed = 0f;
        _delayDone = Delay <= 0f;
        CompletedLoops = 0;
        _loopIndex = 0;
        Elapsed = 0f;
        if (IsStarted) RenderAt(0f, 0, restarted: true);
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; used by the runner for a tween of its own.</summary>
    internal void Step(float delta)
    {
        if (!IsActive || _paused) return;
        if (!_delayDone)
        {
            _delayElapsed += delta;
            if (_delayElapsed < Delay) return;
            delta = _delayElapsed - Delay;
            _delayDone = true;
        }

        GotoPosition(Elapsed + delta, forceComplete: false);
    }

    /// <summary>Plays to a position of the whole timeline (all loops); used by a sequence for its parts.</summary>
    internal void GotoPosition(float position, bool forceComplete)
    {
        if (_killed) return;
        if (!IsStarted)
        {
            IsStarted = true;
            Startup();
            _onStart?.Invoke();
            if (_killed) return;
        }

        var total = TotalDuration;
        if (position < 0f) position = 0f;
        var done = forceComplete || position >= total;
        if (position > total) position = total;
        if (IsComplete && position < total) IsComplete = false;

        int loop;
        float local;
        if (Duration <= 0f)
        {
            loop = 0;
            local = 0f;
        }
        else
        {
            loop = (int)MathF.Floor(position / Duration);
            local = position - loop * Duration;
            if (loop > 0 && local <= 0f)
            {
                loop--;
                local = Duration;
            }

            if (forceComplete && Loops < 0)
            {
                loop = _loopIndex;
                local = Duration;
            }
        }

        if (loop > _loopIndex)
        {
            // Finish the loop that ended before moving into the next one.
            RenderAt(Duration, _loopIndex, restarted: false);
            for (var i = _loopIndex; i < loop; i++)
            {
                CompletedLoops++;
                _onStepComplete?.Invoke();
                if (_killed) return;
            }

            _loopIndex = loop;
            RenderAt(local, loop, restarted: LoopType == LoopType.Restart);
        }
        else
        {
            if (loop < _loopIndex) _loopIndex = loop;
            RenderAt(local, loop, restarted: false);
        }

        // A render may end the tween: a sequence whose part lost its target, or a callback that killed it.
        if (_killed) return;
        Elapsed = position;
        _onUpdate?.Invoke();
        if (!done || _killed || IsComplete) return;
        IsComplete = true;
        if (Loops > 0 && CompletedLoops < Loops)
        {
            CompletedLoops = Loops;
            _onStepComplete?.Invoke();
        }

        _onComplete?.Invoke();
    }

    /// <summary>Takes the start values; called once, when the tween first plays.</summary>
    protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="playhead"/> seconds into a loop's timeline.</summary>
    protected abstract void Render(float playhead, bool restarted);

    private void RenderAt(float local, int loop, bool restarted)
    {
        var playhead = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration - local : local;
        Render(playhead, restarted);
    }

    /// <summary>The eased progress at a playhead.</summary>
    protected float EasedProgress(float playhead, Ease unsetMeans)
    {
        var t = Duration <= 0f ? 1f : Math.Clamp(playhead / Duration, 0f, 1f);
        return EaseCurves.Evaluate(Ease == Ease.Unset ? unsetMeans : Ease, t);
    }
}
