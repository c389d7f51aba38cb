using System.Globalization;
using System.Text.Json;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Text;
using Kestova.Platform.Framework.Settings;
using Kestova.Utils;

namespace Kestova.Game;

/// <summary>
/// A saved JSON record read field by field, so that one bad value does not cost the whole record: a field that is
/// missing or of the wrong kind takes the caller's fallback, and every such repair is noted for the log.
/// </summary>
internal sealed class SavedRecord
{
    private readonly JsonElement _root;

    // How many lone halves of a surrogate pair its text held, each read as U+FFFD.
    private readonly int _loneHalves;

    private SavedRecord(JsonElement root, int loneHalves)
    {
        _root = root;
        _loneHalves = loneHalves;
    }

    /// <summary>What had to be repaired, one note a field.</summary>
    public List<string> Repairs { get; } = new();

    /// <summary>
    /// The record saved under <paramref name="key"/>; null when it is absent or does not read as a JSON object
    /// (whatever the reader throws on it). The text of one that does not is kept aside by the store, and the loss
    /// told, before the caller makes a new record over it. A text with a lone half of a surrogate pair (a name cut
    /// in an emoji) is read with each half as U+FFFD, every field kept; its text is kept aside and that is told,
    /// and <see cref="LogRepairs"/> asks the caller to save the mended record, so that it is told once.
    /// </summary>
    public static SavedRecord? Read(SettingsStore settings, string key)
    {
        if (!settings.HasSetting(key)) return null;
        var record = settings.ParseOrKeepAside(key, "record", Parse, null, "a new record is made");
        if (record is { _loneHalves: > 0 } mended)
        {
            var halves = mended._loneHalves == 1 ? "a lone half" : $"{mended._loneHalves} lone halves";
            settings.KeepUnusable(key, $"a record with {halves} of a surrogate pair (a character cut in two)", "the record with each lone half read as U+FFFD");
        }

        return record;
    }

    private static SavedRecord Parse(string text)
    {
        using var doc = JsonDocument.Parse(LoneSurrogates.Mend(text, out var loneHalves));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"a JSON {doc.RootElement.ValueKind}, not an object");
        return new SavedRecord(doc.RootElement.Clone(), loneHalves);
    }

    public int Int(string name, int fallback, Func<int, bool>? valid = null)
    {
        if (_root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && (valid == null || valid(n))) return n;
        return Repaired(name, fallback);
    }

    public long Long(string name, long fallback, Func<long, bool>? valid = null)
    {
        if (_root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && (valid == null || valid(n))) return n;
        return Repaired(name, fallback);
    }

    public string String(string name, string fallback)
    {
        if (_root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
        return Repaired(name, fallback);
    }

    /// <summary>
    /// Logs the repairs of the record under <paramref name="key"/>; true when the caller is to save the record again:
    /// a field was repaired, or a lone half was read as U+FFFD.
    /// </summary>
    public bool LogRepairs(string tag, string key)
    {
        if (Repairs.Count > 0) KestovaLogger.LogWarning(tag, $"The saved '{key}' was repaired: {string.Join("; ", Repairs)}.");
        return Repairs.Count > 0 || _loneHalves > 0;
    }

    /// <summary>Decimal text of a 64-bit value under <paramref name="key"/>; the fallback when absent, or (with a warning) when it does not parse.</summary>
    public static long ReadLong(SettingsStore settings, string key, long fallback, string tag)
    {
        if (!settings.HasSetting(key)) return fallback;
        var text = settings.GetString(key, string.Empty);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        KestovaLogger.LogWarning(tag, $"The saved '{key}' is not a whole number ('{text}'); {fallback} is used.");
        return fallback;
    }

    private T Repaired<T>(string name, T fallback)
    {
        var shown = _root.TryGetProperty(name, out var v) ? v.GetRawText() : "missing";
        Repairs.Add($"{name} {TextCut.Shortened(shown, 40, "...")} became {fallback}");
        return fallback;
    }
}
