using System.Globalization;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Localisation;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Share;

/// <summary>
/// Pays gold for sharing a recording, up to <see cref="MaxShareTimes"/> times a day. The count belongs to the
/// local calendar day of the last share: the first share on a later day starts it again.
/// </summary>
public sealed class ShareComponent : FrameworkComponent
{
    public const string ShareVideoTimesDailyKey = "share_v_times_daily";
    public const string LastShareVideoTimeKey = "share_v_last_time";
    public const int MaxShareTimes = 5;
    public const string ShareSuccessKey = "UI/Share/ShareSuccess1";
    public const string ShareLimitKey = "UI/Share/ShareSuccess2";

    private int _shareTimesDaily;

    // Unix seconds of the last share; 0 (1970) when none is saved or the saved text is not a number.
    private long _lastShareVideoTime;

    // The component reads the store when it starts, before the entry object has filled its slots.
    private static SettingsStore Setting => ComponentRegistry.Get<SettingsStore>()!;

    /// <summary>Whether the count allows another paid share; the day change is applied only by <see cref="Share"/>.</summary>
    public bool CanGetShareReward() => _shareTimesDaily < MaxShareTimes;

    /// <summary>Starts the count again when today began after the last share.</summary>
    public void UpdateShareTimes()
    {
        var today = GameEntry.Time.GetCurrentDateTime().Date;
        if (today <= DateUtil.GetFromTimeStampSeconds(_lastShareVideoTime)) return;
        _shareTimesDaily = 0;
        Setting.SetInt(ShareVideoTimesDailyKey, 0);
    }

    /// <summary>
    /// A share has been made: it is dated now, and while today's count allows it pays the reward in gold, says so
    /// and tells the record button; at the limit it only says that today's rewards are had.
    /// </summary>
    public void Share()
    {
        UpdateShareTimes();
        _lastShareVideoTime = GameEntry.Time.GetCurrentTimeStamp(true);
        Setting.SetString(LastShareVideoTimeKey, _lastShareVideoTime.ToString(CultureInfo.InvariantCulture));
        if (_shareTimesDaily >= MaxShareTimes)
        {
            ShowTips(Localization.GetString(ShareLimitKey));
            return;
        }

        _shareTimesDaily = Math.Min(MaxShareTimes, _shareTimesDaily + 1);
        Setting.SetInt(ShareVideoTimesDailyKey, _shareTimesDaily);
        GameEntry.Currency.Add(CurrencyType.Gold, Constant.ShareVideoReward, true, 1, false, 0);
        ShowTips(Localization.GetString(ShareSuccessKey, Constant.ShareVideoReward));
        GameEntry.Event.Fire(this, ShareVideoRewardEndedTodayEventArgs.Create(null));
    }

    protected override void OnStart()
    {
        _shareTimesDaily = Setting.GetInt(ShareVideoTimesDailyKey, 0);
        _lastShareVideoTime = long.TryParse(Setting.GetString(LastShareVideoTimeKey, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var time) ? time : 0L;
    }

    private static void ShowTips(string text) => CommonTips.Show(text);
}
