namespace Kestova.Platform.Engine.UI;

/// <summary>
/// What a graphic is drawn with: a named shader's float properties. Nothing is drawn here, so the properties are
/// only kept and read back; each graphic that sets its own values needs its own instance.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name) => Name = name;

    public string Name { get; }

    public void SetFloat(string property, float value) => _floats[property] = value;

    /// <summary>The property's value, 0 when it was never set.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var value) ? value : 0f;

    public override string ToString() => Name;
}
