using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Settings;

/// <summary>
/// The settings store: typed values under string keys in the same key space as the engine's preference store.
/// Bools are stored as ints 0 and 1; objects as JSON text through the framework's converter. An absent key
/// gives the caller's default, and so does stored JSON that does not parse (with an error in the log).
/// </summary>
public sealed class SettingsStore : FrameworkComponent
{
    private static PreferenceStore Prefs => EngineRuntime.Current.Preferences;

    public int Count => Prefs.Count;

    public string[] GetAllSettingNames() => Prefs.Keys.ToArray();

    public bool HasSetting(string settingName) => Prefs.HasKey(settingName);

    public void RemoveSetting(string settingName) => Prefs.DeleteKey(settingName);

    public void RemoveAllSettings() => Prefs.DeleteAll();

    /// <summary>Writes the store out at once; false when the write failed (the changes are kept and tried again).</summary>
    public bool Save() => Prefs.Save();

    public bool GetBool(string settingName, bool defaultValue = false) => Prefs.GetInt(settingName, defaultValue ? 1 : 0) != 0;

    public void SetBool(string settingName, bool value) => Prefs.SetInt(settingName, value ? 1 : 0);

    public int GetInt(string settingName, int defaultValue = 0) => Prefs.GetInt(settingName, defaultValue);

    public void SetInt(string settingName, int value) => Prefs.SetInt(settingName, value);

    public float GetFloat(string settingName, float defaultValue = 0f) => Prefs.GetFloat(settingName, defaultValue);

    public void SetFloat(string settingName, float value) => Prefs.SetFloat(settingName, value);

    public string GetString(string settingName) => Prefs.GetString(settingName);

    public string GetString(string settingName, string defaultValue) => Prefs.GetString(settingName, defaultValue);

    public void SetString(string settingName, string value) => Prefs.SetString(settingName, value);

    public T? GetObject<T>(string settingName) => GetObject(settingName, default(T));

    public T? GetObject<T>(string settingName, T? defaultObj)
    {
        var json = Prefs.GetString(settingName, string.Empty);
        if (json.Length == 0) return defaultObj;
        var converter = JsonText.Converter;
        try
        {
            return converter.ToObject<T>(json);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Setting '{settingName}' does not hold a readable {typeof(T).Name} ({ex.Message}); the default is used.");
            return defaultObj;
        }
    }

    public object? GetObject(Type objectType, string settingName)
    {
        var json = Prefs.GetString(settingName, string.Empty);
        if (json.Length == 0) return null;
        var converter = JsonText.Converter;
        try
        {
            return converter.ToObject(objectType, json);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Setting '{settingName}' does not hold a readable {objectType.Name} ({ex.Message}); nothing is returned.");
            return null;
        }
    }

    public void SetObject<T>(string settingName, T obj) => Prefs.SetString(settingName, JsonText.ToJson(obj));

    /// <summary>
    /// Adds an item at the end of the list saved as an object under the setting, writing only the item: what is
    /// read afterwards is the list with the item added, as <see cref="SetObject{T}"/> would have saved it. A
    /// setting that holds no list gets a list of just the item.
    /// </summary>
    public void AddToList<T>(string settingName, T item) => Prefs.AppendToList(settingName, JsonText.ToJson(item));
}
