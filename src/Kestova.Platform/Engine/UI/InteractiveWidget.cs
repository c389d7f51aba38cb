using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.UI;

/// <summary>The look states of a control.</summary>
public enum WidgetState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>How a control shows its state.</summary>
public enum WidgetTransition
{
    None,
    ColorTint,
}

/// <summary>
/// The base of the controls a player works: interactable or not (its own flag and every alpha group above it),
/// a state from the pointer (normal, highlighted, pressed, selected, disabled) and a transition that shows it.
/// Pressing a control selects it. Derived controls override the pointer handlers, calling these first.
/// </summary>
public abstract class InteractiveWidget : SceneBehaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver,
    ISelectReceiver, IDeselectReceiver
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            EvaluateState(false);
        }
    }

    /// <summary>The graphic that shows the control's state.</summary>
    public UIGraphic? TargetGraphic { get; set; }

    public WidgetTransition Transition { get; set; } = WidgetTransition.ColorTint;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The tint the colour transition puts over the target graphic.</summary>
    public Color Tint { get; private set; } = Color.White;

    public WidgetState CurrentState { get; private set; } = WidgetState.Normal;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>Whether the control can be used: its own flag and every alpha group above it allow it.</summary>
    public bool IsInteractable() => _interactable && AlphaGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        PointerSystem.Current.SetSelected(SceneObject);
        IsPointerDown = true;
        EvaluateState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        EvaluateState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateState(false);
    }

    public virtual void OnSelect(PointerEventData eventData)
    {
        HasSelection = true;
        EvaluateState(false);
    }

    public virtual void OnDeselect(PointerEventData eventData)
    {
        HasSelection = false;
        EvaluateState(false);
    }

    /// <summary>Shows a state: the colour transition, then whatever a derived control adds.</summary>
    protected virtual void OnStateChanged(WidgetState state, bool instant)
    {
        if (Transition != WidgetTransition.ColorTint) return;
        Tint = state switch
        {
            WidgetState.Highlighted => HighlightedColor,
            WidgetState.Pressed => PressedColor,
            WidgetState.Selected => SelectedColor,
            WidgetState.Disabled => DisabledColor,
            _ => NormalColor,
        };
    }

    protected internal override void OnEnabled() => EvaluateState(true, force: true);

    protected internal override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
    }

    // Alpha groups above may change at any time; the state follows them each frame.
    protected internal override void OnUpdate() => EvaluateState(false);

    private void EvaluateState(bool instant, bool force = false)
    {
        if (!IsAlive) return;
        var state = !IsInteractable() ? WidgetState.Disabled
            : IsPointerDown ? WidgetState.Pressed
            : HasSelection ? WidgetState.Selected
            : IsPointerInside ? WidgetState.Highlighted
            : WidgetState.Normal;
        if (state == CurrentState && !force) return;
        CurrentState = state;
        OnStateChanged(state, instant);
    }
}

/// <summary>A button: a click on it, while it can be used, calls its click listeners.</summary>
public class Button : InteractiveWidget, IPointerClickReceiver
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>The text of the first label under the button, for showing it.</summary>
    public string? Caption => SceneObject.GetComponentInChildren<Label>()?.Text;
}
