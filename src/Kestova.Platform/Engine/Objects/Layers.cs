namespace Kestova.Platform.Engine.Objects;

/// <summary>Named layers of scene objects. "Default" is 0 and "UI" is 5; games add their own names.</summary>
public static class Layers
{
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = 5,
    };

    /// <summary>The layer's id, or -1 for a name that is not defined.</summary>
    public static int NameToLayer(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var id) ? id : -1;
    }

    public static string LayerToName(int layer)
    {
        lock (ByName) return ByName.FirstOrDefault(p => p.Value == layer).Key ?? string.Empty;
    }

    /// <summary>Defines a layer name at a free id from 8 upwards, or returns the id it already has.</summary>
    public static int Define(string name)
    {
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out var id)) return id;
            var next = 8;
            while (ByName.ContainsValue(next)) next++;
            if (next > 31) throw new InvalidOperationException("No free layer is left.");
            ByName[name] = next;
            return next;
        }
    }
}
