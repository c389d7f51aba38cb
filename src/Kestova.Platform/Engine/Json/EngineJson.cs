using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kestova.Platform.Engine.Json;

/// <summary>
/// The engine's JSON reader: a record's public fields by name (case-sensitive), properties ignored, unknown
/// members ignored and missing ones left at their defaults. Text that is not JSON, or a value of the wrong
/// kind for its field, throws a <see cref="JsonFormatException"/> for the caller to catch.
/// </summary>
public static class EngineJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    public static T FromJson<T>(string json) where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? new T();
        }
        catch (JsonException ex)
        {
            throw new JsonFormatException($"The text is not a JSON {typeof(T).Name}: {ex.Message}", ex);
        }
    }

    private static void FieldsOnly(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        for (var i = typeInfo.Properties.Count - 1; i >= 0; i--)
        {
            if (typeInfo.Properties[i].AttributeProvider is not FieldInfo) typeInfo.Properties.RemoveAt(i);
        }
    }
}

/// <summary>Text that the engine's JSON reader cannot read into the asked type.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
