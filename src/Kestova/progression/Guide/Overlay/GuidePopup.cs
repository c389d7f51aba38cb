using System.Collections;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace Kestova.Guide;

/// <summary>
/// The guide overlay of a tutorial step: a backdrop over the whole screen, holes over the anchors that let a tap
/// through to the control below, an instruction and a finger. While it is open the game's time scale is 0; the
/// overlay itself runs on real time, and every way it closes gives the time scale back.
/// </summary>
public sealed class GuidePopup : BasePopup
{
    public const string PopupName = "GuidePopup";
    public const float BG_FADE_TIME = 0.2f;
    public const float BG_DIALOG_TIME = 0.25f;
    public const float BG_DIALOG_ALPHA = 0.7f;

    /// <summary>The dark layer's opacity with a dark backdrop from the start.</summary>
    public const float BgCloneDialogAlpha = 0.5f;

    /// <summary>Editor values: the two backdrop layers, and the full-screen image that catches taps on the backdrop.</summary>
    public Image? bg;
    public Image? bgClone;
    public Image? imgbg;

    /// <summary>Editor value: the rectangle in whose local space the holes are placed.</summary>
    public UIRect? maskRtf;

    /// <summary>Editor value: the form's holes, reused for every step.</summary>
    public List<MaskTarget> maskList = new();

    /// <summary>Editor value: the instruction.</summary>
    public Label? des;

    private GuidePopupVo _vo = new();
    private Camera? _mainCamera;
    private bool _closing;

    // Holes shown, or still to be shown once the backdrop has faded in; while there is one, a step that only the
    // hole may answer ignores the backdrop.
    private int _awaitedHoles;

    /// <summary>The view object of this opening.</summary>
    public GuidePopupVo Vo => _vo;

    /// <summary>Whether the overlay is on its way out: no tap goes on any more.</summary>
    public bool IsClosing => _closing;

    /// <summary>Whether a tap on the backdrop goes on (accepts and closes the overlay).</summary>
    public bool BackdropGoesOn => !_closing && !(_vo.IsHintClicked && _awaitedHoles > 0);

    /// <summary>The anchor off the screen whose hole shows once it has come into view, or none.</summary>
    public Transform? AwaitedAnchor { get; private set; }

    /// <summary>The holes shown now, each with what it points at.</summary>
    public IEnumerable<(MaskTarget Hole, GuideMaskInfo Info)> ShownHoles
    {
        get
        {
            for (var i = 0; i < _vo.MaskInfos.Count && i < maskList.Count; i++)
            {
                if (maskList[i].IsShown) yield return (maskList[i], _vo.MaskInfos[i]);
            }
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is GuidePopupVo vo) _vo = vo;
        _closing = false;
        AwaitedAnchor = null;
        _mainCamera = Camera.Main;
        InitUI();
        EngineTime.TimeScale = 0f;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        EngineTime.TimeScale = 1f;
        // The routines stop before the step hears of the close, so that a step opening the next overlay at once keeps its own.
        StopAllRoutines();
        _vo.OnClosed?.Invoke();
    }

    public void InitUI()
    {
        SetAlpha(bg, 0f);
        SetAlpha(bgClone, 0f);
        if (imgbg != null) imgbg.RaycastTarget = true;
        if (_vo.ShowBlackBackground)
        {
            Fade(bg, BG_DIALOG_ALPHA);
            Fade(bgClone, BgCloneDialogAlpha);
        }

        if (des != null) des.Text = _vo.DesText ?? string.Empty;
        _awaitedHoles = Math.Min(_vo.MaskInfos.Count, maskList.Count);
        StartRoutine(InitMasks());
    }

    /// <summary>
    /// Hides every hole, waits for the backdrop to fade in, then shows one hole per entry. An anchor that lies off
    /// the screen gets its hole once it has come into view, and a hole near an edge is moved in until all of it
    /// lies on the screen: a hole that no finger can reach would hold the step for ever.
    /// </summary>
    public IEnumerator InitMasks()
    {
        foreach (var hole in maskList) hole.Hide(false);
        yield return new WaitRealSeconds(BG_FADE_TIME);
        var infos = _vo.MaskInfos;
        if (infos.Count > maskList.Count) Utils.KestovaLogger.LogError(GuideComponent.TAG, $"The guide overlay has {maskList.Count} holes for {infos.Count} anchors: the others get none.");
        for (var i = 0; i < infos.Count && i < maskList.Count; i++)
        {
            var info = infos[i];
            if (AnchorAlive(info) && !IsInView(info))
            {
                AwaitedAnchor = info.SourceTransform;
                yield return new WaitUntil(() => !AnchorAlive(info) || IsInView(info));
                AwaitedAnchor = null;
            }

            if (!AnchorAlive(info))
            {
                Utils.KestovaLogger.LogWarning(GuideComponent.TAG, "An anchor of the guide overlay went away before its hole showed: it gets none.");
                _awaitedHoles--;
                continue;
            }

            var hole = maskList[i];
            hole.SetCanvasGroup(1f);
            hole.OnClicked = () =>
            {
                _vo.OnAccepted?.Invoke();
                OnCloseEvent();
            };
            hole.Target = info.SourceTransform;
            var position = GetMaskPosition(info);
            hole.Show(position.x, position.y, info.MaskScale.x, info.MaskScale.y, _vo.IsHintClicked, _vo.ShowBlackBackground, _vo.FingerDir);
            KeepOnScreen(hole);
        }
    }

    /// <summary>
    /// The anchor's place in the local space of <see cref="maskRtf"/>: a UI rectangle is seen through the UI camera,
    /// anything else through the main camera that was current when the overlay opened.
    /// </summary>
    public Vector2 GetMaskPosition(GuideMaskInfo maskInfo) => ToMaskSpace(GuideAnchorView.ScreenPoint(maskInfo.SourceTransform!, _mainCamera));

    /// <summary>
    /// Bound to a tap on the backdrop. The first tap on a light overlay darkens it and then shows the holes' colour
    /// mask; a step that only the hole may answer goes no further, unless it has no hole (its anchor is missing),
    /// where the tap goes on as on any other overlay: it accepts and closes.
    /// </summary>
    public void TapToContinue()
    {
        if (_closing) return;
        if (!_vo.ShowBlackBackground && bg != null && bg.Color.a == 0f)
        {
            SetBgFade(BG_DIALOG_ALPHA);
            for (var i = 0; i < _vo.MaskInfos.Count && i < maskList.Count; i++)
            {
                var hole = maskList[i];
                hole.SetCanvasGroup(0f);
                hole.SetColorMask(true, BG_DIALOG_TIME, () => hole.SetCanvasGroup(1f));
            }
        }

        if (!BackdropGoesOn) return;
        _vo.OnAccepted?.Invoke();
        OnCloseEvent();
    }

    /// <summary>Fades both backdrop layers to <paramref name="fade"/> on real time.</summary>
    public void SetBgFade(float fade)
    {
        Fade(bg, fade);
        Fade(bgClone, fade);
    }

    /// <summary>
    /// The overlay's own way out, once per opening: the time scale is 1 again, nothing on it catches taps any more
    /// (the holes forget their click, so a tap in the closing delay is never relayed again), the backdrop fades out
    /// and the form closes without its own fade.
    /// </summary>
    public void OnCloseEvent()
    {
        if (_closing) return;
        _closing = true;
        EngineTime.TimeScale = 1f;
        if (imgbg != null) imgbg.RaycastTarget = false;
        foreach (var hole in maskList)
        {
            hole.OnClicked = null;
            hole.Hide(true);
        }

        SetBgFade(0f);
        Close(true);
    }

    private static bool AnchorAlive(GuideMaskInfo info) => info.SourceTransform is { IsAlive: true, SceneObject.ActiveInHierarchy: true };

    private bool IsInView(GuideMaskInfo info) => GuideAnchorView.IsOnScreen(GuideAnchorView.ScreenPoint(info.SourceTransform!, _mainCamera));

    private Vector2 ToMaskSpace(Vector2 screen)
    {
        if (maskRtf == null) return screen;
        RectUtility.ScreenPointToLocalPointInRectangle(maskRtf, screen, GameEntry.UICamera, out var local);
        return local;
    }

    // Moves a shown hole in by as much as its tap area reaches past the screen's edges.
    private void KeepOnScreen(MaskTarget hole)
    {
        if (hole.TapArea is not { } area) return;
        var corners = new Vector3[4];
        area.GetWorldCorners(corners);
        var a = RectUtility.WorldToScreenPoint(GameEntry.UICamera, corners[0]);
        var b = RectUtility.WorldToScreenPoint(GameEntry.UICamera, corners[2]);
        var shift = new Vector2(
            Overflow(Math.Min(a.x, b.x), Math.Max(a.x, b.x), Screen.Width),
            Overflow(Math.Min(a.y, b.y), Math.Max(a.y, b.y), Screen.Height));
        if (shift == Vector2.Zero) return;
        // On whole pixels, so that the moved edge lies on the screen's edge and not a rounding error past it.
        var centre = RectUtility.WorldToScreenPoint(GameEntry.UICamera, hole.Transform.Position) + shift;
        hole.Transform.Rect().AnchoredPosition = ToMaskSpace(new Vector2(MathF.Round(centre.x), MathF.Round(centre.y)));
    }

    // How far a span must move to lie inside 0..size (a span wider than the screen is centred on it).
    private static float Overflow(float min, float max, float size)
    {
        if (max - min > size) return (size - min - max) / 2f;
        if (min < 0f) return -min;
        return max > size ? size - max : 0f;
    }

    private void Fade(Image? layer, float alpha)
    {
        if (layer == null) return;
        Tweens.Kill(layer);
        layer.FadeTo(alpha, BG_FADE_TIME).SetRealTime().SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }

    private static void SetAlpha(Image? layer, float alpha)
    {
        if (layer == null) return;
        Tweens.Kill(layer);
        var c = layer.Color;
        c.a = alpha;
        layer.Color = c;
    }
}
