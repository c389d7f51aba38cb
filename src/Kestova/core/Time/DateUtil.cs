using Kestova.Platform.Engine.Clocks;

namespace Kestova.Utils;

/// <summary>
/// Unix time on the device's clock. A whole number of seconds or milliseconds is the exact elapsed time rounded
/// to the nearest, halves to the even neighbour; local date-times are in the device's time zone.
/// </summary>
public static class DateUtil
{
    private const long TicksPerSecond = TimeSpan.TicksPerSecond;
    private const long TicksPerMillisecond = TimeSpan.TicksPerMillisecond;

    /// <summary>The current Unix time, in seconds when <paramref name="onlySeconds"/>, else milliseconds.</summary>
    public static long GetTimeStamp(bool onlySeconds) => ToUnix(DeviceTime.UtcNow, onlySeconds);

    // The ticks from the Unix epoch to the first and the last instant a date-time holds.
    private static readonly long FirstTicks = DateTimeOffset.MinValue.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
    private static readonly long LastTicks = DateTimeOffset.MaxValue.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;

    /// <summary>The local date-time of a Unix time in milliseconds.</summary>
    public static DateTime GetFromTimeStamp(long timeStamp) => FromUnix(timeStamp, TicksPerMillisecond);

    /// <summary>The local date-time of a Unix time in seconds.</summary>
    public static DateTime GetFromTimeStampSeconds(long timeStamp) => FromUnix(timeStamp, TicksPerSecond);

    /// <summary>An instant as Unix seconds or milliseconds, rounded halves to even.</summary>
    public static long ToUnix(DateTimeOffset instant, bool onlySeconds)
    {
        var ticks = instant.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        return RoundHalfToEven(ticks, onlySeconds ? TicksPerSecond : TicksPerMillisecond);
    }

    /// <summary>The instant of a local date-time of the device's zone; a time that the clocks skip counts from the skip's end.</summary>
    public static DateTimeOffset FromLocal(DateTime local)
    {
        var zone = DeviceTime.Zone;
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        while (zone.IsInvalidTime(unspecified)) unspecified = unspecified.AddMinutes(1);
        return new DateTimeOffset(unspecified, zone.GetUtcOffset(unspecified));
    }

    // A time past what a date-time holds (a damaged save's) reads as the calendar's first or last instant, so that
    // no print or screen throws on it.
    private static DateTime FromUnix(long timeStamp, long unit) =>
        DeviceTime.ToLocal(DateTimeOffset.UnixEpoch.AddTicks(Math.Clamp(timeStamp, FirstTicks / unit, LastTicks / unit) * unit));

    private static long RoundHalfToEven(long value, long unit)
    {
        var quotient = Math.DivRem(value, unit, out var remainder);
        if (remainder < 0)
        {
            quotient--;
            remainder += unit;
        }

        var twice = remainder * 2;
        if (twice > unit || (twice == unit && (quotient & 1) != 0)) quotient++;
        return quotient;
    }
}
