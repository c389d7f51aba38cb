using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.UI;

namespace Kestova.Utils;

/// <summary>Pointer tests, fitting scales and Bezier points for the UI.</summary>
public static class UIUtil
{
    [ThreadStatic] private static List<PointerHit>? _hits;

    /// <summary>True while a finger is down over a UI object.</summary>
    public static bool IsTouchedUI()
    {
        var pointer = PointerSystem.Current;
        return pointer.TouchCount > 0 && pointer.IsPointerOverUI(pointer.Position);
    }

    /// <summary>True when something on the "UI" layer lies under the pointer.</summary>
    public static bool IsPointerOverGameObject()
    {
        var pointer = PointerSystem.Current;
        var hits = _hits ??= new List<PointerHit>();
        pointer.RaycastAll(pointer.Position, hits);
        var uiLayer = Layers.NameToLayer("UI");
        foreach (var hit in hits)
        {
            if (hit.Object != null && hit.Object.Layer == uiLayer) return true;
        }

        return false;
    }

    /// <summary>
    /// Places a rectangle over a world point as the main camera sees it: the point on the screen, as a point of the
    /// rectangle's parent seen through the UI camera, becomes its anchored position. Nothing without a live camera or a parent.
    /// </summary>
    public static void PlaceOverWorldPoint(UIRect rect, Camera? mainCamera, Vector3 worldPosition)
    {
        if (mainCamera == null || !mainCamera.IsAlive || rect.ParentRect == null) return;
        var screen = mainCamera.WorldToScreenPoint(worldPosition);
        RectUtility.ScreenPointToLocalPointInRectangle(rect.ParentRect, screen, GameEntry.UICamera, out var local);
        rect.AnchoredPosition = local;
    }

    /// <summary>The uniform scale that fits a width × height box into maxWidth × maxHeight.</summary>
    public static Vector3 GetFixedScale(float width, float height, float maxWidth, float maxHeight)
    {
        var s = Math.Min(maxWidth / width, maxHeight / height);
        return new Vector3(s, s, s);
    }

    /// <summary>The uniform scale of the larger bound over the larger side; 1 when a side equals that bound.</summary>
    public static Vector3 GetFixedMaxScale(float width, float height, float maxWidth, float maxHeight)
    {
        var bound = Math.Max(maxWidth, maxHeight);
        var side = Math.Max(width, height);
        var s = width == bound || height == bound ? 1f : bound / side;
        return new Vector3(s, s, s);
    }

    /// <summary>The twin of <see cref="UIExtension.GetScrollViewNormalizedPosition"/>, logging through the game's logger.</summary>
    public static float GetScrollViewNormalizedPosition(ScrollView scrollView, int currentChildIndex, bool inverse, float pixelOffset) =>
        ScrollPosition.Normalized(scrollView, currentChildIndex, inverse, pixelOffset, KestovaLogger.LogError, ScrollPosition.BothDirectionsUtilMessage);

    /// <summary>The point of the quadratic Bezier curve through control point <paramref name="p1"/> at <paramref name="t"/> (not clamped).</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1f - t;
        return new Vector3(
            u * (u * p0.x + t * p1.x) + t * (u * p1.x + t * p2.x),
            u * (u * p0.y + t * p1.y) + t * (u * p1.y + t * p2.y),
            u * (u * p0.z + t * p1.z) + t * (u * p1.z + t * p2.z));
    }

    /// <summary>The Bezier point from start to end whose control point is the between point scaled by <paramref name="r"/>.</summary>
    public static Vector3 Bezier(Vector3 start, Vector3 end, float t, float percent, float r)
    {
        var control = GetBetweenPoint(start, end, percent) * r;
        return Bezier(start, control, end, t);
    }

    /// <summary>The point a fraction <paramref name="percent"/> of the way from start to end.</summary>
    public static Vector3 GetBetweenPoint(Vector3 start, Vector3 end, float percent)
    {
        var direction = (end - start).Normalized;
        var distance = Vector3.Distance(start, end);
        return start + direction * (distance * percent);
    }
}
