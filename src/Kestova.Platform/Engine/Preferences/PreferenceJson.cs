using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The preferences as one JSON text: <c>{"format":1,"int":{…},"float":{…},"string":{…}}</c>, keys sorted,
/// indented one value a line. It is the shape of the settings file that earlier versions kept (read once, to
/// import it) and of the player's dump of the store.
/// </summary>
public static class PreferenceJson
{
    private const int FormatVersion = 1;
    private static readonly string[] SectionNames = { "int", "float", "string" };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        // Quotes and control characters are escaped, other text is kept as it is, for a reader at a terminal.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            var sorted = values.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
            foreach (var kind in new[] { PreferenceKind.Int, PreferenceKind.Float, PreferenceKind.Text })
            {
                w.WriteStartObject(SectionNames[(int)kind]);
                foreach (var (key, value) in sorted)
                {
                    if (value.Kind == kind) WriteValue(w, key, value);
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the text, skipping a byte-order mark. A value that cannot be read (a number out of range, a wrong
    /// type, a damaged line) is dropped and named in <paramref name="problems"/>; the rest is kept. A key met more
    /// than once (twice in a section, or in two sections) keeps the last value met, as it always has; each other
    /// value is kept under the key's first free unreadable key (see <see cref="UnreadableKeys"/>) and named in
    /// <paramref name="problems"/>. A text whose escapes hold a lone half of a surrogate pair is read with each half
    /// as U+FFFD, and its text as written (each half as the six characters of its escape) is kept under the key's
    /// first free unreadable key and named in <paramref name="problems"/>. A text that is not damaged JSON of this
    /// shape, nor any of its lines, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static Dictionary<string, PreferenceValue> Parse(ReadOnlySpan<byte> bytes, List<string> problems)
    {
        var values = new MetValues();
        ParseInto(bytes, values, problems);
        return values.KeepLeftAside(problems);
    }

    private static void ParseInto(ReadOnlySpan<byte> bytes, MetValues values, List<string> problems)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException ex)
        {
            // The file was written one value a line: a damaged byte costs its own line only.
            ParseLines(bytes, values, problems, ex.Message);
            return;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a settings file: the text is not a JSON object");
            CheckFormat(root.TryGetProperty("format", out var format) ? format : null);
            foreach (var section in root.EnumerateObject())
            {
                if (section.NameEquals("format")) continue;
                var kind = SectionKind(section.Name);
                if (kind == null || section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"section '{section.Name}' is not a section of values; it was dropped");
                    continue;
                }

                foreach (var entry in section.Value.EnumerateObject()) ReadEntry(entry, kind.Value, values, problems);
            }
        }
    }

    private static void ParseLines(ReadOnlySpan<byte> bytes, MetValues values, List<string> problems, string damage)
    {
        PreferenceKind? section = null;
        var sawFormat = false;
        var lineNumber = 0;
        while (!bytes.IsEmpty)
        {
            lineNumber++;
            var end = bytes.IndexOf((byte)'\n');
            var lineBytes = end < 0 ? bytes : bytes[..end];
            bytes = end < 0 ? ReadOnlySpan<byte>.Empty : bytes[(end + 1)..];
            string line;
            try
            {
                line = StrictUtf8.GetString(lineBytes).Trim().TrimEnd(',');
            }
            catch (DecoderFallbackException)
            {
                problems.Add($"line {lineNumber} is not valid text and was dropped");
                continue;
            }

            if (line is "" or "{") continue;
            if (line == "}")
            {
                section = null;
                continue;
            }

            if (TryParseLine(line, out var name, out var value))
            {
                if (name == "format" && section == null)
                {
                    CheckFormat(value);
                    sawFormat = true;
                }
                else if (section == null && value.ValueKind == JsonValueKind.Object && SectionKind(name) is { } kind)
                {
                    foreach (var entry in value.EnumerateObject()) ReadEntry(entry, kind, values, problems);
                }
                else if (section != null)
                {
                    ReadEntry(name, value, section.Value, values, problems);
                }
                else
                {
                    problems.Add($"line {lineNumber} is outside every section and was dropped");
                }

                continue;
            }

            if (line.EndsWith('{') && TryParseLine(line + "}", out var header, out _))
            {
                section = SectionKind(header);
                if (section == null) problems.Add($"line {lineNumber}: section '{header}' is not a section of values; its lines were dropped");
                continue;
            }

            problems.Add($"line {lineNumber} is damaged and was dropped");
        }

        if (!sawFormat && values.Count == 0) throw new InvalidDataException($"not a settings file: {damage}");
    }

    private static bool TryParseLine(string line, out string name, out JsonElement value)
    {
        name = "";
        value = default;
        try
        {
            using var doc = JsonDocument.Parse("{" + line + "}");
            var property = doc.RootElement.EnumerateObject().Single();
            name = property.Name;
            value = property.Value.Clone();
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void CheckFormat(JsonElement? format)
    {
        if (format is not { ValueKind: JsonValueKind.Number } f || !f.TryGetInt32(out var version) || version != FormatVersion)
        {
            throw new InvalidDataException("not a settings file of a known format");
        }
    }

    private static PreferenceKind? SectionKind(string name) => Array.IndexOf(SectionNames, name) is var i and >= 0 ? (PreferenceKind)i : null;

    private static void ReadEntry(JsonProperty entry, PreferenceKind kind, MetValues values, List<string> problems)
    {
        string name;
        try
        {
            name = entry.Name;
        }
        catch (InvalidOperationException)
        {
            problems.Add("a key that is not valid text was dropped");
            return;
        }

        ReadEntry(name, entry.Value, kind, values, problems);
    }

    private static void ReadEntry(string name, JsonElement element, PreferenceKind kind, MetValues values, List<string> problems)
    {
        if (TryReadValue(element, kind, out var value)) values.Add(name, value);
        else if (kind == PreferenceKind.Text && TryReadMended(element, out var mended, out var asWritten, out var halves)) values.AddMended(name, mended, asWritten, halves);
        else problems.Add($"'{name}' does not hold a readable {SectionNames[(int)kind]} ({element.ValueKind}); it was dropped");
    }

    /// <summary>
    /// A text whose escapes hold a lone half of a surrogate pair (a writer that escapes what is not ASCII, given a
    /// name cut in an emoji), which the JSON reader does not give as a string: read with each half as U+FFFD, and as
    /// written, with each half as the six characters of its escape. False when it holds none, or does not read so.
    /// </summary>
    private static bool TryReadMended(JsonElement element, out string mended, out string asWritten, out int halves)
    {
        (mended, asWritten, halves) = ("", "", 0);
        if (element.ValueKind != JsonValueKind.String) return false;
        try
        {
            var written = element.GetRawText();
            mended = StringOf(LoneSurrogates.Mend(written, out halves));
            asWritten = StringOf(LoneSurrogates.Spell(written, out _));
            return halves > 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or JsonException)
        {
            // A text that is not valid UTF-8.
            return false;
        }

        static string StringOf(string json)
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.GetString()!;
        }
    }

    private static bool TryReadValue(JsonElement element, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        try
        {
            switch (kind)
            {
                case PreferenceKind.Int when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i):
                    value = PreferenceValue.Of(i);
                    return true;
                case PreferenceKind.Float when element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f) && float.IsFinite(f):
                    value = PreferenceValue.Of(f);
                    return true;
                case PreferenceKind.Float when element.ValueKind == JsonValueKind.String &&
                                               float.TryParse(element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g):
                    value = PreferenceValue.Of(g);
                    return true;
                case PreferenceKind.Text when element.ValueKind == JsonValueKind.String:
                    value = PreferenceValue.Of(element.GetString()!);
                    return true;
                default:
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            // A text that is not valid UTF-8, or whose escapes hold a lone half of a surrogate pair.
            return false;
        }
    }

    private static void WriteValue(Utf8JsonWriter w, string key, PreferenceValue value)
    {
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                w.WriteNumber(key, value.Int);
                break;
            case PreferenceKind.Float when float.IsFinite(value.Float):
                w.WriteNumber(key, value.Float);
                break;
            case PreferenceKind.Float:
                w.WriteString(key, value.Float.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteString(key, value.Text);
                break;
        }
    }

    /// <summary>
    /// The values met in the file, by key: the last one met under each key, and every other one met under it that
    /// holds something else, in the order met.
    /// </summary>
    private sealed class MetValues
    {
        private readonly Dictionary<string, PreferenceValue> _last = new(StringComparer.Ordinal);
        private readonly List<(string Key, PreferenceValue Value)> _left = new();
        private readonly List<(string Key, string AsWritten, int Halves)> _mended = new();

        public int Count => _last.Count;

        public void Add(string key, PreferenceValue value)
        {
            if (_last.TryGetValue(key, out var earlier) && earlier != value) _left.Add((key, earlier));
            _last[key] = value;
        }

        /// <summary>A text read with each lone half of a surrogate pair as U+FFFD, whose text as written is kept aside too.</summary>
        public void AddMended(string key, string mended, string asWritten, int halves)
        {
            Add(key, PreferenceValue.Of(mended));
            _mended.Add((key, asWritten, halves));
        }

        /// <summary>
        /// The values to import: the last met under each key, and each one left, and each mended text as written,
        /// under the key's first free unreadable key, named in <paramref name="problems"/>.
        /// </summary>
        public Dictionary<string, PreferenceValue> KeepLeftAside(List<string> problems)
        {
            var values = new Dictionary<string, PreferenceValue>(_last, StringComparer.Ordinal);
            var keptAside = new HashSet<(string, PreferenceValue)>();
            foreach (var (key, value) in _left)
            {
                var kept = _last[key];
                if (value == kept || !keptAside.Add((key, value))) continue;
                var aside = UnreadableKeys.FirstFree(key, values.ContainsKey);
                values[aside] = value;
                problems.Add($"'{key}' is met more than once; the last value met, {Shown(kept)}, is kept, and {Shown(value)} is kept as setting '{aside}'");
            }

            foreach (var (key, asWritten, halves) in _mended)
            {
                var aside = UnreadableKeys.FirstFree(key, values.ContainsKey);
                values[aside] = PreferenceValue.Of(asWritten);
                problems.Add($"'{key}' holds a text with {(halves == 1 ? "a lone half" : $"{halves} lone halves")} of a surrogate pair (a character cut in two); " +
                             $"it is read with each lone half as U+FFFD, and its text as written is kept as setting '{aside}'");
            }

            return values;
        }

        private static string Shown(PreferenceValue value)
        {
            var text = value.Kind switch
            {
                PreferenceKind.Int => value.Int.ToString(CultureInfo.InvariantCulture),
                PreferenceKind.Float => value.Float.ToString(CultureInfo.InvariantCulture),
                _ => $"\"{Text.TextCut.Shortened(value.Text!, 40, "...")}\"",
            };
            return $"{text} ({SectionNames[(int)value.Kind]})";
        }
    }
}
