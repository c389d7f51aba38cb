using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Text;
using Kestova.UI.Util;

namespace Kestova.UI;

/// <summary>How long the field still needs, floating over it for 3 seconds of game time after a tap on a field that is not ripe.</summary>
public sealed class VegetableCountdownWidget : WorldPointWidget
{
    public const string WidgetName = "VegetableCountdownWidget";

    /// <summary>Game seconds the widget shows before it fades out.</summary>
    public const float ShowSeconds = 3f;

    /// <summary>Editor value: the remaining time's text.</summary>
    public Label? countdownTimeText;

    /// <summary>The form's template: a small box with the remaining time, which takes no taps, so the field beneath still does.</summary>
    public static readonly ObjectTemplate Template = new(WidgetName, () =>
    {
        var root = FormParts.Root(WidgetName);
        var widget = root.AddComponent<VegetableCountdownWidget>();
        var container = FormParts.Panel(root.Transform, "Container", Vector2.Zero, new Vector2(200f, 90f), new Color(1f, 1f, 1f, 0.9f));
        container.GetComponent<Image>()!.RaycastTarget = false;
        widget.containerRtf = (UIRect)container.Transform;
        widget.countdownTimeText = FormParts.Text(container.Transform, "Time", string.Empty, Vector2.Zero, new Vector2(180f, 80f), 44);
        widget.IsFadeIn = true;
        return root;
    });

    /// <summary>
    /// The remaining time of a field ripe at <paramref name="harvestTime"/>: whole hours ("2h") from one hour up,
    /// else the minutes taken up to the next whole one ("60m"); never below "0m".
    /// </summary>
    public static string CountdownText(long harvestTime, long now)
    {
        var minutes = Math.Max(0L, harvestTime - now) / 60f;
        var hours = (int)MathF.Floor(minutes / 60f);
        return hours >= 1 ? TextFormat.Format("{0}h", hours) : TextFormat.Format("{0}m", (int)MathF.Ceiling(minutes));
    }

    protected override bool FadesOutForMiniGame => true;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is VegetableCountdownWidgetVo vo && countdownTimeText != null) countdownTimeText.Text = CountdownText(vo.HarvestTime, TimerUtil.GetTimeStamp(true));
        Close(ShowSeconds, false, false);
    }
}
