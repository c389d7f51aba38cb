using System.Globalization;
using System.Text.Json;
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

    private SavedRecord(JsonElement root)
    {
        _root = root;
    }

    /// <summary>What had to be repaired, one note a field.</summary>
    public List<string> Repairs { get; } = new();

    /// <summary>
    /// The record saved under <paramref name="key"/>; null when it is absent or not a JSON object. The text of one
    /// that is not is kept aside by the store, and the loss told, before the caller makes a new record over it.
    /// </summary>
    public static SavedRecord? Read(SettingsStore settings, string key)
    {
        if (!settings.HasSetting(key)) return null;
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(settings.GetString(key, string.Empty));
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return new SavedRecord(doc.RootElement.Clone());
            problem = $"a JSON {doc.RootElement.ValueKind}, not an object";
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
        }

        settings.KeepUnreadable(key, "record", problem, "a new record is made");
        return null;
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

    /// <summary>Logs the repairs of the record under <paramref name="key"/>; true when there were any.</summary>
    public bool LogRepairs(string tag, string key)
    {
        if (Repairs.Count == 0) return false;
        KestovaLogger.LogWarning(tag, $"The saved '{key}' was repaired: {string.Join("; ", Repairs)}.");
        return true;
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
        if (shown.Length > 40) shown = shown[..40] + "...";
        Repairs.Add($"{name} {shown} became {fallback}");
        return fallback;
    }
}
