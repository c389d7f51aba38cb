using System.Globalization;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Ad;

/// <summary>
/// When a splash ad may show: once the delay has passed since the last ad of any kind in this run. The very
/// first check on a device only arms the timer. Times are seconds of the real-time clock, which a device clock set
/// back does not move.
/// </summary>
public sealed class SplashAdDisplayConditions
{
    /// <summary>Preference key written at the device's first splash check; only its presence counts.</summary>
    public const string FirstShowSplashKey = "first_show_splash";

    private readonly int _delayInSecondsBetweenVideoAds;
    // Real-time seconds of the last ad; none until an ad has shown or the first check has armed the timer.
    private double? _lastAdTime;
    private bool _firstSplashAdDisplayed;

    public SplashAdDisplayConditions()
        : this(10)
    {
    }

    public SplashAdDisplayConditions(int delayInSecondsBetweenVideoAds)
    {
        _delayInSecondsBetweenVideoAds = delayInSecondsBetweenVideoAds;
        _firstSplashAdDisplayed = !EngineRuntime.Current.Preferences.HasKey(FirstShowSplashKey);
        _lastAdTime = null;
    }

    public enum SplashAdConditionState
    {
        FirstSplashAdToShow = 0,
        SplashAdTooEarly = 1,
        SplashAdReadyToShow = 2,
    }

    private static double Now => EngineRuntime.Current.RealClock.Seconds;

    private double SinceLastAd => Now - (_lastAdTime ?? 0);

    public bool AreConditionsMet() => GetCurrentConditionState() == SplashAdConditionState.SplashAdReadyToShow;

    /// <summary>The state now; the first check on a device writes its key and starts the timer.</summary>
    public SplashAdConditionState GetCurrentConditionState()
    {
        if (_firstSplashAdDisplayed)
        {
            _firstSplashAdDisplayed = false;
            EngineRuntime.Current.Preferences.SetInt(FirstShowSplashKey, 1);
            _lastAdTime = Now;
            return SplashAdConditionState.FirstSplashAdToShow;
        }

        if (_lastAdTime == null) return SplashAdConditionState.SplashAdReadyToShow;
        return SinceLastAd >= _delayInSecondsBetweenVideoAds ? SplashAdConditionState.SplashAdReadyToShow : SplashAdConditionState.SplashAdTooEarly;
    }

    public void OtherAdsDisplayed() => _lastAdTime = Now;

    public void SplashAdDisplayed() => _lastAdTime = Now;

    public string GetCurrentStateToString()
    {
        var state = GetCurrentConditionState();
        var status = state is >= SplashAdConditionState.FirstSplashAdToShow and <= SplashAdConditionState.SplashAdReadyToShow
            ? string.Format(CultureInfo.CurrentCulture, "{0:0}s/{1:0}s", SinceLastAd, _delayInSecondsBetweenVideoAds)
            : string.Empty;
        return state + " - " + status;
    }
}
