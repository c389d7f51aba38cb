using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>
/// The remaining time of a trip as the travel screens show it: the whole minutes left (whole days dropped) plus one,
/// so the last seconds still read as one minute; up to an hour in minutes alone, past it in hours and minutes, the
/// minutes carried into the hours (59 min 30 s reads "60 min", 1 h 59 min 30 s "2 h 0 min").
/// </summary>
internal static class TravelTimeText
{
    public const string HoursAndMinutesKey = "UI/TravelTips/Time2";
    public const string MinutesKey = "UI/TravelTips/Time3";

    /// <summary>The text of <paramref name="seconds"/> left (rounded to the nearest second, halves to even); empty when negative.</summary>
    public static string Format(float seconds)
    {
        if (!float.IsFinite(seconds)) return string.Empty;
        var s = (long)Math.Round(seconds, MidpointRounding.ToEven);
        if (s < 0) return string.Empty;
        var shown = s / 60 % (24 * 60) + 1;
        return shown > 60
            ? Localization.GetString(HoursAndMinutesKey, shown / 60, shown % 60)
            : Localization.GetString(MinutesKey, shown);
    }
}
