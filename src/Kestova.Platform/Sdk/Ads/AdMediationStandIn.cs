using System.Text.Json;
using Kestova.Platform.Dispatch;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Sdk.Ads;

/// <summary>
/// The ad-mediation service in-process. It records every call, keeps which units hold a ready ad, and raises its
/// callbacks through the runtime's <see cref="AdEventReceiver"/>. A test drives it with the verbs below (fill, fail,
/// impression, reward, close, show error, click); with a <see cref="ScriptedAdPlan"/> it plays by itself.
/// Like a device, it sends the app to the background while a full-screen ad shows and brings it back when the ad
/// closes (<see cref="PausesAppAroundFullScreenAds"/>).
/// </summary>
/// <remarks>
/// A verb called on the main thread raises its callback at once (unless earlier callbacks still wait); called on
/// another thread, as the service's own thread would, it reaches the game at the receiver's next delivery. What the
/// stand-in does by itself (the pause around a show, a show that cannot play, the scripted timeline) is raised on its
/// own thread in that sense: it waits for the receiver's next delivery.
/// </remarks>
public sealed class AdMediationStandIn : IAdMediation, IFrameUpdater
{
    public const string DefaultEcpm = "4";
    public const string DefaultSourceName = "stand-in network";
    public const string NotReadyError = "no ad is ready for the unit";
    public const string ScreenBusyError = "another ad is on the screen";

    private readonly object _gate = new();
    private readonly EngineRuntime _runtime;
    private readonly AdCallbackRelay _relay;
    private readonly ScriptedAdPlan? _plan;
    private readonly Dictionary<(AdFormat Format, string UnitId), UnitState> _units = new();
    private readonly List<(double Due, long Seq, Action Step)> _timeline = new();
    private long _seq;
    private (AdFormat Format, string UnitId)? _onScreen;
    private bool _pausedForAd;

    /// <param name="runtime">The engine whose clock the ads' timeline follows and whose pause an ad on screen holds.</param>
    /// <param name="plan">Plays by itself when given; otherwise only the test's verbs make things happen.</param>
    public AdMediationStandIn(EngineRuntime runtime, ScriptedAdPlan? plan = null)
    {
        _runtime = runtime;
        _relay = AdCallbackRelay.Of(runtime);
        _plan = plan;
        if (plan != null) runtime.AddUpdater(FramePhase.Dispatch, DispatchOrder.SdkStandIns, this);
    }

    public event Action? Ready;
    public event Action<string, float>? BannerLoaded;
    public event Action<string, string>? BannerLoadFailed;
    public event Action<string, string>? LayerLoadFailed;
    public event Action<string>? BannerImpression;
    public event Action<string, string>? BannerShowFailed;
    public event Action<string>? BannerClicked;
    public event Action<string>? BannerClosed;
    public event Action<string>? RewardedLoaded;
    public event Action<string, string>? RewardedLoadFailed;
    public event Action<string>? RewardedImpression;
    public event Action<string, string>? RewardedVideoError;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedClosed;
    public event Action<string>? RewardedReward;
    public event Action<bool, string>? RewardedAllLayersLoaded;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialLoadFailed;
    public event Action<string>? InterstitialImpression;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? InterstitialClosed;
    public event Action<bool, string>? InterstitialAllLayersLoaded;
    public event Action<string, string>? InterstitialVideoError;

    /// <summary>Every call the game made, in order.</summary>
    public SdkCallLog Log { get; } = new();

    public bool IsScripted => _plan != null;

    /// <summary>The app id of the last <see cref="Start"/>; none before.</summary>
    public string? AppId { get; private set; }

    /// <summary>The "adSourceName" of the ad texts the stand-in builds.</summary>
    public string SourceName { get; set; } = DefaultSourceName;

    public bool PausesAppAroundFullScreenAds { get; set; } = true;

    /// <summary>The full-screen ad showing now, if any.</summary>
    public (AdFormat Format, string UnitId)? OnScreen
    {
        get
        {
            lock (_gate) return _onScreen;
        }
    }

    /// <summary>Callbacks raised but not yet delivered (no receiver yet, or raised off the main thread).</summary>
    public int WaitingCallbacks => _relay.PendingCount;

    /// <summary>The ad text of an ad: a JSON object with "adUnitId", "adSourceName" and "ecpm"; a null part is left out.</summary>
    public static string AdText(string? unitId, string? ecpm = DefaultEcpm, string? sourceName = DefaultSourceName)
    {
        var fields = new Dictionary<string, string>();
        if (unitId != null) fields["adUnitId"] = unitId;
        if (sourceName != null) fields["adSourceName"] = sourceName;
        if (ecpm != null) fields["ecpm"] = ecpm;
        return JsonSerializer.Serialize(fields);
    }

    // ---- Operations the game calls ----

    public void Start(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        Log.Add(nameof(Start), appId);
        AppId = appId;
        if (_plan != null) Schedule(_plan.StartSeconds, () => Emit(true, nameof(Ready), () => Ready?.Invoke()));
    }

    public void PrepareUnit(AdFormat format, string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        Log.Add(nameof(PrepareUnit), format, unitId);
    }

    public void SetBannerParameters(string unitId, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        ArgumentNullException.ThrowIfNull(parameters);
        Log.Add(nameof(SetBannerParameters), unitId, new Dictionary<string, object>(parameters));
    }

    public void CreateBanner(string unitId, BannerPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        Log.Add(nameof(CreateBanner), unitId, placement);
        lock (_gate) Unit(AdFormat.Banner, unitId).Shown = true;
        if (_plan != null) Schedule(_plan.FillSeconds, () => DoFill(true, AdFormat.Banner, unitId));
    }

    public void ShowBanner(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        Log.Add(nameof(ShowBanner), unitId);
        bool impression;
        lock (_gate)
        {
            var unit = Unit(AdFormat.Banner, unitId);
            impression = !unit.Shown && unit.Ready;
            unit.Shown = true;
        }

        if (impression && _plan != null) Emit(true, nameof(BannerImpression), () => BannerImpression?.Invoke(unitId));
    }

    public void HideBanner(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        Log.Add(nameof(HideBanner), unitId);
        lock (_gate) Unit(AdFormat.Banner, unitId).Shown = false;
    }

    public void Load(AdFormat format, string unitId, bool autoReload)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        if (format == AdFormat.Banner) throw new ArgumentException("A banner is requested with CreateBanner.", nameof(format));
        Log.Add(nameof(Load), format, unitId, autoReload);
        lock (_gate) Unit(format, unitId).AutoReload = autoReload;
        if (_plan != null) Schedule(_plan.FillSeconds, () => DoFill(true, format, unitId));
    }

    public bool IsReady(AdFormat format, string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        Log.Add(nameof(IsReady), format, unitId);
        lock (_gate) return _units.TryGetValue((format, unitId), out var unit) && unit.Ready;
    }

    public void Show(AdFormat format, string unitId, string? sceneId = null)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        if (format == AdFormat.Banner) throw new ArgumentException("A banner is shown with ShowBanner.", nameof(format));
        Log.Add(nameof(Show), format, unitId, sceneId);
        string? error = null;
        lock (_gate)
        {
            var unit = Unit(format, unitId);
            if (!unit.Ready) error = NotReadyError;
            else if (format.IsFullScreen() && _onScreen != null) error = ScreenBusyError;
            else
            {
                unit.Ready = false;
                if (format.IsFullScreen()) _onScreen = (format, unitId);
            }
        }

        if (error != null)
        {
            // A refused show leaves whatever is on the screen where it is.
            if (format is AdFormat.Rewarded or AdFormat.Interstitial) DoShowError(true, format, unitId, error, null, leaveScreen: false);
            return;
        }

        if (format.IsFullScreen() && PausesAppAroundFullScreenAds) Emit(true, "app pause", PauseForAd);
        if (_plan != null) PlayScripted(format, unitId, _plan);
    }

    public void EnterAdScene(AdFormat format, string unitId, string sceneId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        Log.Add(nameof(EnterAdScene), format, unitId, sceneId);
    }

    // ---- Verbs a test drives ----

    /// <summary>The service has started.</summary>
    public void BecomeReady() => Emit(false, nameof(Ready), () => Ready?.Invoke());

    /// <summary>A load of the unit filled: the unit is ready and its loaded callback follows.</summary>
    public void Fill(AdFormat format, string unitId) => DoFill(false, format, unitId);

    public void FailLoad(AdFormat format, string unitId, string error = "no fill")
    {
        lock (_gate) Unit(format, unitId).Ready = false;
        switch (format)
        {
            case AdFormat.Banner:
                Emit(false, nameof(BannerLoadFailed), () => BannerLoadFailed?.Invoke(unitId, error));
                break;
            case AdFormat.Rewarded:
                Emit(false, nameof(RewardedLoadFailed), () => RewardedLoadFailed?.Invoke(unitId, error));
                break;
            case AdFormat.Interstitial:
                Emit(false, nameof(InterstitialLoadFailed), () => InterstitialLoadFailed?.Invoke(unitId, error));
                break;
            default:
                throw NoCallback(format, "load failures");
        }
    }

    /// <summary>One network of the unit's mediation failed to fill.</summary>
    public void FailLayer(string unitId, string error = "no fill") =>
        Emit(false, nameof(LayerLoadFailed), () => LayerLoadFailed?.Invoke(unitId, error));

    public void AllLayersLoaded(AdFormat format, string unitId, bool anyFilled)
    {
        switch (format)
        {
            case AdFormat.Rewarded:
                Emit(false, nameof(RewardedAllLayersLoaded), () => RewardedAllLayersLoaded?.Invoke(anyFilled, unitId));
                break;
            case AdFormat.Interstitial:
                Emit(false, nameof(InterstitialAllLayersLoaded), () => InterstitialAllLayersLoaded?.Invoke(anyFilled, unitId));
                break;
            default:
                throw NoCallback(format, "whole-mediation answers");
        }
    }

    /// <summary>The ad was seen; full-screen formats report it with an ad text (built from the unit and eCPM unless given).</summary>
    public void Impression(AdFormat format, string unitId, string? ecpm = DefaultEcpm, string? adText = null) =>
        DoImpression(false, format, unitId, adText ?? AdText(unitId, ecpm, SourceName));

    /// <summary>The player earned the reward of the rewarded ad.</summary>
    public void Reward(string unitId, string? ecpm = DefaultEcpm, string? adText = null) =>
        DoReward(false, adText ?? AdText(unitId, ecpm, SourceName));

    /// <summary>The ad closed; a full-screen ad on the screen leaves it and the app comes back first.</summary>
    public void Close(AdFormat format, string unitId, string? ecpm = DefaultEcpm, string? adText = null) =>
        DoClose(false, format, unitId, adText ?? AdText(unitId, ecpm, SourceName));

    /// <summary>The ad could not be shown or stopped playing; a full-screen ad leaves the screen.</summary>
    public void ShowError(AdFormat format, string unitId, string error = "video error", string? adText = null) =>
        DoShowError(false, format, unitId, error, adText, leaveScreen: true);

    public void Click(AdFormat format, string unitId)
    {
        switch (format)
        {
            case AdFormat.Banner:
                Emit(false, nameof(BannerClicked), () => BannerClicked?.Invoke(unitId));
                break;
            case AdFormat.Rewarded:
                Emit(false, nameof(RewardedClicked), () => RewardedClicked?.Invoke(unitId));
                break;
            case AdFormat.Interstitial:
                Emit(false, nameof(InterstitialClicked), () => InterstitialClicked?.Invoke(unitId));
                break;
            default:
                throw NoCallback(format, "clicks");
        }
    }

    void IFrameUpdater.OnFrame(FrameClock clock)
    {
        while (true)
        {
            Action step;
            lock (_gate)
            {
                if (_timeline.Count == 0 || _timeline[0].Due > clock.UnscaledTimeAsDouble) return;
                step = _timeline[0].Step;
                _timeline.RemoveAt(0);
            }

            step();
        }
    }

    // ---- Inner workings ----

    private static ArgumentException NoCallback(AdFormat format, string what) =>
        new($"The service reports no {what} of {format} units.", nameof(format));

    private UnitState Unit(AdFormat format, string unitId)
    {
        if (!_units.TryGetValue((format, unitId), out var unit)) _units[(format, unitId)] = unit = new UnitState();
        return unit;
    }

    /// <summary>Raises a callback: queued for the receiver when it comes from the service's own thread, else as <see cref="AdCallbackRelay.Raise"/>.</summary>
    private void Emit(bool fromService, string what, Action deliver)
    {
        if (fromService) _relay.Post(what, deliver);
        else _relay.Raise(what, deliver);
    }

    private void DoFill(bool fromService, AdFormat format, string unitId)
    {
        bool bannerShown;
        lock (_gate)
        {
            var unit = Unit(format, unitId);
            unit.Ready = true;
            bannerShown = format == AdFormat.Banner && unit.Shown;
        }

        switch (format)
        {
            case AdFormat.Banner:
                Emit(fromService, nameof(BannerLoaded), () => BannerLoaded?.Invoke(unitId, 0f));
                if (bannerShown && fromService) Emit(true, nameof(BannerImpression), () => BannerImpression?.Invoke(unitId));
                break;
            case AdFormat.Rewarded:
                Emit(fromService, nameof(RewardedLoaded), () => RewardedLoaded?.Invoke(unitId));
                break;
            case AdFormat.Interstitial:
                Emit(fromService, nameof(InterstitialLoaded), () => InterstitialLoaded?.Invoke(unitId));
                break;
        }
    }

    private void DoImpression(bool fromService, AdFormat format, string unitId, string adText)
    {
        switch (format)
        {
            case AdFormat.Banner:
                Emit(fromService, nameof(BannerImpression), () => BannerImpression?.Invoke(unitId));
                break;
            case AdFormat.Rewarded:
                Emit(fromService, nameof(RewardedImpression), () => RewardedImpression?.Invoke(adText));
                break;
            case AdFormat.Interstitial:
                Emit(fromService, nameof(InterstitialImpression), () => InterstitialImpression?.Invoke(adText));
                break;
            default:
                throw NoCallback(format, "impressions");
        }
    }

    private void DoReward(bool fromService, string adText) =>
        Emit(fromService, nameof(RewardedReward), () => RewardedReward?.Invoke(adText));

    private void DoClose(bool fromService, AdFormat format, string unitId, string adText)
    {
        LeaveScreen(fromService, format, unitId);
        switch (format)
        {
            case AdFormat.Banner:
                Emit(fromService, nameof(BannerClosed), () => BannerClosed?.Invoke(unitId));
                break;
            case AdFormat.Rewarded:
                Emit(fromService, nameof(RewardedClosed), () => RewardedClosed?.Invoke(unitId));
                break;
            case AdFormat.Interstitial:
                Emit(fromService, nameof(InterstitialClosed), () => InterstitialClosed?.Invoke(adText));
                break;
        }
    }

    private void DoShowError(bool fromService, AdFormat format, string unitId, string error, string? adText, bool leaveScreen)
    {
        if (format is not (AdFormat.Banner or AdFormat.Rewarded or AdFormat.Interstitial)) throw NoCallback(format, "show errors");
        if (leaveScreen) LeaveScreen(fromService, format, unitId);
        switch (format)
        {
            case AdFormat.Banner:
                Emit(fromService, nameof(BannerShowFailed), () => BannerShowFailed?.Invoke(unitId, error));
                break;
            case AdFormat.Rewarded:
                var text = adText ?? AdText(unitId, null, SourceName);
                Emit(fromService, nameof(RewardedVideoError), () => RewardedVideoError?.Invoke(text, error));
                break;
            case AdFormat.Interstitial:
                Emit(fromService, nameof(InterstitialVideoError), () => InterstitialVideoError?.Invoke(unitId, error));
                break;
        }
    }

    /// <summary>The full-screen ad of the unit, when it is the one showing, leaves the screen and the app comes back.</summary>
    private void LeaveScreen(bool fromService, AdFormat format, string unitId)
    {
        lock (_gate)
        {
            if (_onScreen != (format, unitId)) return;
            _onScreen = null;
        }

        Emit(fromService, "app resume", ResumeAfterAd);
    }

    private void PauseForAd()
    {
        if (_runtime.IsPaused) return;
        _pausedForAd = true;
        _runtime.Pause();
    }

    private void ResumeAfterAd()
    {
        if (!_pausedForAd) return;
        _pausedForAd = false;
        _runtime.Resume();
    }

    private void PlayScripted(AdFormat format, string unitId, ScriptedAdPlan plan)
    {
        var adText = AdText(unitId, plan.Ecpm, SourceName);
        switch (format)
        {
            case AdFormat.Rewarded:
                Schedule(0, () => DoImpression(true, format, unitId, adText));
                Schedule(plan.WatchSeconds, () =>
                {
                    DoReward(true, adText);
                    DoClose(true, format, unitId, adText);
                    Reload(format, unitId, plan);
                });
                break;
            case AdFormat.Interstitial:
                Schedule(0, () => DoImpression(true, format, unitId, adText));
                Schedule(plan.WatchSeconds, () =>
                {
                    DoClose(true, format, unitId, adText);
                    Reload(format, unitId, plan);
                });
                break;
            default:
                Schedule(format.IsFullScreen() ? plan.WatchSeconds : 0, () =>
                {
                    DoClose(true, format, unitId, adText);
                    Reload(format, unitId, plan);
                });
                break;
        }
    }

    private void Reload(AdFormat format, string unitId, ScriptedAdPlan plan)
    {
        bool autoReload;
        lock (_gate) autoReload = Unit(format, unitId).AutoReload;
        if (autoReload) Schedule(plan.FillSeconds, () => DoFill(true, format, unitId));
    }

    /// <summary>A step of the scripted timeline, due that many unscaled seconds from now; steps due together keep their order.</summary>
    private void Schedule(double seconds, Action step)
    {
        lock (_gate)
        {
            var entry = (Due: _runtime.Clock.UnscaledTimeAsDouble + seconds, Seq: _seq++, Step: step);
            var index = _timeline.FindIndex(e => e.Due > entry.Due);
            _timeline.Insert(index < 0 ? _timeline.Count : index, entry);
        }
    }

    private sealed class UnitState
    {
        public bool Ready;
        public bool AutoReload;

        /// <summary>A banner: created and not hidden.</summary>
        public bool Shown;
    }
}
