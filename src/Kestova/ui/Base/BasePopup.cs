using System.Collections;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>
/// The base of every popup: its own canvas ordered above its group by depth (ten orders per place), a fade in
/// and out over 0.33 s of real time, the open and close sounds, and a "Hide" animation on a close without fade.
/// </summary>
public class BasePopup : FormLogic
{
    public const int DepthFactor = 10;
    public const float FadeTime = 0.33f;

    /// <summary>The hash of the animation trigger set when the popup closes.</summary>
    public static readonly int Hide = StateAnimator.NameToHash("Hide");

    private readonly FormSurface _surface = new();
    private readonly TweenFader _fader = new();
    private StateAnimator? _animator;

    /// <summary>Editor value: whether open and resume fade the popup in.</summary>
    public bool IsFadeIn;

    /// <summary>Editor value: whether open and close play the popup sounds.</summary>
    public bool isNeedSound;

    /// <summary>Editor value: the close button, made non-interactive while the popup closes; may be empty.</summary>
    public Button? closeBtn;

    /// <summary>The sorting order the popup's own canvas had in its asset.</summary>
    public int OriginalDepth => _surface.OriginalDepth;

    /// <summary>The current sorting order of the popup's own canvas.</summary>
    public int Depth => _surface.Depth;

    protected AlphaGroup CachedAlphaGroup => _surface.AlphaGroup;

    /// <summary>Closes the popup (see the class); <paramref name="onClosed"/> runs once the form has closed.</summary>
    public void Close(bool ignoreFade = false, Action? onClosed = null)
    {
        if (closeBtn != null) closeBtn.Interactable = false;
        Tweens.Kill(_surface.AlphaGroup);
        if (isNeedSound) PlayCloseSound();
        _fader.Close(this, _surface.AlphaGroup, _animator, Hide, ignoreFade, onClosed, FadeTime);
    }

    /// <summary>Makes the close button non-interactive, waits (real seconds when <paramref name="ignoreTime"/>), then closes.</summary>
    public void Close(float seconds, bool ignoreFade, bool ignoreTime)
    {
        if (closeBtn != null) closeBtn.Interactable = false;
        StartTimedClose(seconds, ignoreFade, ignoreTime);
    }

    /// <summary>Waits real seconds, then closes; the close button is left as it is.</summary>
    public void CloseUnscaledTime(float seconds, bool ignoreFade) => StartTimedClose(seconds, ignoreFade, true);

    public virtual void PlayOpenSound() => GameEntry.Sound.PlayUISound(Constant.Sound.OpenPopup);

    public virtual void PlayCloseSound() => GameEntry.Sound.PlayUISound(Constant.Sound.ClosePopup);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _surface.Init(this);
        _animator = GetComponent<StateAnimator>();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (closeBtn != null) closeBtn.Interactable = true;
        if (isNeedSound) PlayOpenSound();
        TweenFader.FadeIn(this, _surface.AlphaGroup, IsFadeIn, FadeTime);
    }

    protected override void OnResume()
    {
        base.OnResume();
        TweenFader.FadeIn(this, _surface.AlphaGroup, IsFadeIn, FadeTime);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        _fader.OnFormClosed();
    }

    protected override void OnDepthChanged(int groupDepth, int depthInGroup)
    {
        var oldDepth = _surface.Depth;
        base.OnDepthChanged(groupDepth, depthInGroup);
        _surface.ApplyDepth(this, oldDepth, groupDepth, depthInGroup, DepthFactor, renderers: true);
    }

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

/// <summary>The arguments of a popup: its accepting action and its close, each called when the popup decides.</summary>
public class BasePopupVo
{
    public Action? OnAccepted;
    public Action? OnClosed;
}
