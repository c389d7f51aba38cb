using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kestova.Tests.Playthrough;

/// <summary>The saved values of a data folder as the player's dump prints them: each key with its kind and its value as text.</summary>
public sealed class SavedState
{
    private readonly Dictionary<string, (string Kind, string Value)> _values = new(StringComparer.Ordinal);

    public SavedState(string dump)
    {
        using var json = JsonDocument.Parse(dump);
        foreach (var kind in new[] { "int", "float", "string" })
        {
            foreach (var entry in json.RootElement.GetProperty(kind).EnumerateObject())
            {
                var value = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetRawText();
                _values[entry.Name] = (kind, value);
            }
        }
    }

    /// <summary>Every saved key.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    public bool TryGet(string key, out string kind, out string value)
    {
        var found = _values.TryGetValue(key, out var entry);
        (kind, value) = entry;
        return found;
    }

    public int Int(string key, int otherwise = 0) =>
        TryGet(key, out var kind, out var value) && kind == "int" ? int.Parse(value, CultureInfo.InvariantCulture) : otherwise;

    public string Text(string key) => TryGet(key, out _, out var value) ? value : string.Empty;
}

/// <summary>One check of the saved state: a value of a kind equal to, holding or matching a text, a key that is there, or one that is not.</summary>
public sealed record SavedCheck(string Key, string? Kind, string? Operator, string? Expected, bool Absent, string Where)
{
    /// <summary>"int KEY = VALUE", "string KEY ~ TEXT", "string KEY =~ PATTERN" (a regular expression), "KEY" (there), or with <paramref name="absent"/> "KEY" (not there).</summary>
    public static SavedCheck Parse(bool absent, string text, string where)
    {
        var parts = text.Split(' ', 4, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1) return new SavedCheck(parts[0], null, null, null, absent, where);
        if (absent || parts.Length != 4 || parts[0] is not ("int" or "float" or "string") || parts[2] is not ("=" or "~" or "=~"))
        {
            throw new FormatException($"{where}: a saved check is 'KIND KEY = VALUE', 'KIND KEY ~ TEXT', 'KIND KEY =~ PATTERN' or a key alone, not '{text}'");
        }

        return new SavedCheck(parts[1], parts[0], parts[2], parts[3], false, where);
    }

    /// <summary>Null when the state passes, else what is wrong.</summary>
    public string? Failure(SavedState state)
    {
        var found = state.TryGet(Key, out var kind, out var value);
        if (Absent) return found ? $"{Where}: '{Key}' should not be saved, but is {kind} {value}" : null;
        if (!found) return $"{Where}: '{Key}' is not saved";
        if (Kind == null) return null;
        var matches = kind == Kind && Operator switch
        {
            "=" => value == Expected,
            "~" => value.Contains(Expected!, StringComparison.Ordinal),
            _ => Regex.IsMatch(value, Expected!),
        };
        return matches ? null : $"{Where}: '{Key}' should be {Kind} {Operator} {Expected}, but is {kind} {value}";
    }

    public bool Holds(SavedState state) => Failure(state) == null;
}
