using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>
/// The remaining time of a trip as the travel screens show it: hours (whole days dropped) and minutes, the
/// minutes one higher than the whole minutes left, so the last seconds still read as one minute.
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
        var hours = s / 3600 % 24;
        var minutes = s / 60 % 60;
        return hours > 0
            ? Localization.GetString(HoursAndMinutesKey, hours, minutes + 1)
            : Localization.GetString(MinutesKey, minutes + 1);
    }
}
