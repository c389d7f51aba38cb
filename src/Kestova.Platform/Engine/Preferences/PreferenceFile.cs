using System.Globalization;
using System.Text.Json;
using Kestova.Platform.Engine.Logging;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The preferences as one JSON file. A write goes to a temporary file that is then renamed over the old one,
/// so an interrupted write leaves either the old file or the new one whole. A file that cannot be read is
/// moved aside, never deleted, and the store starts empty.
/// </summary>
public class PreferenceFile
{
    private const int FormatVersion = 1;

    public PreferenceFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>True when the file could be neither read nor moved aside: writing would destroy it, so nothing is written.</summary>
    public bool IsWriteProtected { get; private set; }

    internal string TempPath => Path + ".tmp";

    public Dictionary<string, PreferenceValue> Load()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (File.Exists(TempPath)) TryDelete(TempPath);
        if (!File.Exists(Path)) return values;

        try
        {
            var bytes = File.ReadAllBytes(Path);
            Parse(bytes, values);
            return values;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            KeepAside(ex);
            return values;
        }
    }

    /// <summary>Writes every value; false (and an error in the log) when the write failed.</summary>
    public bool Write(IReadOnlyDictionary<string, PreferenceValue> values, bool durable)
    {
        if (IsWriteProtected) return false;
        try
        {
            var directory = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            WriteTemp(TempPath, Serialize(values), durable);
            File.Move(TempPath, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings could not be written to {Path}: {ex.Message}. The previous file is kept.");
            TryDelete(TempPath);
            return false;
        }
    }

    /// <summary>Writes the bytes of the temporary file; a test can fail it midway.</summary>
    protected virtual void WriteTemp(string tempPath, byte[] bytes, bool durable)
    {
        using var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(durable);
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            WriteSection(w, "int", values, PreferenceKind.Int);
            WriteSection(w, "float", values, PreferenceKind.Float);
            WriteSection(w, "string", values, PreferenceKind.Text);
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, PreferenceValue> values, PreferenceKind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value.Kind != kind) continue;
            switch (kind)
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

        w.WriteEndObject();
    }

    private static void Parse(byte[] bytes, Dictionary<string, PreferenceValue> values)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.GetInt32() != FormatVersion)
        {
            throw new InvalidDataException("not a settings file of a known format");
        }

        foreach (var section in root.EnumerateObject())
        {
            if (section.Name == "format") continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"section '{section.Name}' is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                values[entry.Name] = section.Name switch
                {
                    "int" => PreferenceValue.Of(entry.Value.GetInt32()),
                    "float" => PreferenceValue.Of(entry.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(entry.Value.GetString()!, CultureInfo.InvariantCulture)
                        : entry.Value.GetSingle()),
                    "string" => PreferenceValue.Of(entry.Value.GetString() ?? throw new InvalidDataException($"'{entry.Name}' is null")),
                    _ => throw new InvalidDataException($"unknown section '{section.Name}'"),
                };
            }
        }
    }

    private void KeepAside(Exception reason)
    {
        var aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMddTHHmmssZ}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMddTHHmmssZ}-{n}";
        try
        {
            File.Move(Path, aside);
            EngineLog.Error($"Settings file {Path} could not be read ({reason.Message}); it was kept as {aside} and the game starts from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            IsWriteProtected = true;
            EngineLog.Error($"Settings file {Path} could not be read ({reason.Message}) nor moved aside ({ex.Message}); the game starts from defaults and will not overwrite it.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Stale temporary settings file {path} could not be removed: {ex.Message}");
        }
    }
}
