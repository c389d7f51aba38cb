/*
 * Stores a corner and a size, and derives the opposite corner, the centre and the edges from them
 * on each read. Changing x or y therefore moves the whole rectangle, while changing width or
 * height moves only the far edges. Sizes are not checked, and a negative one leaves Max below Min
 * on that axis.
 */
namespace Kestova.Platform.Engine.Maths;

/// <summary>An axis-aligned rectangle by its corner (x, y), the lower left on screen, and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly Vector2 Min => new(x, y);
    public readonly Vector2 Max => new(x + width, y + height);
    /// <summary>
    /// For corner (10, 20) and size (100, 50) this gives (60, 45), and Max gives (110, 70).
    /// </summary>
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 Size => new(width, height);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    /// <summary>Whether the point lies inside or on the edge.</summary>
    public readonly bool Contains(Vector2 point) => point.x >= x && point.x <= x + width && point.y >= y && point.y <= y + height;

    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    /// <summary>
    /// Exact, unlike == on the vectors: edges that differ by a rounding error make two rectangles
    /// unequal.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})");
}
