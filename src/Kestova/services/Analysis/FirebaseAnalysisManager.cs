using System.Globalization;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Analytics;

namespace Kestova.Analysis;

/// <summary>Named events with their parameters to the event-analytics service; ready as soon as it is made.</summary>
public sealed class FirebaseAnalysisManager : BaseAnalysisManager
{
    private readonly IEventAnalytics _sdk = SdkServices.Current.EventAnalytics;

    /// <summary>The configuration is not read: the service configures itself.</summary>
    public FirebaseAnalysisManager(BuildConfig? buildConfig)
    {
        IsInitialized = true;
    }

    public override string SDKName => "FIREBASE";

    /// <summary>One text parameter per entry, in the table's order; no table sends the name alone.</summary>
    public override void OnEvent(string eventId, Dictionary<string, string?>? param)
    {
        if (param == null)
        {
            _sdk.LogEvent(eventId);
            return;
        }

        var parameters = new AnalyticsParameter[param.Count];
        var i = 0;
        foreach (var (key, value) in param) parameters[i++] = AnalyticsParameter.Text(key, value);
        _sdk.LogEvent(eventId, parameters);
    }

    /// <summary>Floats become float parameters and integers integer parameters, each read back from its text; anything else its text.</summary>
    public override void OnParamRealTypeEvent(string eventId, Dictionary<string, object?>? param)
    {
        if (param == null)
        {
            _sdk.LogEvent(eventId);
            return;
        }

        var parameters = new AnalyticsParameter[param.Count];
        var i = 0;
        foreach (var (key, value) in param)
        {
            var text = Convert.ToString(value, CultureInfo.CurrentCulture);
            parameters[i++] = value switch
            {
                float or double => AnalyticsParameter.Number(key, double.Parse(text!, NumberStyles.Float, CultureInfo.CurrentCulture)),
                int or long => AnalyticsParameter.Integer(key, long.Parse(text!, NumberStyles.Integer, CultureInfo.CurrentCulture)),
                _ => AnalyticsParameter.Text(key, value == null ? null : text),
            };
        }

        _sdk.LogEvent(eventId, parameters);
    }

    public override void StartLevel(int level) =>
        _sdk.LogEvent(EventAnalyticsNames.LevelStart, AnalyticsParameter.Integer(EventAnalyticsNames.Level, level));

    public override void FinishLevel(int level) =>
        _sdk.LogEvent(EventAnalyticsNames.LevelEnd, AnalyticsParameter.Integer(EventAnalyticsNames.Level, level));
}
