using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// Hits on the UI: every enabled graphic that is a raycast target, lies under a raycast receiver, contains the
/// point (seen through its canvas's camera), lies inside every clip above it, and whose alpha groups block
/// raycasts. A hit's sorting order is its canvas's. The UI lies above the world.
/// </summary>
public sealed class CanvasRaycaster : IPointerRaycaster
{
    public const int UIPriority = 100;

    public int Priority => UIPriority;

    public void Raycast(Vector2 screenPoint, List<PointerHit> hits)
    {
        var graphics = EngineRuntime.Current.GetService<GraphicRegistry>().Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            var canvas = g.Canvas;
            if (canvas == null || !HasReceiver(g)) continue;
            var camera = canvas.RenderCamera;
            if (!g.Rect.ContainsScreenPoint(screenPoint, camera)) continue;
            if (!RectClip.InsideClips(g.SceneObject, screenPoint, camera)) continue;
            if (!AlphaGroup.AllowsRaycasts(g.SceneObject)) continue;
            hits.Add(new PointerHit(g.SceneObject, this, canvas.EffectiveSortingOrder, UIPriority, screenPoint));
        }
    }

    private static bool HasReceiver(UIGraphic graphic)
    {
        var nearest = graphic.NearestReceiver;
        if (nearest == null) return false;
        if (nearest.Enabled) return true;
        for (var t = nearest.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RaycastReceiver>() is { Enabled: true }) return true;
        }

        return false;
    }
}
