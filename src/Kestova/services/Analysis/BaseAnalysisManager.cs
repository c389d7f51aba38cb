using System.Text;

namespace Kestova.Analysis;

/// <summary>
/// One analytics SDK behind the fan-out. Every operation does nothing here; a manager gives the ones its SDK
/// serves and says when it is ready.
/// </summary>
public abstract class BaseAnalysisManager
{
    public static readonly string TAG = "KestovaAnalysis";

    /// <summary>Maps an event name to the name this SDK gets, or to an empty text to drop it; none passes every event.</summary>
    protected IAnalysisEventFilter? eventFilter;

    /// <summary>The currency of revenue figures: "USD" at first.</summary>
    public string? CurrencyCode = "USD";

    protected bool isInitialized;

    public enum ResourceFlowType
    {
        Add = 0,
        Sub = 1,
    }

    public bool IsInitialized
    {
        get => isInitialized;
        set => isInitialized = value;
    }

    public virtual string SDKName => string.Empty;

    public virtual void OnEvent(string eventId, Dictionary<string, string?>? param)
    {
    }

    public virtual void OnParamRealTypeEvent(string eventId, Dictionary<string, object?>? param)
    {
    }

    public virtual void OnAdRevenueEvent(Dictionary<string, object?> param)
    {
    }

    public virtual void StartLevel(int level)
    {
    }

    public virtual void FailedLevel(int level)
    {
    }

    public virtual void FinishLevel(int level)
    {
    }

    public virtual void ShowAdScene(string sceneId)
    {
    }

    public virtual void ClickShowRewardAdBtn(string sceneId)
    {
    }

    public virtual void OnAppPause(bool paused)
    {
    }

    public virtual void SendCustomInstallEvent()
    {
    }

    public virtual void OnResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId)
    {
    }

    /// <summary>The table as diagnostic text after <paramref name="log"/>: each entry as "key: value,".</summary>
    public string LogParam(string log, Dictionary<string, string?>? param)
    {
        var text = new StringBuilder(log);
        if (param != null)
        {
            foreach (var (key, value) in param) text.Append(key).Append(": ").Append(value).Append(',');
        }

        return text.ToString();
    }
}
