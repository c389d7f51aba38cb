using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Physics2D;

namespace Kestova.Platform.Engine.Physics;

/// <summary>A half line of the world: where it starts and the unit direction it goes.</summary>
public readonly record struct WorldRay
{
    public WorldRay(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.Normalized;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Whether the ray enters the box ahead of its origin (or on it), and how far along that is. A ray with a
    /// coordinate that is not a finite number enters nothing: NaN fails every comparison, so on an axis the ray runs
    /// along it would pass for "between the faces".
    /// </summary>
    public bool Enters(AxisBox box, out float distance)
    {
        distance = 0f;
        if (!IsFinite(Origin) || !IsFinite(Direction)) return false;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = Along(Origin, axis);
            var direction = Along(Direction, axis);
            var min = Along(box.Min, axis);
            var max = Along(box.Max, axis);
            if (MathF.Abs(direction) < 1e-8f)
            {
                // Parallel to this pair of faces: it passes between them or misses the box.
                if (origin < min || origin > max) return false;

                continue;
            }

            var t1 = (min - origin) / direction;
            var t2 = (max - origin) / direction;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
        }

        distance = near;
        return near >= 0f && near <= far;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private static float Along(Vector3 v, int axis) => axis switch
    {
        0 => v.x,
        1 => v.y,
        _ => v.z,
    };
}

/// <summary>What a ray hit: the collider, the point where it entered and how far along the ray that is.</summary>
public readonly record struct RayHit(BoxCollider3D Collider, Vector3 Point, float Distance);
