namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// What changed in the store since its last write: set and removed keys, items appended to saved lists, and
/// whether it was cleared first. A key is either set (or removed) or appended to, never both: a set replaces
/// what was appended, and an append to a set value is folded into that value.
/// </summary>
public sealed class PreferenceChanges
{
    private readonly Dictionary<string, PreferenceValue?> _changed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _appended = new(StringComparer.Ordinal);

    /// <summary>Every key was removed before the changes below.</summary>
    public bool Cleared { get; private set; }

    /// <summary>Each changed key with its new value, or null when it was removed.</summary>
    public IReadOnlyDictionary<string, PreferenceValue?> Changed => _changed;

    /// <summary>
    /// Each key whose saved value is a JSON array with the JSON texts of the items appended to it, oldest first.
    /// </summary>
    public IReadOnlyDictionary<string, List<string>> Appended => _appended;

    public bool IsEmpty => !Cleared && _changed.Count == 0 && _appended.Count == 0;

    internal void Set(string key, PreferenceValue value)
    {
        _changed[key] = value;
        _appended.Remove(key);
    }

    internal void Remove(string key)
    {
        _changed[key] = null;
        _appended.Remove(key);
    }

    internal void Append(string key, string itemJson)
    {
        if (!_appended.TryGetValue(key, out var items)) _appended[key] = items = new List<string>(1);
        items.Add(itemJson);
    }

    internal void Clear()
    {
        _changed.Clear();
        _appended.Clear();
        Cleared = true;
    }

    internal void Reset()
    {
        _changed.Clear();
        _appended.Clear();
        Cleared = false;
    }
}
