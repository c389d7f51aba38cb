namespace Kestova.Platform.Engine.Chance;

/// <summary>Random draws from a seeded generator, repeatable for a given seed.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random _random;

    public SeededRandomSource(int seed)
    {
        _random = new Random(seed);
    }

    public float Value() => (float)(_random.Next(0, 1 << 24) / (double)((1 << 24) - 1));

    public float Range(float min, float max) => min + (max - min) * Value();

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}
