using System.Text.Json;
using Kestova.Platform.Framework.Resources;
using Kestova.Utils;

namespace Kestova.Config;

/// <summary>
/// Settings of the build: credentials and SDK keys. The repository holds placeholders in
/// "build/build-settings.json"; an uncommitted "build/build-settings.local.json" and environment variables
/// named KESTOVA_ plus the key in capitals with underscores override them. Values are never logged.
/// </summary>
public static class BuildSettings
{
    private const string TAG = "BuildSettings";
    private static readonly Lazy<IReadOnlyDictionary<string, string>> Values = new(Load);

    /// <summary>The value of a build setting, or an empty text when none is configured.</summary>
    public static string Get(string key)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return Values.Value.TryGetValue(key, out var value) ? value : string.Empty;
    }

    /// <summary>"ChatCode" becomes KESTOVA_CHAT_CODE.</summary>
    public static string EnvironmentName(string key)
    {
        var chars = new List<char>("KESTOVA_");
        for (var i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsUpper(key[i]) && !char.IsUpper(key[i - 1])) chars.Add('_');
            chars.Add(char.ToUpperInvariant(key[i]));
        }

        return new string(chars.ToArray());
    }

    /// <summary>The settings of the files of the content root, the local file's over the committed one's.</summary>
    internal static IReadOnlyDictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        Read("build/build-settings.json", values, required: true);
        Read("build/build-settings.local.json", values, required: false);
        return values;
    }

    private static void Read(string relativePath, Dictionary<string, string> into, bool required)
    {
        var read = ContentRoot.Resolve(relativePath) is { } path ? BuildFile.Read(path) : default;
        if (read.Bytes is not { } bytes)
        {
            if (read.TooLarge) KestovaLogger.LogError(TAG, $"Build settings file {relativePath} could not be read ({read.Refusal}); it is ignored.");
            else if (read.Refusal != null) KestovaLogger.LogError(TAG, $"Build settings file {relativePath} is not read ({read.Refusal}); it is taken as missing.");
            else if (required) KestovaLogger.LogError(TAG, $"Build settings file {relativePath} is missing; build settings are empty.");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String) into[entry.Name] = entry.Value.GetString()!;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // The message names the file only: its text may hold secrets.
            KestovaLogger.LogError(TAG, $"Build settings file {relativePath} could not be read ({ex.GetType().Name}); it is ignored.");
        }
    }
}
