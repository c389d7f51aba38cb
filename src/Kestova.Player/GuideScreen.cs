using System.Text;
using Kestova.Guide;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Framework.UI;

namespace Kestova.Player;

/// <summary>
/// What a newcomer needs to follow a tutorial step: the overlay's backdrop, where its hole is (the screen
/// rectangle, its centre to tap, and the path of the object it points at) and whether a tap outside the hole
/// does anything.
/// </summary>
public static class GuideScreen
{
    /// <summary>
    /// The centre of the shown hole whose anchor has that path: a hole over an object of the scene (the pet) is
    /// tapped by its anchor's path like a hole over a control.
    /// </summary>
    public static Vector2? Resolve(FormManager ui, string target)
    {
        foreach (var form in ScreenElements.OpenForms(ui))
        {
            if (form.Logic is not GuidePopup { IsClosing: false } guide) continue;
            foreach (var (hole, info) in guide.ShownHoles)
            {
                if (info.SourceTransform != null && hole.TapArea is { } area && ScreenElements.PathInForm(info.SourceTransform.SceneObject) == target)
                {
                    return ScreenElements.TapPointOf(area);
                }
            }
        }

        return null;
    }

    // The control the hole lies over, by its caption as the print shows it, or else the anchor's path.
    private static string WhatIsUnder(GuideMaskInfo info)
    {
        if (info.SourceTransform is not { } anchor) return "the hole";
        if (anchor.SceneObject.GetComponentInParent<Form>() is { } form)
        {
            var controls = ScreenElements.Of(form).Where(e => e.Kind is ElementKind.Button or ElementKind.Price or ElementKind.Toggle).ToList();
            for (var t = anchor; t != null; t = t.Parent)
            {
                var control = controls.FirstOrDefault(e => ReferenceEquals(e.Object, t.SceneObject));
                if (control != null) return "the " + ScreenElements.Line(control with { State = "", Path = "" }, markCover: false).TrimEnd();
            }
        }

        return ScreenElements.PathInForm(anchor.SceneObject);
    }

    public static void Append(StringBuilder sb, Form form)
    {
        if (form.Logic is not GuidePopup guide) return;
        var dark = guide.bg is { Color.a: > 0f } || guide.Vo.ShowBlackBackground;
        sb.AppendLine($"       guide overlay: {(dark ? "dark" : "light")} backdrop, game time stands still");
        if (guide.IsClosing)
        {
            sb.AppendLine("       closing");
            return;
        }

        var holes = guide.ShownHoles.ToList();
        foreach (var (hole, info) in holes)
        {
            var anchor = info.SourceTransform == null ? "?" : ScreenElements.PathInForm(info.SourceTransform.SceneObject);
            var where = hole.TapArea is { } area ? ScreenElements.ScreenRect(area) : "?";
            var mirrored = hole.IsMirrored ? ", mirrored" : "";
            var action = hole.CanClick ? "tap inside it to go on" : "a tap there lands on the backdrop";
            sb.AppendLine($"       hole over {anchor} at {where}{mirrored}: {action}");
        }

        if (holes.Count == 0 && !guide.BackdropGoesOn)
        {
            sb.AppendLine(guide.AwaitedAnchor is { } awaited
                ? $"       the hole shows once {ScreenElements.PathInForm(awaited.SceneObject)} has come into view"
                : "       the hole shows in a moment");
            return;
        }

        // A step whose overlay has no words of its own still says what to tap.
        if (string.IsNullOrEmpty(guide.Vo.DesText))
        {
            foreach (var (_, info) in holes) sb.AppendLine($"       the overlay says nothing: tap {WhatIsUnder(info)} through the hole");
        }

        sb.AppendLine(guide.BackdropGoesOn ? "       a tap anywhere goes on" : "       a tap outside the hole does nothing");
    }
}
