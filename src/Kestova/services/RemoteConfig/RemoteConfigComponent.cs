using System.Globalization;
using Kestova.Platform.Framework.Components;
using Kestova.Utils;

namespace Kestova.Config;

/// <summary>
/// Typed values by key from the remote configuration service, with the defaults of the scene. Start-up calls
/// <see cref="Init"/> once; values read before a fetch has been activated come from the defaults.
/// </summary>
public sealed class RemoteConfigComponent : FrameworkComponent
{
    public static readonly string TAG = "Config";

    /// <summary>Scene setting: the defaults handed to the service, keys not repeated.</summary>
    public List<RemoteConfigItem> defaultConfigItemList = new();

    private BaseRemoteConfigManager? remoteConfigManager;

    /// <summary>Raised after each activation of fetched values.</summary>
    public event Action? OnConfigChanged;

    public bool IsRemoteConfigsReady => remoteConfigManager?.IsRemoteConfigsReady ?? false;

    /// <summary>
    /// Builds the default table and the service-backed manager, subscribes <paramref name="onInitialized"/> to its
    /// initialised event and forwards its changes, then hands the defaults to the service.
    /// </summary>
    public void Init(Action? onInitialized)
    {
        var manager = new FirebaseRemoteConfigManager(GetDefaultValues());
        remoteConfigManager = manager;
        if (onInitialized != null) manager.OnConfigInitialized += onInitialized;
        manager.OnConfigChanged += () => OnConfigChanged?.Invoke();
        manager.InitConfig();
    }

    public void FetchConfig() => remoteConfigManager?.FetchConfig();

    public string GetStringValue(string key, string defaultValue) => Read(key, defaultValue, static (m, k, d) => m.GetStringValue(k, d));

    public int GetIntValue(string key, int defaultValue) => Read(key, defaultValue, static (m, k, d) => m.GetIntValue(k, d));

    public double GetDoubleValue(string key, double defaultValue) => Read(key, defaultValue, static (m, k, d) => m.GetDoubleValue(k, d));

    public bool GetBooleanValue(string key, bool defaultValue) => Read(key, defaultValue, static (m, k, d) => m.GetBooleanValue(k, d));

    /// <summary>The scene's defaults by key, each text read as its type; a text that does not parse gives 0, 0.0 or false.</summary>
    private Dictionary<string, object> GetDefaultValues()
    {
        var table = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var item in defaultConfigItemList)
        {
            var text = item.Value ?? string.Empty;
            table[item.Key] = item.DataType switch
            {
                ConfigValueDataType.Int => int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var i) ? i : 0,
                ConfigValueDataType.Double => double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var d) ? d : 0.0,
                ConfigValueDataType.Boolean => bool.TryParse(text, out var b) && b,
                _ => text,
            };
        }

        return table;
    }

    // A getter that fails is logged with its stack trace and gives the caller's default; so does a read before Init.
    private T Read<T>(string key, T defaultValue, Func<BaseRemoteConfigManager, string, T, T> get)
    {
        if (remoteConfigManager == null)
        {
            KestovaLogger.LogWarning(TAG, $"Remote configuration is not initialised; \"{key}\" gives the caller's default.");
            return defaultValue;
        }

        try
        {
            return get(remoteConfigManager, key, defaultValue);
        }
        catch (Exception ex)
        {
            KestovaLogger.LogError(TAG, ex.ToString());
            return defaultValue;
        }
    }
}
