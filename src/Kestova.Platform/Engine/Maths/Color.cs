/*
 * Stores four float channels as given, without clamping, and offers blending and two kinds of
 * equality: the operators tolerate small differences, while Equals and GetHashCode work on the
 * exact channel values.
 */
namespace Kestova.Platform.Engine.Maths;

/// <summary>A colour of Red, green, blue and alpha in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, EngineMath.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0.2 to 0.6, t = 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static bool operator ==(Color x, Color y)
    {
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
        // Compares the squared distance over all four channels with about 1e-10, which spares a
        // square root; a NaN channel makes a colour unequal even to itself.
        return dr * dr + dg * dg + db * db + da * da < EngineMath.Epsilon * EngineMath.Epsilon;
    }

    public static bool operator !=(Color x, Color y) => !(x == y);

    /// <summary>
    /// Unlike the operator, float.Equals takes NaN as equal to NaN.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
