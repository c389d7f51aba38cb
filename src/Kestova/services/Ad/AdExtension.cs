using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Engine.Clocks;
using Kestova.Utils;

namespace Kestova.Ad;

/// <summary>Placements whose rewarded ads are counted per day.</summary>
public enum AdScene
{
    FreeGetCurrency = 1,
}

/// <summary>The daily count of rewarded ads per ad scene, kept in the settings store; a day begins at local midnight.</summary>
public static class AdExtension
{
    /// <summary>Rewarded ads counted for the scene ({0}: its number) on the day of the last count.</summary>
    public static readonly string AdCountKey = "ad_count_{0}";

    /// <summary>Unix seconds of the scene's last count, as decimal text.</summary>
    public static readonly string AdWatchTimeKey = "ad_time_{0}";

    // The Unix seconds whose local date-time exists in every zone (a day inside the calendar's ends); a saved
    // time outside them belongs to no day.
    private static readonly long MinUnixSeconds = DateTimeOffset.MinValue.ToUnixTimeSeconds() + 86400;
    private static readonly long MaxUnixSeconds = DateTimeOffset.MaxValue.ToUnixTimeSeconds() - 86400;

    /// <summary>Rewarded ads counted today for the scene: 0 when none were, or the last count was on another day.</summary>
    public static int GetAdCountToday(this AdComponent adComponent, AdScene adScene)
    {
        var settings = GameEntry.Setting;
        var countKey = Key(AdCountKey, adScene);
        if (!settings.HasSetting(countKey)) return 0;
        if (!long.TryParse(settings.GetString(Key(AdWatchTimeKey, adScene), string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var lastCount))
        {
            lastCount = 0;
        }

        if (lastCount < MinUnixSeconds || lastCount > MaxUnixSeconds) return 0;
        if (DateUtil.GetFromTimeStampSeconds(lastCount).Date != DeviceTime.LocalNow.Date) return 0;
        return settings.GetInt(countKey);
    }

    /// <summary>Counts <paramref name="count"/> more ads for the scene today; false, and nothing written, once today's limit is reached.</summary>
    public static bool AddAdCount(this AdComponent adComponent, AdScene adScene, int count)
    {
        var today = adComponent.GetAdCountToday(adScene);
        if (today >= Constant.Ad.AdCount[(int)adScene]) return false;
        var settings = GameEntry.Setting;
        settings.SetInt(Key(AdCountKey, adScene), today + count);
        settings.SetString(Key(AdWatchTimeKey, adScene), DateUtil.GetTimeStamp(true).ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private static string Key(string pattern, AdScene adScene) => string.Format(CultureInfo.InvariantCulture, pattern, (int)adScene);
}
