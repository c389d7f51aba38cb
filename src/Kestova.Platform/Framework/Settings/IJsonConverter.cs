namespace Kestova.Platform.Framework.Settings;

/// <summary>Turns objects into JSON text and back; the game supplies the one the framework uses.</summary>
public interface IJsonConverter
{
    string ToJson(object? obj);

    T? ToObject<T>(string json);

    object? ToObject(Type objectType, string json);
}
