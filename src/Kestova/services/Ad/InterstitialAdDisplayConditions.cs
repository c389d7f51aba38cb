/*
 * Decides whether an interstitial may show now, from two clock readings, a game counter and a
 * stored flag for the device's first interstitial. GetCurrentConditionState works out the state
 * and AreConditionsMet reduces it to yes or no; neither changes anything. The state moves only
 * when InterstitialDisplayed, RewardedVideoDisplayed or GamePlayed is called, so whoever shows an
 * ad must report it here. BaseAdManager asks through CanShowFullScreenVideo and replaces the whole
 * object in UpdateAdCd, which restarts the timers and the counter but not the stored flag.
 */
using System.Globalization;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Ad;

/// <summary>
/// When an interstitial may show: not within 5 seconds of a rewarded ad (or of this rule's making); before the
/// first interstitial on the device, once the first-ad delay has passed; after it, once the between-ads delay has
/// passed or enough games were played. Times are seconds of the real-time clock, which a device clock set back
/// does not move, so a changed date never holds interstitials off.
/// </summary>
public sealed class InterstitialAdDisplayConditions
{
    /// <summary>Preference key written when the device's first interstitial has shown; only its presence counts.</summary>
    public const string FirstAppLaunchKey = "Interstitial.FirstAppLaunch";

    private const double RewardedVideoBlockSeconds = 5;

    private readonly int _delayInSecondsBeforeFirstInterstitialAd;
    private readonly int _delayInSecondsBetweenInterstitialAds;
    private readonly int _maxGamesPlayedBetweenInterstitials;
    private bool _firstInterstitialDisplayed;
    private int _gamesPlayedSinceLastInterstitial;
    /// <summary>
    /// Real-time seconds of the last interstitial or, until one has shown, of this object's making;
    /// both delays are measured from it.
    /// </summary>
    private double _lastInterstitialTime;
    private readonly bool _rewardedVideosDelayFullscreen;
    private double _lastRewardedVideoTime;

    public InterstitialAdDisplayConditions()
        : this(100, 100, 2)
    {
    }

    public InterstitialAdDisplayConditions(int delayInSecondsBeforeFirstInterstitialAdAd, int delayInSecondsBetweenInterstitialAds, int maxGamesBetweenInterstitialAds)
    {
        _delayInSecondsBeforeFirstInterstitialAd = delayInSecondsBeforeFirstInterstitialAdAd;
        _delayInSecondsBetweenInterstitialAds = delayInSecondsBetweenInterstitialAds;
        _maxGamesPlayedBetweenInterstitials = maxGamesBetweenInterstitialAds;
        // Read once, here: on a device that has shown an interstitial in an earlier run, the
        // between-ads rule applies from the start.
        _firstInterstitialDisplayed = EngineRuntime.Current.Preferences.HasKey(FirstAppLaunchKey);
        _gamesPlayedSinceLastInterstitial = 0;
        _lastInterstitialTime = Now;
        _rewardedVideosDelayFullscreen = true;
        // Starting at now, not 0, blocks interstitials for the first 5 seconds too, even with
        // shorter delays.
        _lastRewardedVideoTime = Now;
    }

    public enum InterstitialAdConditionState
    {
        FirstInterstitialReadyToShow = 0,
        FirstInterstitialTooEarly = 1,
        InterstitialTooEarlyAndNotEnoughGamesPlayed = 2,
        EnoughGamesWerePlayed = 3,
        RewardedVideoWasPlayedRecently = 4,
        InterstitialReadyToShow = 5,
    }

    private static double Now => EngineRuntime.Current.RealClock.Seconds;

    private double SinceLastInterstitial => Now - _lastInterstitialTime;

    private double SinceLastRewardedVideo => Now - _lastRewardedVideoTime;

    public bool AreConditionsMet() => GetCurrentConditionState() is InterstitialAdConditionState.FirstInterstitialReadyToShow
        or InterstitialAdConditionState.EnoughGamesWerePlayed or InterstitialAdConditionState.InterstitialReadyToShow;

    /// <summary>
    /// The order of the tests matters: the rewarded-ad block outranks both other rules. With delays
    /// 10 and 10 and 2 games, a new device gets RewardedVideoWasPlayedRecently at 3 s,
    /// FirstInterstitialTooEarly at 7 s and FirstInterstitialReadyToShow at 10 s. If the flag is
    /// stored, 2 games played allow an interstitial at 6 s already.
    /// </summary>
    public InterstitialAdConditionState GetCurrentConditionState()
    {
        if (_rewardedVideosDelayFullscreen && SinceLastRewardedVideo < RewardedVideoBlockSeconds) return InterstitialAdConditionState.RewardedVideoWasPlayedRecently;
        if (_firstInterstitialDisplayed)
        {
            if (SinceLastInterstitial >= _delayInSecondsBetweenInterstitialAds) return InterstitialAdConditionState.InterstitialReadyToShow;
            // Reached only while the delay still runs, so games can shorten the wait but are not
            // required once it is over.
            return _gamesPlayedSinceLastInterstitial >= _maxGamesPlayedBetweenInterstitials
                ? InterstitialAdConditionState.EnoughGamesWerePlayed
                : InterstitialAdConditionState.InterstitialTooEarlyAndNotEnoughGamesPlayed;
        }

        // Games played do not count here: the first interstitial waits for its full delay.
        return SinceLastInterstitial < _delayInSecondsBeforeFirstInterstitialAd
            ? InterstitialAdConditionState.FirstInterstitialTooEarly
            : InterstitialAdConditionState.FirstInterstitialReadyToShow;
    }

    /// <summary>
    /// Call when an interstitial has shown. It restarts the delay and the game count; without it
    /// AreConditionsMet would stay true and the next request would pass at once.
    /// </summary>
    public void InterstitialDisplayed()
    {
        if (!_firstInterstitialDisplayed)
        {
            _firstInterstitialDisplayed = true;
            // The value 0 carries no meaning, as the constructor asks only whether the key exists.
            EngineRuntime.Current.Preferences.SetInt(FirstAppLaunchKey, 0);
        }

        _gamesPlayedSinceLastInterstitial = 0;
        _lastInterstitialTime = Now;
    }

    /// <summary>A rewarded ad has shown: interstitials wait 5 seconds. Whether it completed is not looked at.</summary>
    public void RewardedVideoDisplayed(bool completed)
    {
        if (_rewardedVideosDelayFullscreen) _lastRewardedVideoTime = Now;
    }

    /// <summary>
    /// Games before the first interstitial are counted as well, but InterstitialDisplayed sets the
    /// count back to 0.
    /// </summary>
    public void GamePlayed() => _gamesPlayedSinceLastInterstitial++;

    public override string ToString() => string.Format(CultureInfo.CurrentCulture, "Ads conditions set to: {0}/{1}/{2}",
        _delayInSecondsBeforeFirstInterstitialAd, _delayInSecondsBetweenInterstitialAds, _maxGamesPlayedBetweenInterstitials);

    /// <summary>
    /// Gives the state's name and its progress, such as
    /// "InterstitialTooEarlyAndNotEnoughGamesPlayed - 6s/10s - 1/2".
    /// </summary>
    public string GetCurrentStateToString()
    {
        var state = GetCurrentConditionState();
        return string.Format(CultureInfo.CurrentCulture, "{0} - {1}", state, StatusText(state));
    }

    /// <summary>
    /// Shows elapsed time against the limit that governs the state. Seconds are rounded to whole
    /// numbers, so 9.6 of 10 reads "10s/10s" while the state is still too early.
    /// </summary>
    private string StatusText(InterstitialAdConditionState state) => state switch
    {
        InterstitialAdConditionState.FirstInterstitialReadyToShow or InterstitialAdConditionState.FirstInterstitialTooEarly =>
            string.Format(CultureInfo.CurrentCulture, "{0:0}s/{1:0}s", SinceLastInterstitial, _delayInSecondsBeforeFirstInterstitialAd),
        InterstitialAdConditionState.InterstitialTooEarlyAndNotEnoughGamesPlayed or InterstitialAdConditionState.EnoughGamesWerePlayed =>
            string.Format(CultureInfo.CurrentCulture, "{0:0}s/{1:0}s - {2:0}/{3:0}", SinceLastInterstitial, _delayInSecondsBetweenInterstitialAds,
                _gamesPlayedSinceLastInterstitial, _maxGamesPlayedBetweenInterstitials),
        InterstitialAdConditionState.RewardedVideoWasPlayedRecently =>
            string.Format(CultureInfo.CurrentCulture, "{0:0}s/{1:0}s", SinceLastRewardedVideo, RewardedVideoBlockSeconds),
        InterstitialAdConditionState.InterstitialReadyToShow =>
            string.Format(CultureInfo.CurrentCulture, "{0:0}s/{1:0}s", SinceLastInterstitial, _delayInSecondsBetweenInterstitialAds),
        _ => string.Empty,
    };
}
