namespace Kestova.Config;

/// <summary>
/// Remote configuration from the defaults alone: always ready, initialised at once, nothing to fetch. A default
/// of another type than the one asked for makes the getter fail; a key without a default gives the caller's default.
/// </summary>
public sealed class EditorRemoteConfigManager : BaseRemoteConfigManager
{
    public EditorRemoteConfigManager(IReadOnlyDictionary<string, object> defaultConfig)
        : base(defaultConfig)
    {
    }

    public override bool IsRemoteConfigsReady => true;

    public override void InitConfig() => AfterConfigInitialized();

    public override string GetStringValue(string key, string defaultValue) => Get(key, defaultValue);

    public override int GetIntValue(string key, int defaultValue) => Get(key, defaultValue);

    public override double GetDoubleValue(string key, double defaultValue) => Get(key, defaultValue);

    public override bool GetBooleanValue(string key, bool defaultValue) => Get(key, defaultValue);

    private T Get<T>(string key, T defaultValue) => DefaultConfig.TryGetValue(key, out var value) ? (T)value : defaultValue;
}
