/*
 * Checks when a share pays gold, through the toast, the balance and the saved daily count. Some
 * tests call the share component directly, others go through the record button and the offer it
 * opens. Cases about a new day start the host on a folder of saved data with a New York clock, so
 * the count and the time of the last share are there from the start. As no gold is saved, Init
 * gives 100, and the expected balances build on that.
 */
using System.Globalization;
using Kestova.Currency;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Share;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Progression;

/// <summary>The share reward: gold for up to five shares a calendar day, offered by the record button and its popup.</summary>
public sealed class ShareRewardTests
{
    private const string PaidToast = "Shared! You got 10 gold.";
    private const string LimitToast = "Shared! You have had all of today's share rewards.";

    private static int Gold => GameEntry.Currency.Get(CurrencyType.Gold, 1);

    /// <summary>
    /// Null when no toast is open, so a missing toast shows up as a failed comparison and not as an
    /// exception.
    /// </summary>
    private static string? Toast => (GameEntry.UI.GetPopup(CommonTips.PopupName) as CommonTips)?.tips?.Text;

    /// <summary>
    /// A wrong path throws here, at the lookup, rather than in a later assertion.
    /// </summary>
    private static SceneObject Child(Component owner, string path) => owner.Transform.Find(path)!.SceneObject;

    /// <summary>A share, the toast it opens (on the next frame), and time for the toast to go.</summary>
    private static string? ShareAndReadToast(GameHost game)
    {
        GameEntry.Share.Share();
        game.Host.Step();
        var toast = Toast;
        // The text is kept before the wait. Without the wait the next share could be checked
        // against the toast of this one.
        game.Host.RunFor(2.5f);
        return toast;
    }

    /// <summary>
    /// Settings go into the folder before the host is created, since it reads them from there. The
    /// last share is passed as raw text, so that a case can save something that is no time at all.
    /// </summary>
    private static GameHost BootWithSavedShares(int count, string lastShareText, string now)
    {
        var folder = GameWorld.SavedDataFolder(
            new Dictionary<string, int> { [ShareComponent.ShareVideoTimesDailyKey] = count },
            new Dictionary<string, string> { [ShareComponent.LastShareVideoTimeKey] = lastShareText });
        var game = new GameHost(folder, NewYork.Clock(now));
        game.Host.FrameLength = 0.05f;
        GameEntry.Currency.Init();
        return game;
    }

    /// <summary>
    /// Gives the form in which the last share is saved: whole Unix seconds as digits, the same in
    /// any culture.
    /// </summary>
    private static string UnixText(string local) => NewYork.At(local).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Five_shares_in_a_day_pay_ten_gold_each_and_the_sixth_pays_nothing_but_is_still_dated()
    {
        using var game = new GameHost();
        game.Host.FrameLength = 0.05f;
        GameEntry.Currency.Init();
        var paidEvents = 0;
        GameEntry.Event.Subscribe(ShareVideoRewardEndedTodayEventArgs.EventId, (_, _) => paidEvents++);

        // ToList makes the six shares happen here. Left lazy, they would run only while the toasts
        // are compared, and again if the sequence were read twice.
        var toasts = Enumerable.Range(0, 6).Select(_ => ShareAndReadToast(game)).ToList();

        Assert.Equal(Enumerable.Repeat(PaidToast, 5).Append(LimitToast), toasts);
        // 100 from the first start and five times 10; the sixth share adds nothing and raises no
        // event.
        Assert.Equal(150, Gold);
        Assert.Equal(5, paidEvents);
        Assert.Equal(5, GameEntry.Setting.GetInt(ShareComponent.ShareVideoTimesDailyKey));
        Assert.False(GameEntry.Share.CanGetShareReward());
        // The sixth share is followed by one frame of 0.05 s and a wait of 2.5 s, hence the
        // tolerance of 3 seconds. The time of the fifth share would lie about twice as far back
        // and fail.
        Assert.Equal(GameEntry.Time.GetCurrentTimeStamp(true), long.Parse(GameEntry.Setting.GetString(ShareComponent.LastShareVideoTimeKey), CultureInfo.InvariantCulture), 3L);
        Assert.Empty(game.Host.Exceptions);
    }

    /// <summary>A count of five saved with the last share; whether the next share starts a new day's count and pays.</summary>
    [Theory]
    [InlineData("2026-06-10 23:30 -04:00", "2026-06-11 00:10 -04:00", true)]
    [InlineData("2026-06-11 00:10 -04:00", "2026-06-11 23:50 -04:00", false)]
    [InlineData("2026-03-07 23:59 -05:00", "2026-03-08 03:00 -04:00", true)]
    [InlineData("2026-03-08 00:30 -05:00", "2026-03-08 23:30 -04:00", false)]
    [InlineData("2026-11-01 01:30 -04:00", "2026-11-01 01:10 -05:00", false)]
    [InlineData("2026-11-01 23:30 -05:00", "2026-11-02 00:05 -05:00", true)]
    [InlineData("not a time", "2026-06-11 12:00 -04:00", true)]
    public void A_share_on_a_later_local_calendar_day_starts_the_count_again_across_daylight_saving_changes(string lastShare, string now, bool paid)
    {
        var lastShareText = lastShare.StartsWith("20", StringComparison.Ordinal) ? UnixText(lastShare) : lastShare;
        using var game = BootWithSavedShares(5, lastShareText, now);
        // False even when a new day has begun: the question looks at the saved count, and only the
        // next share starts it again.
        Assert.False(GameEntry.Share.CanGetShareReward());

        var toast = ShareAndReadToast(game);

        Assert.Equal(paid ? PaidToast : LimitToast, toast);
        Assert.Equal(paid ? 110 : 100, Gold);
        // The calendar date decides, not the hours passed: 23:30 to 00:10 is 40 minutes and pays
        // as share 1, while 00:10 to 23:50 the same day leaves the count at 5. When the clocks go
        // back, 01:10 comes after 01:30 and is still the same day.
        Assert.Equal(paid ? 1 : 5, GameEntry.Setting.GetInt(ShareComponent.ShareVideoTimesDailyKey));
    }

    [Fact]
    public void The_record_button_offers_the_reward_after_a_recording_and_its_popup_pays_only_through_its_share_button()
    {
        using var game = new GameHost();
        game.Host.FrameLength = 0.05f;
        GameEntry.Currency.Init();
        var button = RecordButton.Create(WidgetStage.Canvas().Transform, new Vector2(0f, -600f));
        game.Host.Step();
        var tips = Child(button, "Tips");
        var idle = Child(button, "RecordState");
        var recording = Child(button, "RecordingState");

        // Step: idle, with the hint of the reward.
        Assert.True(tips.ActiveSelf && idle.ActiveSelf && !recording.ActiveSelf);
        Assert.Equal("Share a recording: +10 gold", Child(button, "Tips/TipsText").GetComponent<Platform.Engine.UI.Label>()!.Text);

        // Step: recording hides the hint and the idle look.
        game.Host.TapOn(idle);
        Assert.True(!tips.ActiveSelf && !idle.ActiveSelf && recording.ActiveSelf);

        // Step: stopping shows the hint again and offers the reward; closing the offer pays nothing.
        game.Host.TapOn(recording);
        game.Host.RunFor(0.5f);
        Assert.True(tips.ActiveSelf && idle.ActiveSelf && !recording.ActiveSelf);
        var popup = Assert.IsType<SharePopup>(GameEntry.UI.GetPopup(SharePopup.PopupName));
        Assert.Equal("X10", popup.rewardAmount!.Text);
        game.Host.TapOn(Child(popup, "Panel/CloseBtn"));
        game.Host.RunFor(0.5f);
        Assert.False(GameEntry.UI.HasPopup(SharePopup.PopupName));
        // Opening and closing the offer is free of effects on the balance; only its share button
        // pays.
        Assert.Equal(100, Gold);

        // Step: another recording, and the offer's share button pays; the paid share hides the hint.
        game.Host.TapOn(idle);
        game.Host.TapOn(recording);
        game.Host.RunFor(0.5f);
        game.Host.TapOn(Child(GameEntry.UI.GetPopup(SharePopup.PopupName)!, "Panel/ShareBtn"));
        game.Host.RunFor(0.5f);
        Assert.False(GameEntry.UI.HasPopup(SharePopup.PopupName));
        Assert.Equal(110, Gold);
        Assert.Equal(PaidToast, Toast);
        Assert.False(tips.ActiveSelf);
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void After_a_restart_on_a_new_day_with_the_count_at_five_the_hint_stays_hidden_and_stopping_a_recording_pays_at_once()
    {
        using var game = BootWithSavedShares(5, UnixText("2026-06-10 20:00 -04:00"), "2026-06-11 09:00 -04:00");
        var button = RecordButton.Create(WidgetStage.Canvas().Transform, new Vector2(0f, -600f));
        game.Host.Step();
        // The count of five from the day before still stands, because no share has reset it yet,
        // so the button sees no reward to offer.
        Assert.False(Child(button, "Tips").ActiveSelf);

        game.Host.TapOn(Child(button, "RecordState"));
        game.Host.TapOn(Child(button, "RecordingState"));
        game.Host.RunFor(0.5f);

        // With no reward in sight the button shares directly instead of opening the offer. That
        // share finds the new day, resets the count and pays, which makes 110.
        Assert.False(GameEntry.UI.HasPopup(SharePopup.PopupName));
        Assert.Equal(110, Gold);
        Assert.Equal(PaidToast, Toast);
        Assert.False(Child(button, "Tips").ActiveSelf);
        // The count is now 1, so a reward can be had again, yet the hint stays hidden just after a
        // paid share.
        Assert.True(GameEntry.Share.CanGetShareReward());
    }
}
