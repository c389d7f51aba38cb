using Kestova.Guide;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;

namespace Kestova.Player;

/// <summary>
/// What lies over an element where a finger would touch it: the form or page that takes the tap (or the part of the
/// element's own form, by its path), and the object it lands on; when that form is the tutorial's overlay,
/// <paramref name="Hole"/> is the hole that caught the tap and handed it on to <paramref name="Hit"/>.
/// </summary>
public sealed record ScreenCover(string Name, SceneObject Hit, SceneObject? Hole = null);

/// <summary>
/// Whether a finger at a target's point reaches it, by hit testing as a tap does, for a control and for an object
/// of the world alike. A tap lands on the top-most control there; when that belongs to another form or page than a
/// control's own, drawn over it, or to another part of the control's own form drawn over it (a panel opened over
/// the rest), or lies over an object of the world at all, the target is covered. A hole of the
/// tutorial's overlay hands its tap on to what it points at and to nothing else: a control of that form lying
/// under it, or the object of the world under its anchor.
/// </summary>
public static class ScreenCovers
{
    private static readonly List<PointerHit> Hits = new();

    /// <summary>
    /// What covers a control at a screen point: another form or page, named by its name, or another part of its own
    /// form or page, named by its path; none when a tap there reaches the control, or where the control is not hit.
    /// </summary>
    public static ScreenCover? Of(SceneObject target, Vector2 point)
    {
        var own = LayerOf(target);
        PointerSystem.Current.RaycastAll(point, Hits);
        try
        {
            // Only the UI covers the UI; a world object on top is no cover.
            if (Hits.Count == 0 || Hits[0].Module is not CanvasRaycaster) return null;
            var (hit, index, hole) = Landing();
            // A hole that hands the tap to nothing, or to the world, covers no control.
            if (hit == null || index < 0) return null;
            if (ReferenceEquals(hit, target) || hit.Transform.IsChildOf(target.Transform)) return null;
            // A layer that is not hit beneath the other one takes no tap there anyway: it is not covered, only empty there.
            if (!ReferenceEquals(LayerOf(hit), own)) return IsHitAfter(own, index) ? Cover(hit, hole) : null;
            // Another part of the control's own form covers it where the control lies beneath it (a panel opened
            // over the rest); through a hole, the overlay does.
            if (!IsHitUnder(target, index)) return null;
            return hole == null ? new ScreenCover(ScreenElements.PathInForm(PartOver(hit, target)), hit) : Cover(hit, hole);
        }
        finally
        {
            Hits.Clear();
        }
    }

    /// <summary>What covers an element at its centre, or none.</summary>
    public static ScreenCover? Of(ScreenElement element) => Of(element.Object, element.ScreenPoint);

    /// <summary>
    /// What takes a tap at a world object's point in its place: the top-most control there, or what a hole of the
    /// tutorial's overlay there hands the tap on to unless that is the object; none when the world is on top.
    /// </summary>
    public static ScreenCover? OverWorld(SceneObject target, Vector2 point)
    {
        PointerSystem.Current.RaycastAll(point, Hits);
        try
        {
            if (Hits.Count == 0 || Hits[0].Module is not CanvasRaycaster) return null;
            var (hit, index, hole) = Landing();
            // A hole that hands the tap on to nothing takes it itself.
            if (hit == null) return Cover(hole!, null);
            return index < 0 && PointsAt(hit, target) ? null : Cover(hit, hole);
        }
        finally
        {
            Hits.Clear();
        }
    }

    /// <summary>What takes a press at a screen point before the world does: the top-most control there (a hole too), or none.</summary>
    public static ScreenCover? Over(Vector2 point)
    {
        PointerSystem.Current.RaycastAll(point, Hits);
        try
        {
            return Hits.Count > 0 && Hits[0].Module is CanvasRaycaster ? Cover(Hits[0].Object!, null) : null;
        }
        finally
        {
            Hits.Clear();
        }
    }

    /// <summary>
    /// The refusal of a tap by name on a covered target: it names the cover, what a tap at the point the hit test
    /// judged would land on, written as a tap takes it, and how to reach the target (<paramref name="remedy"/>) or
    /// what lies on top. Under a full-screen ad it says instead that the ad takes every tap: none reaches the game.
    /// </summary>
    public static PlayerCommandException Refusal(string target, ScreenCover cover, Vector2 point, string remedy)
    {
        if (AdScreen.Kind(EngineRuntime.Current) is { } ad)
            return new PlayerCommandException($"{EchoedArgument.Quoted(target)} is covered by {cover.Name}, and {ad} covers the screen over it, which takes every tap until it closes: finish with the ad first");
        var lands = cover.Hole == null ? ScreenElements.PathInForm(cover.Hit) : $"{ScreenElements.PathInForm(cover.Hole)}, which hands it on to {ScreenElements.PathInForm(cover.Hit)}";
        return new PlayerCommandException($"{EchoedArgument.Quoted(target)} is covered by {cover.Name}: a tap at its centre {ScreenElements.PointShown(point)} would land on {lands}; {remedy}, or tap {ScreenElements.PointArgument(point)} for what lies on top");
    }

    /// <summary>How to get a covered target clear: the tutorial's overlay goes only when its step is done; anything else closes.</summary>
    public static string Remedy(ScreenCover cover) =>
        cover.Hole != null || cover.Hit.GetComponentInParent<Form>()?.Logic is GuidePopup ? "go on with the tutorial's step first" : "close what covers it first";

    /// <summary>
    /// Where the tap of the hits in <see cref="Hits"/> lands: the top-most one or, when that is a hole of the tutorial's
    /// overlay, what the hole's own relay hands it on to at its centre, whatever point inside it was tapped (with its
    /// index among the hits there, and the hole); where the relay hands it to nothing, a hole that points at an
    /// object of the world answers the step of that object (index -1), and any other takes it itself (none, -1).
    /// <see cref="Hits"/> then holds the hits at the hole's centre.
    /// </summary>
    private static (SceneObject? Hit, int Index, SceneObject? Hole) Landing()
    {
        var top = Hits[0].Object!;
        if (top.GetComponent<MaskEventPass>() is not { } hole) return (top, 0, null);
        PointerSystem.Current.RaycastAll(hole.RelayPoint, Hits);
        var relayed = hole.RelayedHit(Hits);
        if (relayed >= 0) return (Hits[relayed].Object!, relayed, top);
        return hole.Target is { IsAlive: true } pointed && pointed is not UIRect ? (pointed.SceneObject, -1, top) : (null, -1, top);
    }

    // A hole's anchor in the world points at the object it is, lies in, or whose area holds it (the pet's body).
    private static bool PointsAt(SceneObject anchor, SceneObject target) =>
        anchor.Transform.IsChildOf(target.Transform) || target.GetComponent<Shape2D>() is { } area && area.ContainsFlat(anchor.Transform.Position);

    // A cover by the form or page of what the tap lands on; through a hole, by the overlay that holds it.
    private static ScreenCover Cover(SceneObject hit, SceneObject? hole) =>
        hole == null ? new ScreenCover(NameOf(LayerOf(hit)), hit) : new ScreenCover(NameOf(LayerOf(hole)), hit, hole);

    // Whether the layer (a form or page) is hit beneath the hit at the index.
    private static bool IsHitAfter(SceneObject layer, int index)
    {
        for (var i = index + 1; i < Hits.Count; i++)
        {
            if (Hits[i].Module is CanvasRaycaster && ReferenceEquals(LayerOf(Hits[i].Object!), layer)) return true;
        }

        return false;
    }

    // Whether the control, or something it holds, is hit beneath the hit at the index.
    private static bool IsHitUnder(SceneObject control, int index)
    {
        for (var i = index + 1; i < Hits.Count; i++)
        {
            if (Hits[i].Module is CanvasRaycaster && Hits[i].Object!.Transform.IsChildOf(control.Transform)) return true;
        }

        return false;
    }

    // The part of a form or page that lies over a control of its own: the branch that holds the hit, below the
    // nearest object that holds both.
    private static SceneObject PartOver(SceneObject hit, SceneObject control)
    {
        var part = hit.Transform;
        while (part.Parent != null && !control.Transform.IsChildOf(part.Parent)) part = part.Parent;
        return part.SceneObject;
    }

    // The form an object belongs to or, outside the forms, the page (the root object) that draws it.
    private static SceneObject LayerOf(SceneObject obj)
    {
        if (obj.GetComponentInParent<Form>() is { } form) return form.SceneObject;
        var t = obj.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.SceneObject;
    }

    private static string NameOf(SceneObject layer) => layer.GetComponent<Form>() is { } form ? ScreenElements.ShortName(form) : $"page {layer.Name}";
}
