using System.Globalization;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.Text;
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

    public bool GetBool(string settingName, bool defaultValue = false) => GetInt(settingName, defaultValue ? 1 : 0) != 0;

    public void SetBool(string settingName, bool value) => Prefs.SetInt(settingName, value ? 1 : 0);

    public int GetInt(string settingName, int defaultValue = 0) => TryGetInt(settingName, out var value) ? value : defaultValue;

    /// <summary>
    /// The whole number the setting holds: an int, or a value of another kind that holds one (300.0, "300"). False
    /// when it is absent or holds none; a value that holds none has its text kept aside first (as
    /// <see cref="KeepUnreadable"/> keeps it, told once), with what the caller does instead (<paramref name="outcome"/>).
    /// </summary>
    public bool TryGetInt(string settingName, out int value, string outcome = DefaultUsed)
    {
        if (Prefs.TryGetInt(settingName, out value)) return true;
        KeepOtherKind(settingName, "whole number", outcome);
        return false;
    }

    public void SetInt(string settingName, int value) => Prefs.SetInt(settingName, value);

    /// <summary>The number the setting holds (a float, or an int or written number); else, as <see cref="TryGetInt"/> does, the default.</summary>
    public float GetFloat(string settingName, float defaultValue = 0f)
    {
        if (Prefs.TryGetFloat(settingName, out var value)) return value;
        KeepOtherKind(settingName, "number", DefaultUsed);
        return defaultValue;
    }

    public void SetFloat(string settingName, float value) => Prefs.SetFloat(settingName, value);

    public string GetString(string settingName) => GetString(settingName, string.Empty);

    /// <summary>The text the setting holds (or the text of a number it holds); else, as <see cref="TryGetInt"/> does, the default.</summary>
    public string GetString(string settingName, string defaultValue)
    {
        if (Prefs.TryGetString(settingName, out var text)) return text;
        KeepOtherKind(settingName, "text", DefaultUsed);
        return defaultValue;
    }

    public void SetString(string settingName, string value) => Prefs.SetString(settingName, value);

    public T? GetObject<T>(string settingName) => GetObject(settingName, default(T));

    public T? GetObject<T>(string settingName, T? defaultObj) =>
        ReadObject(settingName, typeof(T), json => JsonText.Converter.ToObject<T>(json), defaultObj, DefaultUsed);

    public object? GetObject(Type objectType, string settingName) =>
        ReadObject(settingName, objectType, json => JsonText.Converter.ToObject(objectType, json), null, "nothing is returned");

    public void SetObject<T>(string settingName, T obj) => Prefs.SetString(settingName, JsonText.ToJson(obj));

    /// <summary>The suffix of the key under which a stored text that did not parse is kept.</summary>
    public const string UnreadableSuffix = UnreadableKeys.Suffix;

    private const string DefaultUsed = "the default is used";

    /// <summary>
    /// Tells that a setting's stored text does not read as <paramref name="what"/>, and first keeps the text under
    /// a key of its own (the setting's name and <see cref="UnreadableSuffix"/>), so that the owner's next save of
    /// the setting cannot overwrite it unseen. The loss is logged even with the log off, with what the caller does
    /// instead (<paramref name="outcome"/>: "the default is used"), and once: a text kept already (an owner that
    /// has not saved over it since) is not told again. Gives the key that keeps the text.
    /// </summary>
    public string KeepUnreadable(string settingName, string what, string reason, string outcome)
    {
        Prefs.TryGetSavedText(settingName, out var text);
        var kept = KeepText(settingName, text, out var keptBefore);
        if (!keptBefore) EngineLog.DataLoss($"Setting '{settingName}' does not hold a readable {what} ({reason}); {outcome}, and its text ({text.Length} characters) is kept as setting '{kept}'.");
        return kept;
    }

    /// <summary>
    /// Tells, even with the log off, that a setting holds a value the game cannot use (<paramref name="value"/>:
    /// "a volume that is no number (NaN)"), and what is saved in its place (<paramref name="replacement"/>); the
    /// caller saves that, so the value is told once.
    /// </summary>
    public static void TellUnusable(string settingName, string value, string replacement) =>
        EngineLog.DataLoss($"Setting '{settingName}' holds {value}, which the game cannot use; {replacement} is saved in its place.");

    /// <summary>
    /// As <see cref="TellUnusable"/>, for a value that says something (a negative balance, "-5"): its text is kept
    /// under a key of its own first, as <see cref="KeepUnreadable"/> keeps it, and the message names that key.
    /// </summary>
    public void KeepUnusable(string settingName, string value, string replacement)
    {
        Prefs.TryGetSavedText(settingName, out var text);
        var kept = KeepText(settingName, text, out _);
        EngineLog.DataLoss($"Setting '{settingName}' holds {value}, which the game cannot use; {replacement} is saved in its place, and its text is kept as setting '{kept}'.");
    }

    // A setting that holds a value of another kind than it is read as, which holds none of that kind (300.5 read
    // as a whole number): kept aside and told once. An absent one, or a text that cannot be read (told where it is
    // read), is not.
    private void KeepOtherKind(string settingName, string what, string outcome)
    {
        if (!Prefs.HasKey(settingName) || !Prefs.TryGetSavedText(settingName, out var text)) return;
        var shown = !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? "a text that writes no number" : TextCut.Shortened(text, 40, "...");
        KeepUnreadable(settingName, what, $"it holds {shown}", outcome);
    }

    /// <summary>
    /// Parses the stored text of a setting with <paramref name="parse"/>. Whatever the reader throws on it, the text
    /// does not read as <paramref name="what"/>: it is kept aside and told, as <see cref="KeepUnreadable"/> does,
    /// and the fallback is given.
    /// </summary>
    public T? ParseOrKeepAside<T>(string settingName, string what, Func<string, T?> parse, T? fallback, string outcome) =>
        Parse(settingName, Prefs.GetString(settingName, string.Empty), what, parse, fallback, outcome);

    /// <summary>The object saved as JSON under the setting; none saved (or an empty text) gives the fallback, silently.</summary>
    private T? ReadObject<T>(string settingName, Type type, Func<string, T?> parse, T? fallback, string outcome)
    {
        var json = Prefs.GetString(settingName, string.Empty);
        return json.Length == 0 ? fallback : Parse(settingName, json, type.Name, parse, fallback, outcome);
    }

    private T? Parse<T>(string settingName, string text, string what, Func<string, T?> parse, T? fallback, string outcome)
    {
        try
        {
            return parse(text);
        }
        catch (Exception ex)
        {
            KeepUnreadable(settingName, what, ex.Message, outcome);
            return fallback;
        }
    }

    /// <summary>The key of the setting's unreadable keys that holds the text: the one that holds it already, else the first free one.</summary>
    private static string KeepText(string settingName, string text, out bool keptBefore)
    {
        var key = UnreadableKeys.Nth(settingName, 1);
        keptBefore = true;
        for (var n = 2; Prefs.HasKey(key); n++)
        {
            if (Prefs.GetString(key) == text) return key;
            key = UnreadableKeys.Nth(settingName, n);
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
