using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// A surface the UI under it is drawn on. A root canvas (none above it) or one with override sorting draws at
/// its own sorting order; any other nested canvas draws with its parent canvas. Higher orders are drawn on top.
/// </summary>
public sealed class Canvas : SceneBehaviour
{
    /// <summary>Whether a nested canvas uses its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The camera a root canvas is seen through; none for an overlay on the screen.</summary>
    public Camera? WorldCamera { get; set; }

    public Canvas? ParentCanvas => SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas is drawn at.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting)
            {
                var parent = c.ParentCanvas;
                if (parent == null) break;
                c = parent;
            }

            return c.SortingOrder;
        }
    }

    /// <summary>The camera the canvas is seen through: its root canvas's.</summary>
    public Camera? RenderCamera => RootCanvas.WorldCamera;
}

/// <summary>Makes the graphics of the canvas it sits on (and of nested canvases) hit-testable by the pointer.</summary>
public sealed class RaycastReceiver : SceneBehaviour
{
}

/// <summary>Clips the UI under it to its own rectangle: only the part inside can be seen and hit.</summary>
public sealed class RectClip : SceneBehaviour
{
    /// <summary>Whether a screen point on <paramref name="obj"/>, seen through a camera, lies inside every enabled clip above it.</summary>
    public static bool InsideClips(SceneObject obj, Vector2 screenPoint, Camera? camera)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var clip = t.SceneObject.GetComponent<RectClip>();
            if (clip == null || !clip.Enabled || t is not UIRect rect) continue;
            if (!rect.ContainsScreenPoint(screenPoint, camera)) return false;
        }

        return true;
    }
}
