namespace Kestova.Ad;

/// <summary>Outcome of showing an ad.</summary>
public enum ShowResult
{
    Error = -1,
    Complete = 0,
    Skip = 1,
}

public enum BannerPosition
{
    TOP = 0,
    Bottom = 1,
}

/// <summary>One ad event as the ad managers report it; any field may stay unset.</summary>
public sealed class AdInfo
{
    /// <summary>The ad-scene id passed with a show request.</summary>
    public string? SceneId;

    /// <summary>The ad unit id (for some events the service's whole ad text).</summary>
    public string? Id;

    /// <summary>"banner", "interstitial", "rewardVideo", "fullScreenVideo" or "splash".</summary>
    public string? Type;

    /// <summary>The ad source that served the ad.</summary>
    public string? Platform;

    public string? PlacementId;

    /// <summary>Result code: 2000 on a successful load.</summary>
    public int Code;

    public string? ErrMsg;

    public ShowResult ShowResult;

    /// <summary>The impression's eCPM as the service gives it: <see cref="CurrencyType"/> units per thousand impressions.</summary>
    public double Revenue;

    public string? CurrencyType;

    public bool IsRewarded;

    public int PrecisionType;

    public string? Precision;
}
