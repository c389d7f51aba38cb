namespace Kestova.Analysis;

/// <summary>Decides per SDK which named events it gets.</summary>
public interface IAnalysisEventFilter
{
    /// <summary>The event name to send to the SDK, or an empty text to drop the event for it.</summary>
    string FilterEvent(string eventId, Dictionary<string, string?>? param);
}

/// <summary>Drops every named event.</summary>
public abstract class DropAllAnalysisEventFilter : IAnalysisEventFilter
{
    public string FilterEvent(string eventId, Dictionary<string, string?>? param) => string.Empty;
}

public sealed class AdjustAnalysisEventFilter : DropAllAnalysisEventFilter
{
    /// <summary>Event names of that SDK by the game's names; none are mapped.</summary>
    public readonly Dictionary<string, string> adjustEventName = new();
}

public sealed class AppsFlyerAnalysisEventFilter : DropAllAnalysisEventFilter
{
}

public sealed class SingularAnalysisEventFilter : DropAllAnalysisEventFilter
{
}

public sealed class TrackingAnalysisEventFilter : DropAllAnalysisEventFilter
{
}
