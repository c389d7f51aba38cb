/*
 * Checks boosters, reward bundles and sign-in through the static GameEntry components, so each
 * test creates its GameHost before it reads any of them. A test then seeds settings or sets the
 * host's clock, calls the feature and compares what it returns or leaves saved. Sign-in cases use
 * New York times, because their results turn on local calendar days rather than elapsed hours. The
 * bundle test also steps the host and reads its log, events and exceptions.
 */
using Kestova.Booster;
using Kestova.Currency;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Components;
using Kestova.Reward;
using Kestova.Sp;
using Kestova.Tests.Support;

namespace Kestova.Tests.Progression;

/// <summary>The booster inventory, reward bundles and the daily sign-in's bookkeeping, called as a feature would call them.</summary>
public sealed class BoostersRewardsSignInTests
{
    /// <summary>
    /// The pairs become two parallel lists in the same order, so the amount at an index belongs to
    /// the type at that index.
    /// </summary>
    private static RewardInfo Bundle(params (RewardType Type, int Amount)[] rewards) => new()
    {
        RewardTypes = rewards.Select(r => r.Type).ToList(),
        RewardAmount = rewards.Select(r => r.Amount).ToList(),
    };

    [Fact]
    public void Booster_counts_start_from_what_was_saved_and_a_take_needs_enough()
    {
        // The counts must be in the folder before the host opens it, since the first assertion
        // expects them without any Add.
        using var folder = GameWorld.SavedDataFolder(new Dictionary<string, int> { ["SmallSpAdd"] = 2, ["BigSpAdd"] = 1 });
        using var game = new GameHost(folder);
        var boosters = GameEntry.Booster;

        Assert.Equal((2, 1), (boosters.GetBoosterAmount(BoosterType.SmallSpAdd), boosters.GetBoosterAmount(BoosterType.BigSpAdd)));
        boosters.Add(BoosterType.BigSpAdd, 2);
        // Taking 0 succeeds and changes nothing. Taking 3 from 2 is refused and leaves both, which
        // the following take of 2 proves.
        Assert.True(boosters.Sub(BoosterType.SmallSpAdd, 0));
        Assert.False(boosters.Sub(BoosterType.SmallSpAdd, 3));
        Assert.True(boosters.Sub(BoosterType.SmallSpAdd, 2));

        Assert.Equal((0, 3), (boosters.GetBoosterAmount(BoosterType.SmallSpAdd), boosters.GetBoosterAmount(BoosterType.BigSpAdd)));
        // The default of -1 tells a saved 0 from a key that is missing.
        Assert.Equal((0, 3), (GameEntry.Setting.GetInt("SmallSpAdd", -1), GameEntry.Setting.GetInt("BigSpAdd", -1)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_pays_gems_by_amount_one_booster_or_stamina_point_otherwise_and_skips_unknown_kinds(bool staminaRunning)
    {
        using var game = new GameHost();
        game.Host.Step();
        if (staminaRunning)
        {
            var stamina = ComponentRegistry.Get<SpComponent>()!;
            // The saved points go in before Init, and the final 5 counts up from this 2. Assigning
            // GameEntry.Sp afterwards gives the rewards a running stamina component to pay into.
            GameEntry.Setting.SetObject(SpComponent.SpDataKey, new SpSaveData { Sp = 2, OfflineTime = Utils.DateUtil.GetTimeStamp(false) });
            stamina.Init();
            GameEntry.Sp = stamina;
        }

        var gemEvents = new List<int>();
        GameEntry.Event.Subscribe(CurrencyChangedEventArgs.EventId, (_, e) => gemEvents.Add(((CurrencyChangedEventArgs)e).Offset));

        // The stamina amounts 9, 4 and 7 are deliberately not 1: each entry must still add a
        // single point, so 2 becomes 5. Kinds 0 and 9 must leave no trace.
        GameEntry.Reward.AddReward(Bundle(
            (RewardType.Gem1, 30), (RewardType.Gem2, 5), (RewardType.Gem3, 0), (RewardType.Sp3, 9), (RewardType.Sp2, 4),
            (RewardType.Sp1, 7), (RewardType.Box1, 1), (RewardType.Box2, 1), ((RewardType)0, 50), ((RewardType)9, 50)));
        game.Host.Step();

        Assert.Equal(35, GameEntry.Currency.Get(CurrencyType.Gem, 1));
        // The zero-amount Gem3 entry raises no event, so only two offsets arrive.
        Assert.Equal(new[] { 30, 5 }, gemEvents);
        Assert.Equal((1, 1), (GameEntry.Booster.GetBoosterAmount(BoosterType.SmallSpAdd), GameEntry.Booster.GetBoosterAmount(BoosterType.BigSpAdd)));
        // Without stamina, each of the three Sp entries logs its own warning while the rest of the
        // bundle is still paid.
        if (staminaRunning) Assert.Equal(5, GameEntry.Sp!.Sp);
        else Assert.Equal(3, game.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("Stamina is not running", StringComparison.Ordinal)));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void Each_reward_kind_and_sign_in_day_has_its_picture()
    {
        using var game = new GameHost();
        var reward = GameEntry.Reward;
        // The range includes 0 and 9, which have no picture and give an empty string instead of
        // throwing.
        var kinds = Enumerable.Range(0, 10).Select(v => reward.GetRewardIconPath((RewardType)v));
        // Days 1 to 7 have their own pictures, shared in pairs up to day 6; 0 and 8 lie outside
        // and fall back to the plain coin.
        var days = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }.Select(reward.GetSignInGoldRewardIconName);

        const string Dir = "Assets/Project/Sprites/Dynamic/";
        Assert.Equal(new[]
        {
            string.Empty, Dir + "RewardPopup/life-small.png", Dir + "RewardPopup/addlife.png", Dir + "RewardPopup/dam2.png",
            Dir + "RewardPopup/addlife-big.png", Dir + "RewardPopup/diamond.png", Dir + "RewardPopup/addlife.png",
            Dir + "RewardPopup/addlife-small.png", Dir + "RewardPopup/dam3.png", string.Empty,
        }, kinds);
        Assert.Equal(new[] { "Common/img_coin", "SignIn/jinbi1", "SignIn/jinbi1", "SignIn/jinbi2", "SignIn/jinbi2", "SignIn/jinbi3", "SignIn/jinbi3", "SignIn/jinbi4", "Common/img_coin" }
            .Select(n => Dir + n + ".png"), days);
    }

    /// <summary>
    /// Signed in on one New York day with a streak of 3 (or never), asked on another: the streak, whether today's
    /// reward is due and the current reward day. A missed day counts as missed also when the clocks went forward.
    /// </summary>
    [Theory]
    [InlineData("2026-06-10 09:00 -04:00", "2026-06-11 20:00 -04:00", 3, true, 4)]
    [InlineData("2026-06-08 09:00 -04:00", "2026-06-11 09:00 -04:00", 0, true, 1)]
    [InlineData("2026-06-11 00:01 -04:00", "2026-06-11 23:59 -04:00", 3, false, 3)]
    [InlineData(null, "2026-06-11 09:00 -04:00", 0, true, 1)]
    [InlineData("2026-03-07 23:00 -05:00", "2026-03-09 00:30 -04:00", 0, true, 1)]
    [InlineData("2026-03-08 00:30 -05:00", "2026-03-09 23:30 -04:00", 3, true, 4)]
    [InlineData("2026-10-31 12:00 -04:00", "2026-11-02 00:10 -05:00", 0, true, 1)]
    [InlineData("2026-11-01 23:00 -05:00", "2026-11-02 00:10 -05:00", 3, true, 4)]
    public void The_sign_in_streak_counts_local_calendar_days_across_daylight_saving_changes(string? signedIn, string asked, int streak, bool due, int dayId)
    {
        using var game = new GameHost(clock: NewYork.Clock(asked));
        var reward = GameEntry.Reward;
        if (signedIn != null)
        {
            // UpdateSignInDate stamps the present clock, so the clock goes back to the sign-in
            // first and on to the asking time last.
            game.Clock.Set(NewYork.At(signedIn));
            reward.UpdateSignInDate();
            reward.SetConsecutiveSignInDays(3);
            game.Clock.Set(NewYork.At(asked));
        }

        // From March 7 23:00 to March 9 00:30 only 24.5 hours pass, yet March 8 was missed, so the
        // streak is 0. When a reward is due the day is the streak plus one (3 gives 4); once taken
        // it stays at the streak.
        Assert.Equal((streak, due, dayId), (reward.GetConsecutiveSignInDays(), reward.HasDailyRewardToBeReceived(), reward.GetCurrentSignInRewardDayId()));
    }

    [Fact]
    public void The_sign_in_forwarders_work_on_a_controller_with_no_reward_table()
    {
        using var game = new GameHost(clock: NewYork.Clock("2026-06-11 09:00 -04:00"));
        var reward = GameEntry.Reward;

        Assert.True(reward.HasAdsDailyRewardToBeReceived());
        reward.UpdateAdsSignInDate();
        Assert.False(reward.HasAdsDailyRewardToBeReceived());
        // The stamp is the local day's midnight in Unix seconds, saved as text, not the 09:00 at
        // which the call was made.
        Assert.Equal(NewYork.At("2026-06-11 00:00 -04:00").ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), GameEntry.Setting.GetString(SignInController.LastAdsSignInDateKey));
        // With no table loaded, the lookups answer 0 and null rather than throw.
        Assert.Equal(0, reward.GetMaxSignInDays());
        Assert.Null(reward.GetSignInRewardInfo(1));
    }
}
