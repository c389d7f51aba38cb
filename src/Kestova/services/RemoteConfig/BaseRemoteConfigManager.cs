namespace Kestova.Config;

/// <summary>
/// A source of remote configuration values: it takes the defaults, becomes initialised, may fetch and activate
/// newer values, and answers typed values by key.
/// </summary>
public abstract class BaseRemoteConfigManager
{
    public static readonly string TAG = "Config";

    /// <summary>Defaults by key: a text, a 32-bit integer, a 64-bit float or a boolean.</summary>
    protected readonly IReadOnlyDictionary<string, object> DefaultConfig;

    protected BaseRemoteConfigManager(IReadOnlyDictionary<string, object> defaultConfig)
    {
        DefaultConfig = defaultConfig;
    }

    /// <summary>The defaults are in place.</summary>
    public event Action? OnConfigInitialized;

    /// <summary>Newer values became active.</summary>
    public event Action? OnConfigChanged;

    public virtual bool IsRemoteConfigsReady => false;

    public abstract void InitConfig();

    public abstract string GetStringValue(string key, string defaultValue);

    public abstract int GetIntValue(string key, int defaultValue);

    public abstract double GetDoubleValue(string key, double defaultValue);

    public abstract bool GetBooleanValue(string key, bool defaultValue);

    public virtual void FetchConfig()
    {
    }

    public void AfterConfigChanged() => OnConfigChanged?.Invoke();

    protected void AfterConfigInitialized() => OnConfigInitialized?.Invoke();
}
