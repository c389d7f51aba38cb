/*
 * Turns presses and drags into a number within a range and reports changes to listeners. A pointer
 * position becomes a fraction of the rectangle's width, then a value between the bounds; these
 * steps and writes from code all end in Set, which alone changes the stored value.
 */
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;

namespace Kestova.Platform.Engine.UI;

/// <summary>A value between a minimum and a maximum, dragged left to right along the slider's rectangle.</summary>
public sealed class Slider : InteractiveWidget, IDragReceiver
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => MinValue == MaxValue ? 0f : EngineMath.InverseLerp(MinValue, MaxValue, _value);
        set => Value = EngineMath.Lerp(MinValue, MaxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Checked again because the base handler returns silently when the control can't be used.
        if (IsInteractable()) SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var rect = SceneObject.Rect();
        var local = rect.ScreenToLocal(eventData.Position, SceneObject.GetComponentInParent<Canvas>()?.RenderCamera);
        var r = rect.LocalRect;
        if (r.width <= 0f) return;
        // With a left edge at -50 and a width of 200, local x 0 gives 0.25.
        NormalizedValue = EngineMath.Clamp01((local.x - r.x) / r.width);
    }

    private void Set(float value, bool notify)
    {
        // Ordered first, since a minimum above the maximum is allowed and reverses the slider's
        // direction.
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        var v = EngineMath.Clamp(value, lo, hi);
        if (WholeNumbers) v = EngineMath.Round(v);
        // Compared after rounding, so with whole numbers a drag from 3.2 to 3.4 stays at 3 and
        // calls no listener.
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }
}
