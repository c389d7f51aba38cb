/*
 * Builds rotations from an axis and angle or from Euler angles, chains them, and turns vectors
 * with them. Euler goes through AngleAxis and the product operator, and EulerAngles reverses that
 * by reading the matching rotation matrix entries. The vector product, Inverse and == hold only
 * for unit quaternions, and nothing here renormalizes one.
 */
namespace Kestova.Platform.Engine.Maths;

/// <summary>
/// A rotation. Euler angles are in degrees and apply about Z, then X, then Y, so a yaw of 180
/// mirrors a sprite and a Z angle turns it in the screen plane.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Takes half the angle because the vector product applies the quaternion twice over. An axis
    /// too short to normalize becomes zero, so the result turns no vector.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = axis.Normalized;
        var half = degrees * EngineMath.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// The rightmost factor acts first, so swapping factors changes the rotation and breaks
    /// EulerAngles, which assumes this order.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in [0, 360) that rebuild this rotation with <see cref="Euler(float, float, float)"/>.</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            // Rotation matrix entries for the Y * X * Z order.
            var m12 = 2f * (y * z - w * x);
            // This entry is -sin(x). Rounding can push it just past 1, where Asin would give NaN.
            var sinX = EngineMath.Clamp(-m12, -1f, 1f);
            float ex, ey, ez;
            ex = MathF.Asin(sinX);
            // Asin yields only -90 to 90, so Euler(120, 0, 0) reads back as (60, 180, 180), the
            // same rotation.
            if (MathF.Abs(sinX) < 0.99999f)
            {
                var m02 = 2f * (x * z + w * y);
                var m22 = 1f - 2f * (x * x + y * y);
                var m10 = 2f * (x * y + w * z);
                var m11 = 1f - 2f * (x * x + z * z);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                // Near x = ±90 Y and Z turn about the same line, so only their combination is
                // known. Y is set to 0 and Z takes it all: Euler(90, 30, 50) reads back as about
                // (90, 0, 20).
                var m01 = 2f * (x * y - w * z);
                var m00 = 1f - 2f * (y * y + z * z);
                ey = 0f;
                ez = MathF.Atan2(-m01, m00);
            }

            return new Vector3(Wrap(ex * EngineMath.Rad2Deg), Wrap(ey * EngineMath.Rad2Deg), Wrap(ez * EngineMath.Rad2Deg));
        }
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.x, q.y, q.z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    public readonly Quaternion Inverse() => new(-x, -y, -z, w);

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. Unit quaternions match when about
    /// 0.16 degrees or less apart.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) =>
        MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 1f - 1e-6f;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})");

    /// <summary>
    /// The remainder keeps its sign, so -90 becomes 270. A tiny negative angle plus 360 rounds to
    /// 360 itself, which the last line turns into 0 to stay below 360.
    /// </summary>
    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f - 1e-4f ? 0f : d;
    }
}
