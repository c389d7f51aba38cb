/*
 * Provides the three-component arithmetic that rotations and camera conversions in this engine
 * build on. Quaternion takes its Euler axes from Up, Right and Forward and rotates through Cross,
 * so changing those constants or the sign of Cross changes what every Euler angle means. As with
 * Vector2, == allows a small distance, while Equals and GetHashCode work on exact components and
 * so agree with each other.
 */
namespace Kestova.Platform.Engine.Maths;

/// <summary>A 3D vector whose equality is approximate (distance below 1e-5), as game code compares spots.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y) : this(x, y, 0f)
    {
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float SqrMagnitude => x * x + y * y + z * z;

    public readonly Vector3 Normalized
    {
        get
        {
            var m = Magnitude;
            // A vector of length Epsilon or less becomes Zero, so Quaternion.AngleAxis gets no
            // direction from such an axis.
            return m > EngineMath.Epsilon ? this / m : Zero;
        }
    }

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The order of arguments sets the sign: Right crossed with Up gives Forward, and Up crossed
    /// with Right gives its opposite. Parallel vectors give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, EngineMath.Clamp01(t));
    /// <summary>
    /// A t outside 0 to 1 goes past the ends: from 0 to 10, t = 1.5 gives 15, where Lerp stops at
    /// 10. At t = 1 rounding can leave the result slightly off b.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Moves towards the target by at most the given distance and lands exactly on it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var distance = delta.Magnitude;
        // Returning the target itself, not a computed sum, makes the arrival exact, so a caller
        // stepping each frame does not hover around it. The zero test keeps a negative step from
        // dividing by zero when both points coincide.
        return distance <= maxDistanceDelta || distance == 0f ? target : current + delta / distance * maxDistanceDelta;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// A NaN component, or the same infinity on both sides, makes the difference NaN, so such a
    /// vector is not == even to itself, though Equals says it is.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < EngineMath.Epsilon * EngineMath.Epsilon;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##}, {z:0.##})");
}
