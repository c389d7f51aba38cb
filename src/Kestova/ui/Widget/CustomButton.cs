using Kestova.Audio;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace UI.Custom;

/// <summary>How a <see cref="CustomButton"/> animates its presses.</summary>
public enum ButtonType
{
    Default = 0,

    /// <summary>Plays the "OnPointerDown" and "OnPointerUp" triggers of its animation state machine.</summary>
    Custom = 1,
}

/// <summary>
/// A button whose click fires when the pointer is released over it, at most once per 0.5 s of real time (the guard
/// also holds while the time scale is 0); a press may play a UI sound and animation triggers; disabled, it turns
/// grey.
/// </summary>
public class CustomButton : Button
{
    public const string NormalAnimName = "OnPointerDown";
    public const string OnPointerDownAnimName = "OnPointerDown";
    public const string OnPointerUpAnimName = "OnPointerUp";
    public const string OnIdlenimName = "Idle";
    public const string IsIdleParameter = "IsIdle";

    /// <summary>Real seconds after a release during which no other release clicks.</summary>
    public const float ReleaseGuardSeconds = 0.5f;

    public ButtonType m_BtnType;
    public string m_SoundName = string.Empty;
    public bool m_PlayIdleAnim;

    private bool _isPointerEnter;
    private bool _isPointerUpping;
    private DelayedCall? _delayedAnim;
    private StateAnimator? _buttonAnimator;

    public object? m_GrayMaterial;
    public Color m_GrayColor = new(0.5f, 0.5f, 0.5f, 1f);

    private GrayLook _look;

    /// <summary>True while a release's guard holds.</summary>
    public bool IsPointerUpping => _isPointerUpping;

    public void SetState(bool isGray) => _look.Apply(this, isGray, m_GrayColor, m_GrayMaterial);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        if (IsInteractable() && !string.IsNullOrEmpty(m_SoundName)) Kestova.GameEntry.Sound.PlayUISound(m_SoundName);
        if (m_BtnType == ButtonType.Custom) Trigger(OnPointerDownAnimName);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        _isPointerEnter = true;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        _isPointerEnter = false;
    }

    /// <summary>The click of a press and release: only marked as used; the release fires the click.</summary>
    public override void OnPointerClick(PointerEventData eventData) => eventData.Use();

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (!_isPointerUpping)
        {
            _isPointerUpping = true;
            if (_isPointerEnter) OnClick.Invoke();
        }

        base.OnPointerUp(eventData);
        if (m_BtnType == ButtonType.Custom) Trigger(OnPointerUpAnimName);
        // Each release schedules its own end of the guard; the first to run clears it.
        _delayedAnim = Tweens.DelayedCall(ReleaseGuardSeconds, () => _isPointerUpping = false, ignoreTimeScale: true).SetTarget(this);
    }

    protected override void OnWake()
    {
        base.OnWake();
        Transition = WidgetTransition.ColorTint;
        _look.Remember(this);
        _buttonAnimator = GetComponent<StateAnimator>();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!m_PlayIdleAnim || _buttonAnimator == null) return;
        ResetTriggers();
        _buttonAnimator.SetBool(IsIdleParameter, true);
        _buttonAnimator.SetTrigger(OnIdlenimName);
    }

    protected override void OnStateChanged(WidgetState state, bool instant)
    {
        base.OnStateChanged(state, instant);
        _look.OnStateChanged(this, state, m_GrayColor, m_GrayMaterial);
    }

    protected override void OnDestroyed()
    {
        _delayedAnim?.Kill();
        base.OnDestroyed();
    }

    private void Trigger(string name)
    {
        if (_buttonAnimator == null) return;
        ResetTriggers();
        _buttonAnimator.SetTrigger(name);
    }

    private void ResetTriggers()
    {
        _buttonAnimator!.ResetTrigger(OnPointerDownAnimName);
        _buttonAnimator.ResetTrigger(OnPointerUpAnimName);
        _buttonAnimator.ResetTrigger(OnIdlenimName);
    }
}
