using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.RemoteConfig;
using Kestova.Utils;

namespace Kestova.Config;

/// <summary>
/// Remote configuration through the remote-configuration service: the defaults are handed to the service, one
/// fetch bypasses its cache, and a successful fetch is activated. Values come from the service (activated
/// value, else the default handed over, else the service's empty value); the caller's default is not consulted.
/// </summary>
public sealed class FirebaseRemoteConfigManager : BaseRemoteConfigManager
{
    private readonly IRemoteConfiguration _service = SdkServices.Current.RemoteConfiguration;
    private bool isFirebaseReady;

    public FirebaseRemoteConfigManager(IReadOnlyDictionary<string, object> defaultConfig)
        : base(defaultConfig)
    {
    }

    public override bool IsRemoteConfigsReady => isFirebaseReady;

    /// <summary>Hands over the defaults; the initialised event follows when that finishes, whether it succeeded or not.</summary>
    public override void InitConfig()
    {
        try
        {
            _service.SetDefaults(DefaultConfig, _ => AfterConfigInitialized());
        }
        catch (Exception ex)
        {
            KestovaLogger.LogError(TAG, ex.ToString());
        }
    }

    /// <summary>Fetches from the server; a successful fetch is activated and then reported as a change. A failed or pending one changes nothing.</summary>
    public override void FetchConfig()
    {
        _service.Fetch(TimeSpan.Zero, () =>
        {
            if (_service.LastFetchStatus != RemoteFetchStatus.Success) return;
            _service.Activate(_ =>
            {
                AfterConfigChanged();
                isFirebaseReady = true;
            });
        });
    }

    public override string GetStringValue(string key, string defaultValue) => _service.GetValue(key).Text;

    /// <summary>The service's 64-bit integer, narrowed to 32 bits.</summary>
    public override int GetIntValue(string key, int defaultValue) => unchecked((int)_service.GetValue(key).ToInteger());

    public override double GetDoubleValue(string key, double defaultValue) => _service.GetValue(key).ToNumber();

    public override bool GetBooleanValue(string key, bool defaultValue) => _service.GetValue(key).ToFlag();
}
