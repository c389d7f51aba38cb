using System.Collections;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>
/// The base of widgets that follow world objects: ordered like popups (ten orders per place), faded in and out
/// over 0.33 s of real time, with a "Hide" animation on a close without fade; no sounds, no close button.
/// </summary>
public class BaseWidget : FormLogic
{
    public const int DepthFactor = 10;
    public const float FadeTime = 0.33f;

    public static readonly int Hide = StateAnimator.NameToHash("Hide");

    private readonly FormSurface _surface = new();
    private readonly TweenFader _fader = new();
    private StateAnimator? _animator;
    private Camera? _mainCamera;

    /// <summary>Editor value: whether open and resume fade the widget in.</summary>
    public bool IsFadeIn;

    public int OriginalDepth => _surface.OriginalDepth;

    public int Depth => _surface.Depth;

    protected AlphaGroup CachedAlphaGroup => _surface.AlphaGroup;

    public void Close(bool ignoreFade = false, Action? onClosed = null)
    {
        Tweens.Kill(_surface.AlphaGroup);
        _fader.Close(this, _surface.AlphaGroup, _animator, Hide, ignoreFade, onClosed, FadeTime);
    }

    public void Close(float seconds, bool ignoreFade, bool ignoreTime)
    {
        if (!Available) return;
        StartRoutine(TimedClose(Form.SerialId, seconds, ignoreFade, ignoreTime));
    }

    public void CloseUnscaledTime(float seconds, bool ignoreFade) => Close(seconds, ignoreFade, true);

    /// <summary>Places a child rectangle of the widget over a world position, seen through the main camera.</summary>
    public void SetPosition(UIRect rect, Vector3 worldPosition)
    {
        if (_mainCamera == null || !_mainCamera.IsAlive || rect.ParentRect == null) return;
        var screen = _mainCamera.WorldToScreenPoint(worldPosition);
        RectUtility.ScreenPointToLocalPointInRectangle(rect.ParentRect, screen, GameEntry.UICamera, out var local);
        rect.AnchoredPosition = local;
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _surface.Init(this);
        _animator = GetComponent<StateAnimator>();
    }

    protected override void OnOpen(object? userData)
    {
        _mainCamera = Camera.Main;
        base.OnOpen(userData);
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

    private IEnumerator TimedClose(int serialId, float seconds, bool ignoreFade, bool ignoreTime)
    {
        yield return ignoreTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        if (Available && Form.SerialId == serialId) Close(ignoreFade);
    }
}
