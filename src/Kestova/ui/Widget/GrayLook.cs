using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>
/// The grey look of a disabled button: the outline and shadow found under it and the target graphic's material,
/// remembered when the button wakes, and swapped for the grey colour and material while it is disabled.
/// </summary>
internal struct GrayLook
{
    public GraphicOutline? textOutline;
    public Color sourceOutlineColor;
    public GraphicShadow? textShadow;
    public Color sourceShadowColor;
    public object? sourceMaterial;

    public void Remember(Button button)
    {
        textOutline = button.GetComponentInChildren<GraphicOutline>(includeInactive: true);
        if (textOutline != null) sourceOutlineColor = textOutline.EffectColor;
        textShadow = button.GetComponentInChildren<GraphicShadow>(includeInactive: true);
        if (textShadow != null) sourceShadowColor = textShadow.EffectColor;
        sourceMaterial = button.TargetGraphic?.Material;
    }

    /// <summary>After the button's own transition: normal takes the remembered look, disabled the grey one; other states change nothing.</summary>
    public readonly void OnStateChanged(Button button, WidgetState state, Color grayColor, object? grayMaterial)
    {
        if (state == WidgetState.Normal) Apply(button, false, grayColor, grayMaterial);
        else if (state == WidgetState.Disabled) Apply(button, true, grayColor, grayMaterial);
    }

    public readonly void Apply(Button button, bool isGray, Color grayColor, object? grayMaterial)
    {
        if (textOutline != null) textOutline.EffectColor = isGray ? grayColor : sourceOutlineColor;
        if (textShadow != null) textShadow.EffectColor = isGray ? grayColor : sourceShadowColor;
        if (button.TargetGraphic != null) button.TargetGraphic.Material = isGray ? grayMaterial : sourceMaterial;
    }
}
