using System.Globalization;
using Kestova.Platform.Engine.Clocks;

namespace Kestova.Tests.Support;

/// <summary>
/// A device clock in New York, whatever the machine's own zone: in 2026 its clocks go forward an hour at 2:00 on
/// 8 March and back an hour at 2:00 on 1 November, so a day there can last 23 or 25 hours.
/// </summary>
public static class NewYork
{
    public static TimeZoneInfo Zone { get; } = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");

    /// <summary>An instant written with its offset, "2026-11-01 01:30 -04:00", so that a repeated hour is not ambiguous.</summary>
    public static DateTimeOffset At(string local) => DateTimeOffset.ParseExact(local, "yyyy-MM-dd HH:mm zzz", CultureInfo.InvariantCulture);

    public static ManualDeviceClock Clock(string local) => new(At(local), Zone);
}
