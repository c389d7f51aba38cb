using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>The sickle that floats over the field while it is ripe. It takes no input: the field itself is tapped.</summary>
public sealed class SickleWidget : WorldPointWidget
{
    public const string WidgetName = "SickleWidget";

    /// <summary>The form's template: the sickle's picture, which lets taps through to the field beneath.</summary>
    public static readonly ObjectTemplate Template = new(WidgetName, () =>
    {
        var root = FormParts.Root(WidgetName);
        var widget = root.AddComponent<SickleWidget>();
        var container = UIObjects.Create("Container", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 140f));
        widget.containerRtf = (UIRect)container.Transform;
        var sickle = FormParts.Panel(container.Transform, "Sickle", Vector2.Zero, new Vector2(120f, 120f), new Color(0.75f, 0.75f, 0.8f));
        sickle.GetComponent<Image>()!.RaycastTarget = false;
        widget.IsFadeIn = true;
        return root;
    });

    protected override bool FadesOutForMiniGame => false;
}
