using System.Globalization;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Attribution;
using Kestova.Utils;

namespace Kestova.Analysis;

/// <summary>
/// The revenue-attribution service: started with the build's key and secret, it gets the revenue of each ad
/// impression. Named events pass its event filter first, which drops them all.
/// </summary>
public sealed class SingularAnalysisManager : BaseAnalysisManager
{
    public static readonly string AD_PLATFORM = "ad_platform";
    public static readonly string AD_PLATFORMID = "ad_platformId";
    public static readonly string CURRENCY_CODE = "currency_code";
    public static readonly string AD_ECPM = "ad_ecpm";
    public static readonly string AD_NETWORKNAME = "ad_networkName";

    /// <summary>The name of the object that holds the service's keys.</summary>
    public const string SdkObjectName = "SingularSDKObject";

    private const string FilterTypeName = "Kestova.Analysis.SingularAnalysisEventFilter";

    private readonly IRevenueAttribution _sdk = SdkServices.Current.RevenueAttribution;

    /// <summary>Without a configuration record it logs an error and stays not initialised.</summary>
    public SingularAnalysisManager(SingularConfig? config)
    {
        if (config == null)
        {
            KestovaLogger.LogError("SingularAnalysisManager singularConfig is null!");
            return;
        }

        // The keys' object lives for the run, so it goes into the boot scene.
        var sdkObject = new SceneObject(SdkObjectName, EngineRuntime.Current.BootScene);
        var keys = sdkObject.AddComponent<RevenueAttributionKeys>();
        keys.Key = config.APIKey;
        keys.Secret = config.APISecret;
        _sdk.Initialize(keys);

        var filterType = Type.GetType(FilterTypeName);
        if (filterType != null && typeof(IAnalysisEventFilter).IsAssignableFrom(filterType))
        {
            eventFilter = (IAnalysisEventFilter?)Activator.CreateInstance(filterType);
        }

        IsInitialized = true;
    }

    public override string SDKName => "Singular";

    public override void OnEvent(string eventId, Dictionary<string, string?>? param)
    {
        if (!IsInitialized) return;
        var name = eventFilter != null ? eventFilter.FilterEvent(eventId, param) : eventId;
        if (string.IsNullOrEmpty(name)) return;
        if (param == null) _sdk.SendEvent(name);
        else _sdk.SendEvent(name, param.ToDictionary(kv => kv.Key, kv => (object?)kv.Value));
    }

    /// <summary>One ad impression's revenue record: platform, currency, revenue, ad group and network; a missing key is reported.</summary>
    public override void OnAdRevenueEvent(Dictionary<string, object?> param)
    {
        if (!IsInitialized) return;
        var adPlatform = Text(param, AD_PLATFORM) ?? string.Empty;
        if (param.TryGetValue(CURRENCY_CODE, out var currency)) CurrencyCode = currency?.ToString();
        else KestovaLogger.LogWarning(MissingKey(CURRENCY_CODE));

        double revenue = 0;
        if (param.TryGetValue(AD_ECPM, out var ecpm)) revenue = double.Parse(Convert.ToString(ecpm, CultureInfo.CurrentCulture)!, NumberStyles.Float, CultureInfo.CurrentCulture);
        else KestovaLogger.LogError(MissingKey(AD_ECPM));

        var adGroupId = Text(param, AD_PLATFORMID);
        var networkName = Text(param, AD_NETWORKNAME);
        _sdk.SendAdRevenue(new AdRevenueRecord(adPlatform, CurrencyCode, revenue) { AdGroupId = adGroupId, NetworkName = networkName });
    }

    // A missing key is an error and gives an empty text; a key whose value is absent gives none.
    private static string? Text(Dictionary<string, object?> param, string key)
    {
        if (param.TryGetValue(key, out var value)) return value?.ToString();
        KestovaLogger.LogError(MissingKey(key));
        return string.Empty;
    }

    private static string MissingKey(string key) => $"SingularAnalysisManager OnAdRevenueEvent parameter not contains key '{key}' !";
}
