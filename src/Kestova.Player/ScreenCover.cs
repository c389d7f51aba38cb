using System.Globalization;
using Kestova.Guide;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;

namespace Kestova.Player;

/// <summary>What lies over an element where a finger would touch it: the form or page that takes the tap, and the object it lands on.</summary>
public sealed record ScreenCover(string Name, SceneObject Hit);

/// <summary>
/// Whether a finger at an element's centre reaches it, by hit testing as a tap does. A tap lands on the top-most
/// object there; when that belongs to another form or page than the element's, drawn over the element's own, the
/// element is covered. A hole of the tutorial's overlay hands its tap on to what lies under the overlay, so it
/// covers nothing.
/// </summary>
public static class ScreenCovers
{
    private static readonly List<PointerHit> Hits = new();

    /// <summary>What covers an object at a screen point, or none when a tap there reaches the object or its own form.</summary>
    public static ScreenCover? Of(SceneObject target, Vector2 point)
    {
        var own = LayerOf(target);
        PointerSystem.Current.RaycastAll(point, Hits);
        try
        {
            Transform? passedForm = null;
            Transform? onlyForm = null;
            for (var i = 0; i < Hits.Count; i++)
            {
                // Only the UI covers the UI; a world object beneath it is no cover.
                if (Hits[i].Module is not CanvasRaycaster) return null;
                var hit = Hits[i].Object!;
                if (passedForm != null && (hit.Transform.IsChildOf(passedForm) || (onlyForm != null && !hit.Transform.IsChildOf(onlyForm)))) continue;
                if (hit.GetComponent<MaskEventPass>() is { } hole)
                {
                    // The hole relays the tap past its overlay, and only into the form of what it points at.
                    passedForm = LayerOf(hit).Transform;
                    onlyForm = hole.Target is { IsAlive: true } pointed ? LayerOf(pointed.SceneObject).Transform : null;
                    continue;
                }

                if (ReferenceEquals(hit, target) || hit.Transform.IsChildOf(target.Transform) || ReferenceEquals(LayerOf(hit), own)) return null;
                // A layer that is not hit beneath the other one takes no tap there anyway: it is not covered, only empty there.
                return IsHitAfter(own, i) ? new ScreenCover(NameOf(LayerOf(hit)), hit) : null;
            }

            return null;
        }
        finally
        {
            Hits.Clear();
        }
    }

    /// <summary>What covers an element at its centre, or none.</summary>
    public static ScreenCover? Of(ScreenElement element) => Of(element.Object, element.ScreenPoint);

    /// <summary>
    /// What takes a tap at a world object's point in its place: the top-most control there, unless that is a hole of
    /// the tutorial's overlay, which hands the tap on; none when the world is on top.
    /// </summary>
    public static ScreenCover? OverWorld(Vector2 point)
    {
        PointerSystem.Current.RaycastAll(point, Hits);
        try
        {
            if (Hits.Count == 0 || Hits[0].Module is not CanvasRaycaster) return null;
            var hit = Hits[0].Object!;
            return hit.GetComponent<MaskEventPass>() != null ? null : new ScreenCover(NameOf(LayerOf(hit)), hit);
        }
        finally
        {
            Hits.Clear();
        }
    }

    /// <summary>
    /// The refusal of a tap by name on a covered target: it names the cover, what a tap at the point would land on,
    /// and how to reach the target (<paramref name="remedy"/>) or what lies on top.
    /// </summary>
    public static PlayerCommandException Refusal(string target, ScreenCover cover, Vector2 point, string remedy)
    {
        var (x, y) = (point.x.ToString("0", CultureInfo.InvariantCulture), point.y.ToString("0", CultureInfo.InvariantCulture));
        return new PlayerCommandException($"'{target}' is covered by {cover.Name}: a tap at its centre ({x}, {y}) would land on {ScreenElements.PathInForm(cover.Hit)}; {remedy}, or tap {x},{y} for what lies on top");
    }

    private static bool IsHitAfter(SceneObject layer, int index)
    {
        for (var i = index + 1; i < Hits.Count; i++)
        {
            if (Hits[i].Module is CanvasRaycaster && ReferenceEquals(LayerOf(Hits[i].Object!), layer)) return true;
        }

        return false;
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
