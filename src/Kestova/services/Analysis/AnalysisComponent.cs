using System.Collections;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Resources;
using Kestova.Utils;

namespace Kestova.Analysis;

/// <summary>
/// The one entry point for analytics: every call goes to each SDK manager in turn. Named events wait in a queue
/// until every manager is ready; a switch turns all sending off. A manager that fails on a call is logged and
/// the others still get it.
/// </summary>
public sealed class AnalysisComponent : FrameworkComponent
{
    public static readonly string TAG = "KestovaAnalysis";

    private readonly List<BaseAnalysisManager> analysisList = new();
    private readonly Queue<(string EventId, Dictionary<string, string?> Param)> eventQueue = new();
    private bool eventEnabled = true;
    private bool _initRan;
    private bool _droppingWarned;

    /// <summary>True when no manager is in the list or every one is ready.</summary>
    public bool IsInitialized
    {
        get
        {
            foreach (var manager in analysisList)
            {
                if (!manager.IsInitialized) return false;
            }

            return true;
        }
    }

    /// <summary>The sending switch; it is looked at when a call comes in, so events already queued still go out.</summary>
    public bool EventEnabled
    {
        get => eventEnabled;
        set
        {
            eventEnabled = value;
            if (!value) KestovaLogger.LogWarning(TAG, "analysis event log is disabled!");
        }
    }

    public IReadOnlyList<BaseAnalysisManager> EnabledSdkList => analysisList.AsReadOnly();

    /// <summary>Named events waiting for the managers.</summary>
    internal int QueuedEventCount => eventQueue.Count;

    /// <summary>
    /// Builds the event-analytics and the revenue-attribution managers from the build configuration (a manager that
    /// cannot be built, or whose configuration is missing, is left out) and starts sending the queued events.
    /// </summary>
    public void Init()
    {
        try
        {
            var buildConfig = BuiltinAssets.Load<BuildConfig>(BuildConfig.AssetName)
                              ?? throw new InvalidOperationException($"The build configuration asset \"{BuildConfig.AssetName}\" is missing.");
            try
            {
                AddAnalysisManager(new FirebaseAnalysisManager(buildConfig));
            }
            catch (Exception ex)
            {
                KestovaLogger.LogError(TAG, "firebase analysis sdk init failed: " + ex.Message);
            }

            var singularConfig = buildConfig.VantorI18n.SingularConfig;
            try
            {
                // A manager without its configuration never becomes ready; start-up must not wait for it.
                var singular = new SingularAnalysisManager(singularConfig);
                if (singular.IsInitialized) AddAnalysisManager(singular);
            }
            catch (Exception ex)
            {
                KestovaLogger.LogError(TAG, "singular analysis sdk init failed: " + ex.Message);
            }

            StartRoutine(SendQueuedEvents());
        }
        catch (Exception ex)
        {
            KestovaLogger.LogError(TAG, "analysis sdk init failed: " + ex.Message);
        }
        finally
        {
            _initRan = true;

            // With no manager nothing would ever take what waits.
            if (analysisList.Count == 0) eventQueue.Clear();
        }
    }

    public void AddAnalysisManager(BaseAnalysisManager analysisManager)
    {
        ArgumentNullException.ThrowIfNull(analysisManager);
        analysisList.Add(analysisManager);
    }

    /// <summary>
    /// Sends a named event: at once when every manager is ready, else a copy of its parameters waits in the queue,
    /// so the caller may release its table right after. Once start-up has built no usable manager, events are dropped.
    /// </summary>
    public void OnEvent(string eventId, Dictionary<string, string?>? param)
    {
        if (!eventEnabled) return;
        if (analysisList.Count > 0 && IsInitialized)
        {
            FanOut(eventId, param ?? new Dictionary<string, string?>());
            return;
        }

        if (analysisList.Count == 0 && _initRan)
        {
            // Nothing would ever take the queue: no manager could be built.
            if (!_droppingWarned) KestovaLogger.LogWarning(TAG, "no analysis sdk is usable; events are dropped.");
            _droppingWarned = true;
            return;
        }

        eventQueue.Enqueue((eventId, param == null ? new Dictionary<string, string?>() : new Dictionary<string, string?>(param)));
    }

    public void OnParamRealTypeEvent(string eventId, Dictionary<string, object?>? param)
    {
        if (!eventEnabled) return;
        var table = param ?? new Dictionary<string, object?>();
        ForEachManager(m => m.OnParamRealTypeEvent(eventId, table));
    }

    public void OnAdRevenueEvent(Dictionary<string, object?>? param)
    {
        if (param == null || !eventEnabled) return;
        ForEachManager(m => m.OnAdRevenueEvent(param));
    }

    public void StartLevel(int level) => Send(m => m.StartLevel(level));

    public void FailedLevel(int level) => Send(m => m.FailedLevel(level));

    public void FinishLevel(int level) => Send(m => m.FinishLevel(level));

    public void ShowAdScene(string sceneId) => Send(m => m.ShowAdScene(sceneId));

    public void ClickShowRewardAdBtn(string sceneId) => Send(m => m.ClickShowRewardAdBtn(sceneId));

    public void OnResourceEvent(BaseAnalysisManager.ResourceFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        Send(m => m.OnResourceEvent(flowType, currency, amount, itemType, itemId));

    public void SendCustomInstallEvent() => Send(m => m.SendCustomInstallEvent());

    /// <summary>The managers hear of pauses and resumes also while sending is off.</summary>
    protected override void OnAppPause(bool paused) => ForEachManager(m => m.OnAppPause(paused));

    private void Send(Action<BaseAnalysisManager> call)
    {
        if (eventEnabled) ForEachManager(call);
    }

    private void FanOut(string eventId, Dictionary<string, string?> param) => ForEachManager(m => m.OnEvent(eventId, param));

    // Each manager in list order; one that throws is logged under its class name and the next still runs.
    private void ForEachManager(Action<BaseAnalysisManager> call)
    {
        foreach (var manager in analysisList.ToArray())
        {
            try
            {
                call(manager);
            }
            catch (Exception ex)
            {
                KestovaLogger.LogError(manager.GetType().Name, ex.Message);
            }
        }
    }

    // The first pass runs inside Init; then once a frame, at its end, until the managers are ready and the queue is empty.
    private IEnumerator SendQueuedEvents()
    {
        while (true)
        {
            if (IsInitialized && eventQueue.Count == 0) yield break;
            while (IsInitialized && eventQueue.Count > 0)
            {
                var (eventId, param) = eventQueue.Dequeue();
                FanOut(eventId, param);
            }

            yield return WaitEndOfFrame.Instance;
        }
    }
}
