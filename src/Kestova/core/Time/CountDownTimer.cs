using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Utils;

namespace Utils;

/// <summary>
/// A per-frame timer on its own scene object: it counts real time (by default) or game time towards a target,
/// reports the seconds elapsed or left each frame, and calls its completion when the target has passed; then it
/// starts again when repeating, or ends and destroys its object. It pauses while the app is in the background.
/// </summary>
public sealed class CountDownTimer : SceneBehaviour
{
    public UpdateEvent? updateEvent;
    public CompleteEvent? onCompleted;
    public bool isLog;
    public float timeTarget;
    public double timeStart;

    /// <summary>Seconds spent paused since the start.</summary>
    public double offsetTime;

    /// <summary>Whether the timer runs.</summary>
    public bool isTimer;

    /// <summary>Destroy the timer's object when it ends.</summary>
    public bool isDestory = true;

    public bool isEnd;

    /// <summary>Count real time instead of game time.</summary>
    public bool isIgnoreTimeScale = true;

    public bool isRepeate;

    /// <summary>Seconds elapsed.</summary>
    public float now;

    /// <summary>Seconds left.</summary>
    public float downNow;

    /// <summary>Report the seconds left instead of the seconds elapsed.</summary>
    public bool isDownNow;

    private double _pauseTime;
    private bool _isPaused;

    /// <summary>Creates a new scene object of that name carrying a new timer.</summary>
    public static CountDownTimer CreateTimer(string gobjName = "Timer") => new SceneObject(gobjName).AddComponent<CountDownTimer>();

    /// <summary>Stores every argument (a given callback replaces the stored one) and starts from the current clock.</summary>
    public void StartTiming(float timeTarget, bool isDownNow = false, CompleteEvent? onCompleted_ = null, UpdateEvent? update = null,
        bool isIgnoreTimeScale = true, bool isRepeate = false, bool isDestory = true, float offsetTime = 0f, bool isEnd = false, bool isTimer = true)
    {
        this.timeTarget = timeTarget;
        this.isDownNow = isDownNow;
        if (onCompleted_ != null) onCompleted = onCompleted_;
        if (update != null) updateEvent = update;
        this.isIgnoreTimeScale = isIgnoreTimeScale;
        this.isRepeate = isRepeate;
        this.isDestory = isDestory;
        this.offsetTime = offsetTime;
        this.isEnd = isEnd;
        this.isTimer = isTimer;
        _isPaused = false;
        timeStart = Clock;
    }

    /// <summary>Seconds left, between 0 and the target.</summary>
    public float GetTimeNow() => Math.Clamp(downNow, 0f, Math.Max(0f, timeTarget));

    public void PauseTimer()
    {
        if (isEnd)
        {
            if (isLog) KestovaLogger.LogWarning("计时已经结束！");
            return;
        }

        if (!isTimer) return;
        isTimer = false;
        _isPaused = true;
        _pauseTime = Clock;
    }

    public void ConnitueTimer()
    {
        if (isEnd)
        {
            if (isLog) KestovaLogger.LogWarning("计时已经结束！请从新计时！");
            return;
        }

        if (!_isPaused) return;
        offsetTime += Clock - _pauseTime;
        _isPaused = false;
        isTimer = true;
    }

    /// <summary>Starts again from the current clock with no paused time.</summary>
    public void ReStartTimer()
    {
        timeStart = Clock;
        offsetTime = 0d;
        _isPaused = false;
        isEnd = false;
        isTimer = true;
    }

    /// <summary>A new target counted from the current clock; the time already spent paused still counts.</summary>
    public void ChangeTargetTime(float time_)
    {
        timeTarget = time_;
        timeStart = Clock;
    }

    /// <summary>Stops the timer, marks it ended, and destroys its object when <see cref="isDestory"/> is set.</summary>
    public void DestoryTimer()
    {
        isTimer = false;
        isEnd = true;
        if (isDestory && IsAlive) SceneObject.Destroy(SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!isTimer) return;
        now = (float)(Clock - offsetTime - timeStart);
        downNow = timeTarget - now;
        updateEvent?.Invoke(isDownNow ? downNow : now);
        if (now <= timeTarget) return;
        onCompleted?.Invoke();
        if (!IsAlive || !isTimer) return;
        if (isRepeate)
        {
            timeStart = Clock;
            offsetTime = 0d;
        }
        else
        {
            DestoryTimer();
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) PauseTimer();
        else ConnitueTimer();
    }

    private double Clock => isIgnoreTimeScale ? EngineTime.RealTimeSinceStartupAsDouble : EngineTime.TimeAsDouble;
}
