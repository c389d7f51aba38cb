using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Framework.Resources;

/// <summary>
/// Assets built into the app and loaded by name at once (the build configuration asset, for one). Each is
/// made by its registered builder the first time it is loaded in a runtime and shared after that.
/// </summary>
public sealed class BuiltinAssets
{
    private readonly Dictionary<string, Func<object>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private static BuiltinAssets Current => EngineRuntime.Current.GetService<BuiltinAssets>();

    public static void Register(string name, Func<object> build)
    {
        var assets = Current;
        assets._builders[name] = build;
        assets._loaded.Remove(name);
    }

    /// <summary>The built-in asset of that name and type, or null when there is none.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var assets = Current;
        if (assets._loaded.TryGetValue(name, out var loaded)) return loaded as T;
        if (!assets._builders.TryGetValue(name, out var build)) return null;
        var made = build();
        assets._loaded[name] = made;
        return made as T;
    }
}
