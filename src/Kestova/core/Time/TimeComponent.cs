using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestova.Config;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Json;
using Kestova.Platform.Engine.Networking;
using Kestova.Platform.Framework.Components;
using Kestova.Utils;

namespace Kestova;

/// <summary>
/// The web-corrected clock: a reference date-time and the real-time clock reading taken with it. The reference
/// starts as the device's local time; when the component starts it asks the time service once for its
/// wall-clock time and, when the answer reads well and is a usable reference (<see cref="IsUsableReference"/>),
/// takes that as the reference. With no service host configured nothing is sent and the device time stays the
/// reference. The answer is bounded: one longer than <see cref="MaxAnswerBytes"/>, or not whole after
/// <see cref="MaxAnswerSeconds"/>, is a failed fetch. No time stamp it gives is before 1970.
/// </summary>
public sealed partial class TimeComponent : FrameworkComponent
{
    public const string TAG = "Time";

    /// <summary>The build setting that names the time service's host (a base address with its scheme, host and port); empty by default.</summary>
    public const string HostSetting = "TimeServiceHost";

    public const string ApiPath = "/api/ip";

    /// <summary>The most bytes of an answer; a longer one is refused and its transfer stops.</summary>
    public const int MaxAnswerBytes = 16 * 1024;

    /// <summary>Seconds of real time the fetch may take in all, whatever it receives meanwhile.</summary>
    public const float MaxAnswerSeconds = 30f;

    /// <summary>The earliest service time taken as the reference.</summary>
    public static readonly DateTime MinUsableTime = new(2000, 1, 1);

    /// <summary>The first service time no longer taken (the year 2100 is the last one taken).</summary>
    public static readonly DateTime MaxUsableTime = new(2101, 1, 1);

    /// <summary>How far a service time may be from the device's clock and still be taken.</summary>
    public static readonly TimeSpan MaxDistanceFromDevice = TimeSpan.FromDays(3 * 366);

    private DateTime _referenceTime;
    private double _referenceRealTime;

    /// <summary>The time service's address: its host and "/api/ip"; empty when no host is configured.</summary>
    public string API_URL { get; private set; } = string.Empty;

    /// <summary>Whether the reference came from the time service.</summary>
    public bool IsWebTime { get; private set; }

    /// <summary>The reference date-time plus the real time elapsed since it was taken.</summary>
    public DateTime GetCurrentDateTime() => _referenceTime.AddSeconds(EngineTime.RealTimeSinceStartupAsDouble - _referenceRealTime);

    /// <summary><see cref="GetCurrentDateTime"/> taken as local time and converted to UTC, as Unix seconds or milliseconds; never below 0.</summary>
    public long GetCurrentTimeStamp(bool onlySeconds) => Math.Max(0L, DateUtil.ToUnix(DateUtil.FromLocal(GetCurrentDateTime()), onlySeconds));

    /// <summary>
    /// Whether a service time can be the reference: within the years 2000 to 2100, so that every date and stamp
    /// made from it can be computed, and within <see cref="MaxDistanceFromDevice"/> of the device's local time.
    /// </summary>
    public static bool IsUsableReference(DateTime serviceTime, DateTime deviceTime) =>
        serviceTime >= MinUsableTime && serviceTime < MaxUsableTime && (serviceTime - deviceTime).Duration() <= MaxDistanceFromDevice;

    protected override void OnWake()
    {
        base.OnWake();
        SetReference(DeviceTime.LocalNow);
        var host = BuildSettings.Get(HostSetting);
        API_URL = string.IsNullOrEmpty(host) ? string.Empty : host.TrimEnd('/') + ApiPath;
    }

    protected override void OnStart()
    {
        if (API_URL.Length == 0)
        {
            KestovaLogger.Log(TAG, "No time service host is configured; the device time is used.");
            return;
        }

        StartRoutine(FetchWebTime());
    }

    /// <summary>Reads the date and time of an answer's "datetime" text, the zone offset and fractions dropped; null when it has none.</summary>
    public static DateTime? ParseDateTime(string answerJson)
    {
        var data = EngineJson.FromJson<TimeData>(answerJson);
        if (string.IsNullOrEmpty(data.datetime)) return null;
        var date = DatePattern().Match(data.datetime);
        var time = TimePattern().Match(data.datetime);
        if (!date.Success || !time.Success) return null;
        return DateTime.TryParseExact(date.Value + " " + time.Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed)
            ? parsed
            : null;
    }

    private IEnumerator FetchWebTime()
    {
        using var request = new HttpRequest(API_URL) { TimeoutSeconds = MaxAnswerSeconds, MaxBodyLength = MaxAnswerBytes };
        yield return request.Send();
        if (request.Result != HttpResultKind.Success)
        {
            KestovaLogger.LogWarning(TAG, "Error: " + request.Error);
            yield break;
        }

        DateTime? parsed;
        try
        {
            parsed = ParseDateTime(request.Text);
        }
        catch (JsonFormatException ex)
        {
            KestovaLogger.LogWarning(TAG, "Error: " + ex.Message);
            yield break;
        }

        if (parsed == null)
        {
            KestovaLogger.LogWarning(TAG, "Error: the answer has no \"datetime\" of the form yyyy-MM-ddTHH:mm:ss; the device time is kept.");
            yield break;
        }

        if (!IsUsableReference(parsed.Value, DeviceTime.LocalNow))
        {
            KestovaLogger.LogWarning(TAG, FormattableString.Invariant($"Error: the service time {parsed.Value:yyyy-MM-dd HH:mm:ss} is not within {MinUsableTime:yyyy}-{MaxUsableTime.Year - 1} and {MaxDistanceFromDevice.TotalDays:0} days of the device time; the device time is kept."));
            yield break;
        }

        SetReference(parsed.Value);
        IsWebTime = true;
    }

    private void SetReference(DateTime reference)
    {
        _referenceTime = DateTime.SpecifyKind(reference, DateTimeKind.Unspecified);
        _referenceRealTime = EngineTime.RealTimeSinceStartupAsDouble;
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}")]
    private static partial Regex DatePattern();

    [GeneratedRegex(@"\d{2}:\d{2}:\d{2}")]
    private static partial Regex TimePattern();

    /// <summary>The time service's answer: one text field.</summary>
    public sealed class TimeData
    {
        public string datetime = string.Empty;
    }
}
