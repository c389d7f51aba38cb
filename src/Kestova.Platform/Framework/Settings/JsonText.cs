/*
 * Gives static access to one shared JSON converter, which SetConverter must supply before the
 * first conversion, since Converter throws InvalidOperationException while there is none.
 */
namespace Kestova.Platform.Framework.Settings;

/// <summary>The framework's JSON text converter, configured once at boot.</summary>
public static class JsonText
{
    private static IJsonConverter? _converter;

    public static IJsonConverter Converter =>
        _converter ?? throw new InvalidOperationException("No JSON converter is configured for the framework.");

    /// <summary>
    /// A later call replaces the converter for all callers; null makes Converter throw again.
    /// </summary>
    public static void SetConverter(IJsonConverter converter) => _converter = converter;

    public static string ToJson(object? obj) => Converter.ToJson(obj);

    public static T? ToObject<T>(string json) => Converter.ToObject<T>(json);

    public static object? ToObject(Type objectType, string json) => Converter.ToObject(objectType, json);
}
