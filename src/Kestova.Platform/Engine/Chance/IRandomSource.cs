namespace Kestova.Platform.Engine.Chance;

/// <summary>Random draws; injected so that tests can seed or script them.</summary>
public interface IRandomSource
{
    /// <summary>A float in [0, 1], both ends possible.</summary>
    float Value();

    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);

    /// <summary>An int in [min, max); min when max is not above min.</summary>
    int Range(int min, int maxExclusive);
}
