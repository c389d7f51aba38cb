/*
 * Turns a tween's linear progress into eased progress by a stateless switch over the named curves.
 * Each curve gives 0 at 0 and 1 at 1, up to float rounding, so changing the ease alters the pace
 * but not the end points. Unset is the enum's zero value, so an ease field left unassigned
 * resolves to the default curve.
 */
namespace Kestova.Platform.Tweening;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    /// <summary>The default of every tween that names none: <see cref="OutQuad"/>.</summary>
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuint,
    OutQuint,
    InOutQuint,
    InBack,
    OutBack,
    InOutBack,
}

/// <summary>The ease functions: progress 0..1 in, shaped progress out (the back eases overshoot).</summary>
public static class EaseCurves
{
    /// <summary>The ease a tween uses when none is set.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float Overshoot = 1.70158f;

    /// <summary>
    /// Does not clamp t, so callers must keep it in 0..1: OutQuad at 1.5 falls back to 0.75.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease == Ease.Unset ? Default : ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                // Both halves meet at 0.5; t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case Ease.InBack:
                // Dips to about -0.1 near t = 0.42, so the result can't be assumed to stay in
                // 0..1.
                return (Overshoot + 1f) * t * t * t - Overshoot * t * t;
            case Ease.OutBack:
                {
                    // Shifting t to run from -1 to 0 mirrors InBack; the curve peaks near 1.1 at t
                    // = 0.58.
                    var u = t - 1f;
                    return 1f + (Overshoot + 1f) * u * u * u + Overshoot * u * u;
                }
            case Ease.InOutBack:
                {
                    const float c2 = Overshoot * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                        : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
                }
            default:
                // A value outside the enum, such as a bad cast, plays as linear instead of
                // throwing.
                return t;
        }
    }
}
