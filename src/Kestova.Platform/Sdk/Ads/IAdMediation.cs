namespace Kestova.Platform.Sdk.Ads;

/// <summary>
/// The ad-mediation service. Every operation is keyed by the ad unit id text. Its callbacks reach the game on the
/// main thread through an <see cref="AdEventReceiver"/>, which the caller puts into a scene; callbacks raised
/// while no receiver is alive wait for one.
/// </summary>
/// <remarks>
/// "Ad text" is the JSON object text the service gives to describe a shown ad; it carries at least "adUnitId",
/// "adSourceName" and "ecpm" (revenue per thousand impressions in US dollars, as a number or a numeric text).
/// </remarks>
public interface IAdMediation
{
    /// <summary>Starts the service for an app; <see cref="Ready"/> follows when it can serve ads.</summary>
    void Start(string appId);

    /// <summary>Readies the networks behind one unit before its first load.</summary>
    void PrepareUnit(AdFormat format, string unitId);

    /// <summary>Custom banner parameters of a unit (for example "width" and "height" as integers).</summary>
    void SetBannerParameters(string unitId, IReadOnlyDictionary<string, object> parameters);

    /// <summary>Requests a banner for the unit and places it; the banner shows until hidden.</summary>
    void CreateBanner(string unitId, BannerPlacement placement);

    void ShowBanner(string unitId);

    void HideBanner(string unitId);

    /// <summary>Requests an ad of a unit that is not a banner; with automatic reloading a new ad is requested after each show.</summary>
    void Load(AdFormat format, string unitId, bool autoReload);

    /// <summary>Whether the unit holds an ad ready to show (a banner: whether it has loaded).</summary>
    bool IsReady(AdFormat format, string unitId);

    /// <summary>Shows the unit's ready ad, with or without an ad-scene id; a banner shows through <see cref="ShowBanner"/>.</summary>
    void Show(AdFormat format, string unitId, string? sceneId = null);

    /// <summary>Reports that the player reached a place in the game where an ad of the unit may be shown.</summary>
    void EnterAdScene(AdFormat format, string unitId, string sceneId);

    /// <summary>The service has started and can load ads.</summary>
    event Action? Ready;

    /// <summary>(unit id, a figure the service adds to the report).</summary>
    event Action<string, float>? BannerLoaded;

    /// <summary>(unit id, error).</summary>
    event Action<string, string>? BannerLoadFailed;

    /// <summary>One network of a unit's mediation failed to fill: (unit id, error).</summary>
    event Action<string, string>? LayerLoadFailed;

    /// <summary>(unit id).</summary>
    event Action<string>? BannerImpression;

    /// <summary>(unit id, error).</summary>
    event Action<string, string>? BannerShowFailed;

    /// <summary>(unit id).</summary>
    event Action<string>? BannerClicked;

    /// <summary>(unit id).</summary>
    event Action<string>? BannerClosed;

    /// <summary>(unit id).</summary>
    event Action<string>? RewardedLoaded;

    /// <summary>(unit id, error).</summary>
    event Action<string, string>? RewardedLoadFailed;

    /// <summary>(ad text).</summary>
    event Action<string>? RewardedImpression;

    /// <summary>The rewarded video could not play: (ad text, error).</summary>
    event Action<string, string>? RewardedVideoError;

    /// <summary>(unit id).</summary>
    event Action<string>? RewardedClicked;

    /// <summary>(unit id).</summary>
    event Action<string>? RewardedClosed;

    /// <summary>The player earned the reward: (ad text).</summary>
    event Action<string>? RewardedReward;

    /// <summary>Every network of the unit answered: (whether any filled, unit id).</summary>
    event Action<bool, string>? RewardedAllLayersLoaded;

    /// <summary>(unit id).</summary>
    event Action<string>? InterstitialLoaded;

    /// <summary>(unit id, error).</summary>
    event Action<string, string>? InterstitialLoadFailed;

    /// <summary>(ad text).</summary>
    event Action<string>? InterstitialImpression;

    /// <summary>(unit id).</summary>
    event Action<string>? InterstitialClicked;

    /// <summary>(ad text).</summary>
    event Action<string>? InterstitialClosed;

    /// <summary>Every network of the unit answered: (whether any filled, unit id).</summary>
    event Action<bool, string>? InterstitialAllLayersLoaded;

    /// <summary>The interstitial could not play: (unit id, error).</summary>
    event Action<string, string>? InterstitialVideoError;
}
