using Kestova.Platform.Engine.Clocks;
using Kestova.Utils;

namespace Kestova.UI.Util;

/// <summary>Unix time, the day stamp of today and the count-down texts.</summary>
public static class TimerUtil
{
    public const string DT = "d";
    public const string HT = "h";
    public const string MT = "m";
    public const string ST = "s";

    /// <summary>The device's local time converted to UTC, as Unix seconds or milliseconds (as <see cref="DateUtil.GetTimeStamp"/>).</summary>
    public static long GetTimeStamp(bool onlySeconds) => DateUtil.GetTimeStamp(onlySeconds);

    /// <summary>Unix seconds of today's local midnight: two moments are on one day when their day stamps agree.</summary>
    public static long GetCurrentDateStamp() => DateUtil.ToUnix(DateUtil.FromLocal(DeviceTime.LocalNow.Date), true);

    /// <summary>Splits max(<paramref name="time"/>, 0) seconds into days, hours, minutes and seconds.</summary>
    public static void OutCountDownTime(long time, out int d, out int h, out int m, out int s)
    {
        var t = Math.Max(time, 0L);
        d = (int)(t / 86400);
        h = (int)(t % 86400 / 3600);
        m = (int)(t % 3600 / 60);
        s = (int)(t % 60);
    }

    /// <summary>Total minutes and seconds: 3725 s gives "62:05".</summary>
    public static string GetCountDownTime_Colon_Two(long time)
    {
        OutCountDownTime(time, out var d, out var h, out var m, out var s);
        return string.Format("{0:d2}:{1:d2}", d * 1440L + h * 60 + m, s);
    }

    /// <summary>d:h:m with days left, else h:m:s, two digits each.</summary>
    public static string GetCountDownTime_Colon_Three(long time)
    {
        OutCountDownTime(time, out var d, out var h, out var m, out var s);
        return d > 0 ? string.Format("{0:d2}:{1:d2}:{2:d2}", d, h, m) : string.Format("{0:d2}:{1:d2}:{2:d2}", h, m, s);
    }

    /// <summary>The two largest units from the first that is not zero, the second left out when 0: "1d1h", "1d", "59s".</summary>
    public static string GetCountDownTime_Letter_Two(long time)
    {
        OutCountDownTime(time, out var d, out var h, out var m, out var s);
        if (d > 0) return Two(d, DT, h, HT);
        if (h > 0) return Two(h, HT, m, MT);
        if (m > 0) return Two(m, MT, s, ST);
        return string.Format("{0:d1}{1}", s, ST);
    }

    /// <summary>"1d1h" (minutes only when not 0), "1h2m5s" (seconds only when not 0), "2m5s", "5s".</summary>
    public static string GetCountDownTime_Letter_Three(long time)
    {
        OutCountDownTime(time, out var d, out var h, out var m, out var s);
        if (d > 0) return string.Format("{0:d1}{1}{2:d1}{3}", d, DT, h, HT) + Unit(m, MT);
        if (h > 0) return string.Format("{0:d1}{1}{2:d1}{3}", h, HT, m, MT) + Unit(s, ST);
        if (m > 0) return string.Format("{0:d1}{1}{2:d1}{3}", m, MT, s, ST);
        return string.Format("{0:d1}{1}", s, ST);
    }

    /// <summary>Days and hours, or hours and minutes, with letters (the second unit only when not 0); else "mm:ss".</summary>
    public static string GetCountDownTime_GuestFormat_1(long time)
    {
        OutCountDownTime(time, out var d, out var h, out var m, out var s);
        if (d > 0) return Two(d, DT, h, HT);
        if (h > 0) return Two(h, HT, m, MT);
        return string.Format("{0:d2}:{1:d2}", m, s);
    }

    /// <summary>"hh:mm:ss" without days; with days, days, hours and (unless 0) minutes with letters.</summary>
    public static string GetCountDownTime_GuestFormat_2(long time)
    {
        OutCountDownTime(time, out var d, out var h, out var m, out var s);
        if (d == 0) return string.Format("{0:d2}:{1:d2}:{2:d2}", h, m, s);
        return string.Format("{0:d1}{1}{2:d1}{3}", d, DT, h, HT) + Unit(m, MT);
    }

    /// <summary>The text of a count-down format.</summary>
    public static string GetCountDownTime(CountdownFormatType format, long time) => format switch
    {
        CountdownFormatType.Colon_Two => GetCountDownTime_Colon_Two(time),
        CountdownFormatType.Colon_Three => GetCountDownTime_Colon_Three(time),
        CountdownFormatType.Letter_Two => GetCountDownTime_Letter_Two(time),
        CountdownFormatType.Letter_Three => GetCountDownTime_Letter_Three(time),
        CountdownFormatType.GuestFormat_1 => GetCountDownTime_GuestFormat_1(time),
        CountdownFormatType.GuestFormat_2 => GetCountDownTime_GuestFormat_2(time),
        _ => GetCountDownTime_Colon_Two(time),
    };

    /// <summary>
    /// From a day up days and (unless 0) hours, from an hour up hours and (unless 0) minutes, below minutes and
    /// (unless 0) seconds; with <paramref name="showTip"/> each unit carries its letter, without it two units
    /// are joined by ':' and one unit is the bare number.
    /// </summary>
    public static string GetCountDownTimeStr(long time, bool showTip)
    {
        var t = Math.Max(time, 0L);
        var days = t / 86400;
        var hours = t / 3600 - 24 * days;
        var minutes = t / 60 % 60;
        var seconds = t % 60;
        var (big, bigUnit, small, smallUnit) = t >= 86400 ? (days, DT, hours, HT) : t >= 3600 ? (hours, HT, minutes, MT) : (minutes, MT, seconds, ST);
        if (small == 0) return showTip ? string.Format("{0:d1}{1}", big, bigUnit) : string.Format("{0:d1}", big);
        return showTip ? string.Format("{0:d1}{1}{2:d1}{3}", big, bigUnit, small, smallUnit) : string.Format("{0:d1}:{1:d1}", big, small);
    }

    private static string Two(int first, string firstUnit, int second, string secondUnit) =>
        string.Format("{0:d1}{1}", first, firstUnit) + Unit(second, secondUnit);

    private static string Unit(int value, string unit) => value == 0 ? string.Empty : string.Format("{0:d1}{1}", value, unit);
}
