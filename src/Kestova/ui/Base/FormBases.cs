using System.Collections;
using Kestova.Audio;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>
/// What the four form bases share: the form's own canvas (with override sorting; its asset order is the
/// original depth), its alpha group, the stretch over its group, and the depth pass that puts the own canvas at
/// original depth + group depth + place in group × the base's depth factor, moving nested canvases (and, for
/// all but <see cref="BaseForm"/>, renderers) by the same difference.
/// </summary>
public abstract class DepthOrderedForm : FormLogic
{
    private readonly FormSurface _surface = new();

    /// <summary>The sorting order the form's own canvas had in its asset.</summary>
    public int OriginalDepth => _surface.OriginalDepth;

    /// <summary>The current sorting order of the form's own canvas.</summary>
    public int Depth => _surface.Depth;

    protected AlphaGroup CachedAlphaGroup => _surface.AlphaGroup;

    /// <summary>Sorting orders per place in the group.</summary>
    protected abstract int DepthStep { get; }

    protected virtual bool ShiftsRenderers => true;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _surface.Init(this);
    }

    protected override void OnDepthChanged(int groupDepth, int depthInGroup)
    {
        var oldDepth = _surface.Depth;
        base.OnDepthChanged(groupDepth, depthInGroup);
        _surface.ApplyDepth(this, oldDepth, groupDepth, depthInGroup, DepthStep, ShiftsRenderers);
    }
}

/// <summary>
/// The part of popups and widgets: fades in and out over 0.33 s of real time, the "Hide" animation on a close
/// without fade, timed closes on either clock.
/// </summary>
public abstract class RealTimeFadedForm : DepthOrderedForm
{
    public const float FadeTime = 0.33f;

    /// <summary>The hash of the animation trigger set when the form closes.</summary>
    public static readonly int Hide = StateAnimator.NameToHash("Hide");

    private readonly TweenFader _fader = new();
    private StateAnimator? _animator;

    /// <summary>Editor value: whether open and resume fade the form in.</summary>
    public bool IsFadeIn;

    /// <summary>Closes the form, with the fade or, without it, after its "Hide" animation; <paramref name="onClosed"/> runs once it has closed.</summary>
    public void Close(bool ignoreFade = false, Action? onClosed = null)
    {
        OnClosing();
        Tweens.Kill(CachedAlphaGroup);
        OnCloseStarted();
        _fader.Close(this, CachedAlphaGroup, _animator, Hide, ignoreFade, onClosed, FadeTime);
    }

    /// <summary>Waits (real seconds when <paramref name="ignoreTime"/>, else game seconds), then closes.</summary>
    public void Close(float seconds, bool ignoreFade, bool ignoreTime)
    {
        OnClosing();
        StartTimedClose(seconds, ignoreFade, ignoreTime);
    }

    /// <summary>Waits real seconds, then closes.</summary>
    public void CloseUnscaledTime(float seconds, bool ignoreFade) => StartTimedClose(seconds, ignoreFade, true);

    /// <summary>Before anything else of a close (also a timed one, before its wait).</summary>
    protected virtual void OnClosing()
    {
    }

    /// <summary>After the fade in progress is stopped, before the fade out starts.</summary>
    protected virtual void OnCloseStarted()
    {
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _animator = GetComponent<StateAnimator>();
    }

    protected override void OnResume()
    {
        base.OnResume();
        FadeIn();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        _fader.OnFormClosed();
    }

    protected void FadeIn() => TweenFader.FadeIn(this, CachedAlphaGroup, IsFadeIn, FadeTime);

    private void StartTimedClose(float seconds, bool ignoreFade, bool ignoreTime)
    {
        if (!Available) return;
        StartRoutine(TimedClose(Form.SerialId, seconds, ignoreFade, ignoreTime));
    }

    private IEnumerator TimedClose(int serialId, float seconds, bool ignoreFade, bool ignoreTime)
    {
        yield return ignoreTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        if (Available && Form.SerialId == serialId) Close(ignoreFade);
    }
}

/// <summary>The part of views and of <see cref="BaseForm"/>: fades in and out over 0.3 s of game time.</summary>
public abstract class GameTimeFadedForm : DepthOrderedForm
{
    public const float FadeTime = 0.3f;

    public void Close() => Close(false);

    public void Close(bool ignoreFade) => GameTimeFader.Close(this, CachedAlphaGroup, ignoreFade, FadeTime);

    public void PlayUISound(string soundName) => GameEntry.Sound.PlayUISound(soundName);

    protected void FadeIn()
    {
        StopAllRoutines();
        GameTimeFader.FadeIn(this, CachedAlphaGroup, FadeTime);
    }
}
