using Kestova.Platform.Engine.Maths;

namespace Kestova.Platform.Engine.Physics2D;

/// <summary>A collider's area in world space: an axis-aligned box by its centre and half size, or a circle by its centre and radius.</summary>
internal readonly record struct WorldArea2D(Vector2 Center, Vector2 HalfSize, float Radius, bool IsCircle)
{
    public static WorldArea2D Box(Vector2 center, Vector2 halfSize) => new(center, halfSize, 0f, false);

    public static WorldArea2D Circle(Vector2 center, float radius) => new(center, Vector2.Zero, radius, true);

    /// <summary>Whether the two areas share some of their inside; areas that only touch do not.</summary>
    public static bool Overlap(WorldArea2D a, WorldArea2D b)
    {
        if (!a.IsCircle && !b.IsCircle)
        {
            return MathF.Abs(a.Center.x - b.Center.x) < a.HalfSize.x + b.HalfSize.x
                   && MathF.Abs(a.Center.y - b.Center.y) < a.HalfSize.y + b.HalfSize.y;
        }

        if (a.IsCircle && b.IsCircle)
        {
            var reach = a.Radius + b.Radius;
            return (a.Center - b.Center).SqrMagnitude < reach * reach;
        }

        var (box, circle) = a.IsCircle ? (b, a) : (a, b);
        var nearest = new Vector2(
            Math.Clamp(circle.Center.x, box.Center.x - box.HalfSize.x, box.Center.x + box.HalfSize.x),
            Math.Clamp(circle.Center.y, box.Center.y - box.HalfSize.y, box.Center.y + box.HalfSize.y));
        return (circle.Center - nearest).SqrMagnitude < circle.Radius * circle.Radius;
    }
}
