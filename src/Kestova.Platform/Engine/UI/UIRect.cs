using System.Runtime.CompilerServices;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent rectangle by anchors (fractions of the
/// parent), a pivot (a fraction of itself), an anchored position (pivot offset from the anchor point) and a
/// size delta (size beyond the anchors' span). Its local position follows from these, and setting the local
/// position moves the anchored position. A rectangle without a rectangle parent takes its size delta as its size.
/// </summary>
public sealed class UIRect : Transform
{
    private float _z;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public UIRect? ParentRect => Parent as UIRect;

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => ParentRect is { } parent ? SizeIn(parent.Size) : SizeDelta;

    public float Width => Size.x;

    public float Height => Size.y;

    /// <summary>The rectangle in its own local space, relative to the pivot.</summary>
    public Rect LocalRect => RectOfSize(Size);

    public override Vector3 LocalPosition
    {
        get => LocalPositionFrom(AnchorReference());
        set
        {
            var reference = AnchorReference();
            AnchoredPosition = new Vector2(value.x - reference.x, value.y - reference.y);
            _z = value.z;
        }
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) by the size delta, keeping the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = SizeDelta;
        if (axis == 0) delta.x = size - parentSize.x * (AnchorMax.x - AnchorMin.x);
        else delta.y = size - parentSize.y * (AnchorMax.y - AnchorMin.y);
        SizeDelta = delta;
    }

    /// <summary>Fills the parent: anchors (0, 0) to (1, 1), no offset, no extra size, local position zero.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        LocalPosition = Vector3.Zero;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = LocalRect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>The point of the rectangle's own space under a screen point, seen through a camera (none: an overlay).</summary>
    public Vector2 ScreenToLocal(Vector2 screen, Camera? camera)
    {
        var world = Camera.ScreenToWorld(camera, screen);
        GetWorld(out var position, out var rotation, out var scale);
        world.z = position.z;
        var p = rotation.Inverse() * (world - position);
        return new Vector2(Divide(p.x, scale.x), Divide(p.y, scale.y));
    }

    /// <summary>Whether a screen point, seen through a camera, falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera) => LocalRect.Contains(ScreenToLocal(screen, camera));

    /// <summary>The screen point of the rectangle's centre, seen through a camera.</summary>
    public Vector2 CenterOnScreen(Camera? camera) => Camera.WorldToScreen(camera, TransformPoint(LocalRect.Center));

    // The size and the anchor point follow from the parent rectangle's size, which the walk up the tree for the
    // world placement has already worked out: each rectangle on the way takes it from there.
    internal override Vector2 WalkWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var parent = Parent;
        if (parent == null)
        {
            position = LocalPosition;
            rotation = LocalRotation;
            scale = LocalScale;
            return SizeDelta;
        }

        var parentSize = parent.WalkWorld(out var parentPosition, out var parentRotation, out var parentScale);
        return PlaceInParent(parentPosition, parentRotation, parentScale, parentSize, out position, out rotation, out scale);
    }

    internal override Vector2 PlaceUnder(Vector3 parentPosition, Quaternion parentRotation, Vector3 parentScale, Vector2 parentSize, out Vector3 position, out Quaternion rotation, out Vector3 scale) =>
        PlaceInParent(parentPosition, parentRotation, parentScale, parentSize, out position, out rotation, out scale);

    // Inlined into the walk, which runs it at every rectangle on the way up the tree.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector2 PlaceInParent(Vector3 parentPosition, Quaternion parentRotation, Vector3 parentScale, Vector2 parentSize, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (Parent is not UIRect parentRect)
        {
            PlaceAt(parentPosition, parentRotation, parentScale, LocalPosition, out position, out rotation, out scale);
            return SizeDelta;
        }

        var reference = AnchorReferenceIn(parentRect.RectOfSize(parentSize));
        PlaceAt(parentPosition, parentRotation, parentScale, LocalPositionFrom(reference), out position, out rotation, out scale);
        return SizeIn(parentSize);
    }

    private Vector2 SizeIn(Vector2 parentSize) =>
        new(parentSize.x * (AnchorMax.x - AnchorMin.x) + SizeDelta.x, parentSize.y * (AnchorMax.y - AnchorMin.y) + SizeDelta.y);

    private Rect RectOfSize(Vector2 size) => new(-Pivot.x * size.x, -Pivot.y * size.y, size.x, size.y);

    private Vector3 LocalPositionFrom(Vector2 reference) => new(reference.x + AnchoredPosition.x, reference.y + AnchoredPosition.y, _z);

    private Vector2 AnchorReference() => ParentRect is { } parent ? AnchorReferenceIn(parent.LocalRect) : Vector2.Zero;

    private Vector2 AnchorReferenceIn(Rect parentRect) => new(
        parentRect.x + parentRect.width * (AnchorMin.x + (AnchorMax.x - AnchorMin.x) * Pivot.x),
        parentRect.y + parentRect.height * (AnchorMin.y + (AnchorMax.y - AnchorMin.y) * Pivot.y));
}

/// <summary>Conversions between screen points and rectangles, through the camera a canvas renders with.</summary>
public static class RectUtility
{
    /// <summary>The point in <paramref name="rect"/>'s local space (relative to its pivot) under a screen point.</summary>
    public static bool ScreenPointToLocalPointInRectangle(UIRect rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = rect.ScreenToLocal(screenPoint, camera);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) => Camera.WorldToScreen(camera, world);

    public static bool RectangleContainsScreenPoint(UIRect rect, Vector2 screenPoint, Camera? camera) => rect.ContainsScreenPoint(screenPoint, camera);
}
