using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kestova.Platform.Framework.Settings;

namespace Kestova.Settings;

/// <summary>
/// The JSON text converter of the settings store: public fields and properties by name in declared order,
/// enums as numbers, nulls written, no indentation.
/// </summary>
public sealed class JsonSettingHelper : IJsonConverter
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(SavedRecordsJsonContext.Default, new DefaultJsonTypeInfoResolver())
            .WithAddedModifier(DeclaredOrderResolver.Apply),
    };

    public string ToJson(object? obj) => obj == null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), Options);

    // Past this length a text is parsed from UTF-8 bytes of its own: from the text itself the serializer would rent
    // a buffer of three times its length from the shared pool, which keeps it for the rest of the run.
    private const int LongTextLength = 64 * 1024;

    public T? ToObject<T>(string json) =>
        json.Length <= LongTextLength ? JsonSerializer.Deserialize<T>(json, Options) : JsonSerializer.Deserialize<T>(Encoding.UTF8.GetBytes(json), Options);

    public object? ToObject(Type objectType, string json) =>
        json.Length <= LongTextLength ? JsonSerializer.Deserialize(json, objectType, Options) : JsonSerializer.Deserialize(Encoding.UTF8.GetBytes(json), objectType, Options);
}
