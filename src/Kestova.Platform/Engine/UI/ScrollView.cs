using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// A content rectangle moved inside a viewport by drags, horizontally, vertically or both, and kept inside its
/// bounds. Normalised positions follow the usual rule: horizontal 0 shows the left edge of the content and 1 the
/// right; vertical 0 shows the bottom and 1 the top. However far a drag's points lie apart, the content moves a
/// finite amount and stays inside its bounds. Disabling the component stops it from taking drags.
/// </summary>
public sealed class ScrollView : SceneBehaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    private static readonly Vector3[] Corners = new Vector3[4];

    public UIRect? Viewport { get; set; }

    public UIRect? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public bool IsDragging { get; private set; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.x);
            SetNormalized(1, value.y);
        }
    }

    private UIRect ViewRect => Viewport ?? SceneObject.Rect();

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        if (Content == null) return;
        var camera = SceneObject.GetComponentInParent<Canvas>()?.RenderCamera;
        var view = ViewRect;
        var now = view.ScreenToLocal(eventData.Position, camera);
        var before = view.ScreenToLocal(FiniteMotion.Move(eventData.Position, -eventData.Delta), camera);
        var delta = FiniteMotion.Between(before, now);
        if (!Horizontal) delta.x = 0f;
        if (!Vertical) delta.y = 0f;
        if (delta == Vector2.Zero) return;
        Content.AnchoredPosition = FiniteMotion.Move(Content.AnchoredPosition, WithinReach(delta));
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    /// <summary>Ends any movement at once; a drag moves the content directly, so there is nothing to stop.</summary>
    public void StopMovement()
    {
    }

    /// <summary>The content's rectangle in the viewport's space.</summary>
    public Rect ContentBounds()
    {
        if (Content == null) return default;
        var view = ViewRect;
        Content.GetWorldCorners(Corners);
        var min = (Vector2)view.InverseTransformPoint(Corners[0]);
        var max = (Vector2)view.InverseTransformPoint(Corners[2]);
        return new Rect(Math.Min(min.x, max.x), Math.Min(min.y, max.y), Math.Abs(max.x - min.x), Math.Abs(max.y - min.y));
    }

    private float GetNormalized(int axis)
    {
        var content = ContentBounds();
        var view = ViewRect.LocalRect;
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        var contentMin = axis == 0 ? content.xMin : content.yMin;
        var hidden = axis == 0 ? content.width - view.width : content.height - view.height;
        if (hidden <= 0f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var content = ContentBounds();
        var view = ViewRect.LocalRect;
        var hidden = axis == 0 ? content.width - view.width : content.height - view.height;
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        var contentMin = axis == 0 ? content.xMin : content.yMin;
        var wanted = viewMin - value * hidden;
        var move = wanted - contentMin;
        if (Math.Abs(move) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.x += move;
        else p.y += move;
        Content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // From anywhere inside its bounds, a move on an axis by the content's size and the viewport's takes the content
    // past an edge, which the clamp brings it back to, as it would from any further: a drag moves it no more, so that
    // its corners stay numbers the clamp can work with.
    private Vector2 WithinReach(Vector2 delta)
    {
        var content = ContentBounds();
        var view = ViewRect.LocalRect;
        var reach = new Vector2(content.width + view.width, content.height + view.height);
        return new Vector2(EngineMath.Clamp(delta.x, -reach.x, reach.x), EngineMath.Clamp(delta.y, -reach.y, reach.y));
    }

    // Keeps the content from leaving its bounds: it covers the viewport where it is larger, and stays at its
    // start edge (left, top) where it is smaller.
    private void Clamp()
    {
        if (Content == null) return;
        var content = ContentBounds();
        var view = ViewRect.LocalRect;
        var p = Content.AnchoredPosition;
        if (Horizontal && content.width > view.width)
        {
            if (content.xMin > view.xMin) p.x -= content.xMin - view.xMin;
            else if (content.xMax < view.xMax) p.x += view.xMax - content.xMax;
        }
        else if (Horizontal)
        {
            p.x += view.xMin - content.xMin;
        }

        if (Vertical && content.height > view.height)
        {
            if (content.yMax < view.yMax) p.y += view.yMax - content.yMax;
            else if (content.yMin > view.yMin) p.y -= content.yMin - view.yMin;
        }
        else if (Vertical)
        {
            p.y += view.yMax - content.yMax;
        }

        Content.AnchoredPosition = p;
    }
}
