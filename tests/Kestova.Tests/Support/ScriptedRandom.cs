using Kestova.Platform.Engine.Chance;

namespace Kestova.Tests.Support;

/// <summary>
/// Draws that a test scripts: queued floats and ints come out first, in order, and a seeded source answers once a
/// queue is empty. A scripted int outside the range asked for fails the draw, so a test also pins the order and
/// the bounds of the draws. An int range that holds one value answers it without taking a draw, as the engine does.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();
    private readonly SeededRandomSource _fallback;

    public ScriptedRandom(int seed = 7)
    {
        _fallback = new SeededRandomSource(seed);
    }

    /// <summary>Every int range asked for, in order.</summary>
    public List<(int Min, int MaxExclusive)> IntDraws { get; } = new();

    public int PendingFloats => _floats.Count;

    public int PendingInts => _ints.Count;

    public ScriptedRandom Floats(params float[] values)
    {
        foreach (var v in values) _floats.Enqueue(v);
        return this;
    }

    public ScriptedRandom Ints(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    /// <summary>Scripts the two uniform draws of one normal draw of <paramref name="mean"/> and <paramref name="stdDev"/> that rounds up to <paramref name="minutes"/>.</summary>
    public ScriptedRandom Normal(int mean, int stdDev, int minutes)
    {
        if (minutes == mean) return Floats(1f, 0.5f);
        // Aim at the middle of the minute below, with cos(pi) = -1 or cos(0) = 1 carrying the sign.
        var z = (minutes - 0.5f - mean) / stdDev;
        return Floats(MathF.Exp(-z * z / 2f), z < 0 ? 0.5f : 0f);
    }

    public float Value() => _floats.Count > 0 ? _floats.Dequeue() : _fallback.Value();

    public float Range(float min, float max) => min + (max - min) * Value();

    public int Range(int min, int maxExclusive)
    {
        IntDraws.Add((min, maxExclusive));
        if (maxExclusive <= min) return min;
        if (_ints.Count == 0) return _fallback.Range(min, maxExclusive);
        var v = _ints.Dequeue();
        if (v < min || v >= maxExclusive) throw new InvalidOperationException($"Scripted draw {v} is outside [{min}, {maxExclusive}).");
        return v;
    }
}
