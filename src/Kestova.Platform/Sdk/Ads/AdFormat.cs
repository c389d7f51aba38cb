namespace Kestova.Platform.Sdk.Ads;

/// <summary>The kinds of ad unit the ad-mediation service serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    Native,
    Splash,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPlacement
{
    TopCentre,
    BottomCentre,
}

public static class AdFormatExtensions
{
    /// <summary>Whether an ad of the format covers the whole screen while it shows (the app goes to the background).</summary>
    public static bool IsFullScreen(this AdFormat format) => format is AdFormat.Interstitial or AdFormat.Rewarded or AdFormat.Splash;
}
