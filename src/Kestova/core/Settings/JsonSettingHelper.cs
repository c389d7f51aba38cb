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

    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType, Options);
}
