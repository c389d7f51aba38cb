using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tweening;

namespace Kestova.Guide;

/// <summary>
/// One hole of the guide overlay: a circle scaled per anchor, two images that cut and tint it (their material's
/// "_ColorMask" is 16 when the tint shows, 0 when not), and the relay that catches a tap inside it.
/// </summary>
public sealed class MaskTarget : SceneBehaviour
{
    public const string ColorMaskProperty = "_ColorMask";
    public const float ColorMaskShown = 16f;
    public const float ColorMaskHidden = 0f;

    /// <summary>Editor values: the circle, its relay and images, and the hole's opacity.</summary>
    public UIRect? circle;
    public MaskEventPass? eventPass;
    public Image? imgCircle;
    public Image? mask;
    public Image? maskClone;
    public AlphaGroup? canvasGroup;

    private Image? _maskEventImg;
    private DelayedCall? _delayTween;

    /// <summary>Whether the hole shows now.</summary>
    public bool IsShown => SceneObject.ActiveInHierarchy && circle is { SceneObject.ActiveSelf: true };

    /// <summary>Whether a tap inside the hole is caught and relayed.</summary>
    public bool CanClick => _maskEventImg is { RaycastTarget: true };

    /// <summary>Whether the hole's tint shows.</summary>
    public bool ShowsColorMask => (mask?.Material as Material)?.GetFloat(ColorMaskProperty) == ColorMaskShown;

    /// <summary>Whether the hole and its finger are drawn mirrored.</summary>
    public bool IsMirrored => Transform.LocalScale.x < 0f;

    /// <summary>Where the hole catches taps: its relay's rectangle.</summary>
    public UIRect? TapArea => eventPass?.SceneObject.Rect();

    /// <summary>What runs after a tap in the hole has been relayed.</summary>
    public Action? OnClicked
    {
        set
        {
            if (eventPass != null) eventPass.OnClicked = value;
        }
    }

    /// <summary>What the hole points at: a tap in it goes to that control's form.</summary>
    public Transform? Target
    {
        set
        {
            if (eventPass != null) eventPass.Target = value;
        }
    }

    /// <summary>Shows the hole at (x, y) of its parent, its circle scaled; it catches taps only when <paramref name="canClick"/>.</summary>
    public void Show(float x, float y, float scaleX, float scaleY, bool canClick, bool showColorMask, int fingerDir)
    {
        SceneObject.SetActive(true);
        Transform.Rect().AnchoredPosition = new Vector2(x, y);
        if (circle != null)
        {
            circle.LocalScale = new Vector3(scaleX, scaleY, 1f);
            circle.SceneObject.SetActive(true);
        }

        if (_maskEventImg != null) _maskEventImg.RaycastTarget = canClick;
        if (mask != null) mask.RaycastTarget = canClick;
        SetColorMask(showColorMask);
        var scale = Transform.LocalScale;
        scale.x = fingerDir != 0 ? -1f : 1f;
        Transform.LocalScale = scale;
    }

    public void SetColorMask(bool showColorMask)
    {
        var value = showColorMask ? ColorMaskShown : ColorMaskHidden;
        (mask?.Material as Material)?.SetFloat(ColorMaskProperty, value);
        (maskClone?.Material as Material)?.SetFloat(ColorMaskProperty, value);
    }

    /// <summary>After <paramref name="delayTime"/> of real time sets the colour mask and calls back; a pending one is dropped.</summary>
    public void SetColorMask(bool showColorMask, float delayTime, Action? callback)
    {
        _delayTween?.Kill();
        _delayTween = Tweens.DelayedCall(delayTime, () =>
        {
            SetColorMask(showColorMask);
            callback?.Invoke();
        }, ignoreTimeScale: true);
    }

    /// <summary>Hides the circle, and the whole hole unless <paramref name="playAnim"/>.</summary>
    public void Hide(bool playAnim)
    {
        circle?.SceneObject.SetActive(false);
        if (!playAnim) SceneObject.SetActive(false);
    }

    public void SetCanvasGroup(float alph)
    {
        if (canvasGroup != null) canvasGroup.Alpha = alph;
    }

    protected override void OnWake() => _maskEventImg = eventPass?.GetComponent<Image>();

    protected override void OnDisabled() => _delayTween?.Kill();
}
