namespace Kestova.Platform.Engine.Preferences;

/// <summary>What changed in the store since its last write: set and removed keys, and whether it was cleared first.</summary>
public sealed class PreferenceChanges
{
    private readonly Dictionary<string, PreferenceValue?> _changed = new(StringComparer.Ordinal);

    /// <summary>Every key was removed before the changes below.</summary>
    public bool Cleared { get; private set; }

    /// <summary>Each changed key with its new value, or null when it was removed.</summary>
    public IReadOnlyDictionary<string, PreferenceValue?> Changed => _changed;

    public bool IsEmpty => !Cleared && _changed.Count == 0;

    internal void Set(string key, PreferenceValue value) => _changed[key] = value;

    internal void Remove(string key) => _changed[key] = null;

    internal void Clear()
    {
        _changed.Clear();
        Cleared = true;
    }

    internal void Reset()
    {
        _changed.Clear();
        Cleared = false;
    }
}
