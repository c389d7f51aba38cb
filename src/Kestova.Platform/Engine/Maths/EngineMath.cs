namespace Kestova.Platform.Engine.Maths;

/// <summary>
/// Single-precision helpers with the engine's conventions: approximate equality at 1e-5,
/// clamps that never throw when the bounds cross, rounding of halves to even.
/// </summary>
public static class EngineMath
{
    public const float Epsilon = 1e-5f;
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Clamps without the standard library's check that min does not exceed max.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Rounds halves to the even neighbour (12.5 gives 12, 13.5 gives 14).</summary>
    public static int RoundToInt(float value) => SaturatingToInt(MathF.Round(value, MidpointRounding.ToEven));

    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    public static int FloorToInt(float value) => SaturatingToInt(MathF.Floor(value));

    public static int CeilToInt(float value) => SaturatingToInt(MathF.Ceiling(value));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Wraps into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static float Sign(float value) => value >= 0f ? 1f : -1f;

    /// <summary>Float to int that saturates infinities and maps NaN to 0, the same on every runtime.</summary>
    private static int SaturatingToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }
}
