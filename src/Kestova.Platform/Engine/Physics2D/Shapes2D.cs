using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;

namespace Kestova.Platform.Engine.Physics2D;

/// <summary>An axis-aligned box in world space by its lowest and highest corners.</summary>
public readonly record struct AxisBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 point) =>
        point.x >= Min.x && point.x <= Max.x && point.y >= Min.y && point.y <= Max.y && point.z >= Min.z && point.z <= Max.z;
}

/// <summary>An area of the 2D world that belongs to its object and moves with it; while enabled the world's queries find it.</summary>
public abstract class Shape2D : WorldShape
{
    /// <summary>Whether a world point lies in the area, seen straight on (its depth is ignored).</summary>
    public bool ContainsFlat(Vector3 point)
    {
        var b = Bounds;
        return point.x >= b.Min.x && point.x <= b.Max.x && point.y >= b.Min.y && point.y <= b.Max.y;
    }

    /// <summary>The world box of a rectangle of <paramref name="size"/> centred at <paramref name="offset"/> in the object's own units.</summary>
    protected AxisBox BoxBounds(Vector2 size, Vector2 offset)
    {
        Transform.GetWorld(out var position, out var rotation, out var scale);
        return BoxBoundsAt(position, rotation, scale, size, offset);
    }

    /// <summary>The world box of a rectangle of <paramref name="size"/> centred at <paramref name="offset"/>, the object lying as given.</summary>
    private protected static AxisBox BoxBoundsAt(Vector3 position, Quaternion rotation, Vector3 scale, Vector2 size, Vector2 offset)
    {
        var center = Objects.Transform.WorldPoint(position, rotation, scale, new Vector3(offset.x, offset.y, 0f));
        var half = new Vector3(MathF.Abs(size.x * scale.x) * 0.5f, MathF.Abs(size.y * scale.y) * 0.5f, 0f);
        return new AxisBox(center - half, center + half);
    }
}

/// <summary>A rectangle of the 2D world: a size and an offset of its centre, in the object's own units.</summary>
public sealed class BoxShape2D : Shape2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    public override AxisBox Bounds => BoxBounds(Size, Offset);
}
