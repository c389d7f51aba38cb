using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Chance;

/// <summary>The running runtime's random source, for game code.</summary>
public static class EngineRandom
{
    public static float Value => EngineRuntime.Current.Random.Value();

    public static float Range(float min, float max) => EngineRuntime.Current.Random.Range(min, max);

    public static int Range(int min, int maxExclusive) => EngineRuntime.Current.Random.Range(min, maxExclusive);

    /// <summary>A fresh unique id from the runtime's own id stream, which leaves the draws above alone.</summary>
    public static Guid NewGuid() => EngineRuntime.Current.Ids.NewGuid();
}
