namespace Kestova.Platform.Engine.Maths;

/// <summary>
/// Movements and positions held to finite numbers. Two finite points can lie further apart than a float holds (3e38
/// and -3e38), and a finite position moved by a finite amount can overflow; an infinity would turn into NaN at the
/// next subtraction and stay there. So an overflow stops at the largest float of its sign, and a movement that is
/// not a number moves nothing.
/// </summary>
public static class FiniteMotion
{
    // The value, with an infinity held at the largest float of its sign and NaN taken as 0.
    private static float Hold(float value) => float.IsNaN(value) ? 0f : EngineMath.Clamp(value, -float.MaxValue, float.MaxValue);

    private static Vector2 Hold(Vector2 value) => new(Hold(value.x), Hold(value.y));

    /// <summary>The movement from one point to another.</summary>
    public static Vector2 Between(Vector2 from, Vector2 to) => Hold(to - from);

    /// <summary>A position moved by a movement.</summary>
    public static Vector2 Move(Vector2 position, Vector2 movement) => Hold(position + Hold(movement));

    /// <summary>The point a fraction <paramref name="t"/> (0 to 1) of the way between two points: finite for finite ends, however far apart.</summary>
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => new(Lerp(from.x, to.x, t), Lerp(from.y, to.y, t));

    // The usual form, exact at both ends; where the distance overflows, each end weighted by its share.
    private static float Lerp(float from, float to, float t) => float.IsFinite(to - from) ? from + (to - from) * t : from * (1f - t) + to * t;
}
