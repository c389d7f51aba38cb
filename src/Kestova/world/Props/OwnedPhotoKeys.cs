using Kestova.Platform.Framework.Settings;

namespace Kestova.Props;

/// <summary>
/// The saved list of owned photo keys ("owned_travelPhoto_id"), held parsed between changes so that adding a
/// photo to a long album neither parses the list again nor searches it: the list is read again only when the
/// stored text is not the one it was last read from or written as (someone else changed it).
/// </summary>
internal sealed class OwnedPhotoKeys
{
    private List<string> _keys = new();
    private HashSet<string> _lookup = new(StringComparer.Ordinal);
    private string? _storedText;

    private static SettingsStore Setting => GameEntry.Setting;

    /// <summary>The keys, oldest first, as saved now.</summary>
    public IReadOnlyList<string> Read()
    {
        var text = Setting.GetString(PropsComponent.OwnedTravelPhotoIdKey, string.Empty);
        if (text == _storedText) return _keys;
        _keys = Setting.GetObject<List<string>>(PropsComponent.OwnedTravelPhotoIdKey) ?? new List<string>();
        _lookup = new HashSet<string>(_keys, StringComparer.Ordinal);
        _storedText = text;
        return _keys;
    }

    public bool Contains(string key) => _lookup.Contains(key);

    /// <summary>Appends a key and saves the list.</summary>
    public void Add(string key)
    {
        _keys.Add(key);
        _lookup.Add(key);
        Save();
    }

    /// <summary>Removes the first copy of a key and saves the list.</summary>
    public void Remove(string key)
    {
        _keys.Remove(key);
        if (!_keys.Contains(key)) _lookup.Remove(key);
        Save();
    }

    private void Save()
    {
        Setting.SetObject(PropsComponent.OwnedTravelPhotoIdKey, _keys);
        _storedText = Setting.GetString(PropsComponent.OwnedTravelPhotoIdKey, string.Empty);
    }
}
