using System.Globalization;
using Kestova.UI.Util;
using Kestova.Utils;

namespace Kestova.Reward;

/// <summary>
/// The daily sign-in's bookkeeping: the day stamps of the last sign-in and of the last ad sign-in (Unix seconds of
/// the local midnight that began the day, saved as decimal text) and the streak of consecutive days. Days are
/// local calendar days, so a gap across a daylight-saving change counts as the days it spans.
/// </summary>
public sealed class SignInController
{
    public const string LastSignInDateKey = "LastSignInDate";
    public const string LastAdsSignInDateKey = "LastAdsSignInDate";
    public const string ConsecutiveSignInDaysKey = "ConsecutiveSignInDays";

    private readonly Dictionary<int, RewardInfo> _signRewardInfos = new();

    /// <summary>The days of a full streak; nothing sets it in this game, so it is 0.</summary>
    public int MaxSignInDays { get; }

    public bool HasDailyRewardToBeReceived() => GetLastSignInDateStamp() < TimerUtil.GetCurrentDateStamp();

    public bool HasAdsDailyRewardToBeReceived() => GetLastAdsSignInDateStamp() < TimerUtil.GetCurrentDateStamp();

    public long GetLastSignInDateStamp() => ReadStamp(LastSignInDateKey);

    public long GetLastAdsSignInDateStamp() => ReadStamp(LastAdsSignInDateKey);

    /// <summary>
    /// The streak: 0 with no sign-in or when a whole calendar day has been missed; otherwise the saved count,
    /// except that a streak at the maximum starts again once today has not been signed yet.
    /// </summary>
    public int GetConsecutiveSignInDays()
    {
        var today = TimerUtil.GetCurrentDateStamp();
        var last = GetLastSignInDateStamp();
        if (last == 0 || CalendarDaysBetween(last, today) >= 2) return 0;
        var days = GameEntry.Setting.GetInt(ConsecutiveSignInDaysKey, 0);
        return last == today || days != MaxSignInDays ? days : 0;
    }

    public int GetSignInRewardDayId() => GetConsecutiveSignInDays() + 1;

    /// <summary>The day whose reward is current: the next day while today's reward is due, else the day signed last.</summary>
    public int GetCurrentRewardDayId() => GetConsecutiveSignInDays() + (HasDailyRewardToBeReceived() ? 1 : 0);

    /// <summary>The rewards of a sign-in day; null for a day the table does not hold.</summary>
    public RewardInfo? GetSignInRewardInfo(int dayId) => _signRewardInfos.GetValueOrDefault(dayId);

    public void UpdateSignInDate() => WriteToday(LastSignInDateKey);

    public void UpdateAdsSignInDate() => WriteToday(LastAdsSignInDateKey);

    public void SetConsecutiveSignInDays(int days) => GameEntry.Setting.SetInt(ConsecutiveSignInDaysKey, days);

    /// <summary>Nothing fills the reward table in this game.</summary>
    public void InitSignInData()
    {
    }

    /// <summary>The coin picture of a sign-in day: a bigger pile for later days of the week, a plain coin outside it.</summary>
    public string GetGoldRewardIconName(int dayId)
    {
        var name = dayId switch
        {
            1 or 2 => "SignIn/jinbi1",
            3 or 4 => "SignIn/jinbi2",
            5 or 6 => "SignIn/jinbi3",
            7 => "SignIn/jinbi4",
            _ => "Common/img_coin",
        };
        return AssetUtil.GetDynamicSpriteAsset(name, true);
    }

    /// <summary>How many local calendar days lie from one day stamp's day to another's.</summary>
    public static int CalendarDaysBetween(long fromStamp, long toStamp) =>
        (DateUtil.GetFromTimeStampSeconds(toStamp).Date - DateUtil.GetFromTimeStampSeconds(fromStamp).Date).Days;

    // Only decimal stamps are written; anything else reads as no sign-in.
    private static long ReadStamp(string key) =>
        long.TryParse(GameEntry.Setting.GetString(key, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stamp) ? stamp : 0L;

    private static void WriteToday(string key) =>
        GameEntry.Setting.SetString(key, TimerUtil.GetCurrentDateStamp().ToString(CultureInfo.InvariantCulture));
}
