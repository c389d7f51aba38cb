/*
 * Does component-wise arithmetic on pairs of floats, with length, interpolation and stepping built
 * on the operators. Two notions of equality live side by side: == tolerates a small distance,
 * while Equals and GetHashCode use the exact components, so hashed collections tell apart vectors
 * that == calls equal. Conversions to and from Vector3 are implicit.
 */
namespace Kestova.Platform.Engine.Maths;

/// <summary>A 2D vector whose equality is approximate (distance below 1e-5).</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Right => new(1f, 0f);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float SqrMagnitude => x * x + y * y;

    public readonly Vector2 Normalized
    {
        get
        {
            var m = Magnitude;
            // Vectors no longer than Epsilon give Zero, which avoids dividing by almost nothing;
            // callers must expect a result without length 1.
            return m > EngineMath.Epsilon ? this / m : Zero;
        }
    }

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * EngineMath.Clamp01(t);
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var distance = delta.Magnitude;
        // From (0, 0) to (3, 4) with a step of 2.5, the distance is 5 and the result (1.5, 2). The
        // zero test matters for a negative step, where equal points would otherwise divide 0 by 0;
        // between distinct points a negative step moves away from the target.
        return distance <= maxDistanceDelta || distance == 0f ? target : current + delta / distance * maxDistanceDelta;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Compares squares to spare the root. Closeness does not chain: a == b and b == c do not imply
    /// a == c.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < EngineMath.Epsilon * EngineMath.Epsilon;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z silently; Camera.WorldToScreen relies on this to discard the depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##})");
}
