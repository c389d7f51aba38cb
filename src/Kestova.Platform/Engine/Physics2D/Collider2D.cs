using Kestova.Platform.Engine.Maths;

namespace Kestova.Platform.Engine.Physics2D;

/// <summary>
/// An area of the 2D world that takes part in overlaps while it is enabled on an active object: the overlap world
/// reports when it starts and stops overlapping another, and it can be asked what it overlaps now. Overlaps are
/// flat (depth is ignored) and axis-aligned (the object's rotation is not applied); touching edges do not overlap.
/// </summary>
public abstract class Collider2D : Shape2D
{
    private static int _nextSerial;

    /// <summary>The centre's offset in the object's own units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Tells colliders apart in a stable order: the order they were made in.</summary>
    internal int Serial { get; } = Interlocked.Increment(ref _nextSerial);

    /// <summary>Whether the collider takes part in overlaps now.</summary>
    public bool IsInWorld { get; private set; }

    /// <summary>Fills <paramref name="results"/> with every collider that overlaps this one now, on the current transforms; the count.</summary>
    public int OverlapCollider(List<Collider2D> results) => OverlapWorld2D.Of(SceneObject.Runtime).OverlapCollider(this, results);

    /// <summary>The area in world space, as the overlap test sees it.</summary>
    internal WorldArea2D WorldArea
    {
        get
        {
            Transform.GetWorld(out var position, out var rotation, out var scale);
            return AreaAt(position, rotation, scale);
        }
    }

    /// <summary>The area in world space with the object lying as given.</summary>
    internal abstract WorldArea2D AreaAt(Vector3 position, Quaternion rotation, Vector3 scale);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        IsInWorld = true;
        OverlapWorld2D.Of(SceneObject.Runtime).Add(this);
    }

    // A collider that is disabled or destroyed leaves at once; the next step tells the others it no longer overlaps them.
    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        IsInWorld = false;
        OverlapWorld2D.Of(SceneObject.Runtime).Remove(this);
    }
}

/// <summary>A rectangle: a size and an offset of its centre, in the object's own units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override AxisBox Bounds => BoxBounds(Size, Offset);

    internal override WorldArea2D AreaAt(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var box = BoxBoundsAt(position, rotation, scale, Size, Offset);
        var center = box.Center;
        var size = box.Size;
        return WorldArea2D.Box(new Vector2(center.x, center.y), new Vector2(size.x * 0.5f, size.y * 0.5f));
    }
}

/// <summary>A circle: a radius and an offset of its centre, in the object's own units; it grows with the larger of the object's two scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override AxisBox Bounds
    {
        get
        {
            var area = WorldArea;
            var r = new Vector3(area.Radius, area.Radius, 0f);
            var c = new Vector3(area.Center.x, area.Center.y, 0f);
            return new AxisBox(c - r, c + r);
        }
    }

    internal override WorldArea2D AreaAt(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var center = Objects.Transform.WorldPoint(position, rotation, scale, new Vector3(Offset.x, Offset.y, 0f));
        return WorldArea2D.Circle(new Vector2(center.x, center.y), Radius * MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.y)));
    }
}
