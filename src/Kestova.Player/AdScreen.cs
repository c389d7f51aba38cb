using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Ads;

namespace Kestova.Player;

/// <summary>
/// A full-screen ad on the screen. On a phone it covers the game, so the player's taps and drags reach the ad
/// only, never a control of the game beneath it, until the ad has closed.
/// </summary>
public static class AdScreen
{
    /// <summary>The line that tells which ad covers the screen, or none while no full-screen ad shows.</summary>
    public static string? Covering(EngineRuntime runtime) =>
        Kind(runtime) is { } kind ? $"{kind} covers the screen: taps reach the ad only, not the game, until it closes" : null;

    /// <summary>The full-screen ad on the screen as a player names it ("a rewarded ad"), or none while no full-screen ad shows.</summary>
    public static string? Kind(EngineRuntime runtime)
    {
        if (SdkServices.Of(runtime).AdMediation is not AdMediationStandIn { OnScreen: { } ad }) return null;
        return ad.Format switch
        {
            AdFormat.Rewarded => "a rewarded ad",
            AdFormat.Interstitial => "an interstitial ad",
            _ => $"a {ad.Format.ToString().ToLowerInvariant()} ad",
        };
    }
}
