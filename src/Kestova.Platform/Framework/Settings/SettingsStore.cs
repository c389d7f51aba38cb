using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Settings;

/// <summary>
/// The settings store: typed values under string keys in the same key space as the engine's preference store.
/// Bools are stored as ints 0 and 1; objects as JSON text through the framework's converter. An absent key
/// gives the caller's default, and so does stored JSON that does not parse (its text is kept under a key of its own,
/// and the loss is logged).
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

    public T? GetObject<T>(string settingName, T? defaultObj) =>
        ReadObject(settingName, typeof(T), json => JsonText.Converter.ToObject<T>(json), defaultObj, "the default is used");

    public object? GetObject(Type objectType, string settingName) =>
        ReadObject(settingName, objectType, json => JsonText.Converter.ToObject(objectType, json), null, "nothing is returned");

    public void SetObject<T>(string settingName, T obj) => Prefs.SetString(settingName, JsonText.ToJson(obj));

    /// <summary>The suffix of the key under which a stored text that did not parse is kept.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>
    /// Tells that a setting's stored text does not read as <paramref name="what"/>, and first keeps the text under
    /// a key of its own (the setting's name and <see cref="UnreadableSuffix"/>), so that the owner's next save of
    /// the setting cannot overwrite it unseen. The loss is logged even with the log off, with what the caller does
    /// instead (<paramref name="outcome"/>: "the default is used"), and once: a text kept already (an owner that
    /// has not saved over it since) is not told again. Gives the key that keeps the text.
    /// </summary>
    public string KeepUnreadable(string settingName, string what, string reason, string outcome)
    {
        var text = Prefs.GetString(settingName, string.Empty);
        var kept = KeepText(settingName, text, out var keptBefore);
        if (!keptBefore) EngineLog.DataLoss($"Setting '{settingName}' does not hold a readable {what} ({reason}); {outcome}, and its text ({text.Length} characters) is kept as setting '{kept}'.");
        return kept;
    }

    /// <summary>
    /// Tells, even with the log off, that a setting holds a value the game cannot use (<paramref name="value"/>:
    /// "a negative balance (-5)"), and what is saved in its place (<paramref name="replacement"/>); the caller saves
    /// that, so the value is told once.
    /// </summary>
    public static void TellUnusable(string settingName, string value, string replacement) =>
        EngineLog.DataLoss($"Setting '{settingName}' holds {value}, which the game cannot use; {replacement} is saved in its place.");

    /// <summary>Parses the stored JSON of a setting; text that does not parse gives the fallback and is kept aside.</summary>
    private T? ReadObject<T>(string settingName, Type type, Func<string, T?> parse, T? fallback, string outcome)
    {
        var json = Prefs.GetString(settingName, string.Empty);
        if (json.Length == 0) return fallback;
        try
        {
            return parse(json);
        }
        catch (Exception ex)
        {
            KeepUnreadable(settingName, type.Name, ex.Message, outcome);
            return fallback;
        }
    }

    /// <summary>The key of the setting's unreadable keys that holds the text: the one that holds it already, else the first free one.</summary>
    private static string KeepText(string settingName, string text, out bool keptBefore)
    {
        var key = settingName + UnreadableSuffix;
        keptBefore = true;
        for (var n = 2; Prefs.HasKey(key); n++)
        {
            if (Prefs.GetString(key) == text) return key;
            key = $"{settingName}{UnreadableSuffix}-{n}";
        }

        keptBefore = false;
        Prefs.SetString(key, text);
        return key;
    }

    /// <summary>
    /// Adds an item at the end of the list saved as an object under the setting, writing only the item: what is
    /// read afterwards is the list with the item added, as <see cref="SetObject{T}"/> would have saved it. A
    /// setting that holds no list gets a list of just the item.
    /// </summary>
    public void AddToList<T>(string settingName, T item) => Prefs.AppendToList(settingName, JsonText.ToJson(item));
}
