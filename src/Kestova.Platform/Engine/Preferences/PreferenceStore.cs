namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The engine's key-value preference store: ints, floats and texts under string keys, one type per key.
/// It is written to its file when the frame ends dirty, on <see cref="Save"/>, and when the app pauses or quits.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly PreferenceFile? _file;

    public PreferenceStore(PreferenceFile? file)
    {
        _file = file;
        _values = file?.Load() ?? new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
    }

    public bool IsDirty { get; private set; }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>The stored int, or the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>Writes the store out now, durably.</summary>
    public void Save()
    {
        IsDirty = true;
        FlushIfDirty(durable: true);
    }

    /// <summary>Writes the store when it changed; a failed write keeps it dirty so the next flush tries again.</summary>
    public void FlushIfDirty(bool durable)
    {
        if (!IsDirty) return;
        if (_file == null || _file.Write(_values, durable)) IsDirty = false;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        IsDirty = true;
    }
}
