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

    /// <summary>The local date-time of a Unix time in milliseconds.</summary>
    public static DateTime GetFromTimeStamp(long timeStamp) => DeviceTime.ToLocal(DateTimeOffset.UnixEpoch.AddTicks(timeStamp * TicksPerMillisecond));

    /// <summary>The local date-time of a Unix time in seconds.</summary>
    public static DateTime GetFromTimeStampSeconds(long timeStamp) => DeviceTime.ToLocal(DateTimeOffset.UnixEpoch.AddTicks(timeStamp * TicksPerSecond));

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
