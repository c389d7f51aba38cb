using Kestova.Ad;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Sdk.Ads;
using Kestova.Tests.Support;
using Kestova.UI;
using static Kestova.Tests.Support.ServicesWorld;

namespace Kestova.Tests.Progression;

/// <summary>The free-gold offer: gold for a rewarded ad, at most ten a day, over the ad stand-in.</summary>
public sealed class FreeGoldTests
{
    private static CurrencyBar Bar() => CurrencyBar.Create(WidgetStage.Canvas().Transform, new Vector2(0f, -800f), withFreeGet: true);

    /// <summary>Opens the offer as a player does: through the gold bar's free-gold button.</summary>
    private static FreeGetCurrencyPopup Open(ServicesWorld world, CurrencyBar bar)
    {
        world.Host.TapOn(bar.Transform.Find(CurrencyBar.FreeGetButtonName)!.SceneObject);
        world.Host.RunFor(0.5f);
        return (FreeGetCurrencyPopup)GameEntry.UI.GetPopup(FreeGetCurrencyPopup.PopupName)!;
    }

    private static string? Toast => (GameEntry.UI.GetPopup(CommonTips.PopupName) as CommonTips)?.tips?.Text;

    private static int ShowsAsked(ServicesWorld world) => world.Ads.Log.Texts.Count(t => t.StartsWith("Show(Rewarded", StringComparison.Ordinal));

    private static void CountToday(int count)
    {
        for (var i = 0; i < count; i++) GameEntry.Ad.AddAdCount(AdScene.FreeGetCurrency, 1);
    }

    [Theory]
    [InlineData(false, 0, false, "Watch a video for free gold: 0/10 today.")]
    [InlineData(true, 10, false, "Watch a video for free gold: 10/10 today.")]
    [InlineData(true, 9, true, "Watch a video for free gold: 9/10 today.")]
    public void The_offer_can_be_taken_only_with_an_ad_ready_and_fewer_than_ten_today_and_a_dead_button_only_clicks(bool ready, int today, bool usable, string limit)
    {
        using var world = Start();
        GameEntry.Currency.Init();
        if (ready) world.FillRewarded();
        CountToday(today);
        var bar = Bar();
        var sounds = new SoundLog();

        var popup = Open(world, bar);
        Assert.Equal("X30", popup.rewardText!.Text);
        Assert.Equal(limit, popup.limitText!.Text);
        Assert.Equal(usable, popup.getBtn!.Interactable);
        // The loading line says why the button is off while the ad is still to come, not at the day's limit.
        Assert.Equal(!ready, popup.loadingText!.SceneObject.ActiveSelf);
        if (usable) return;

        world.Host.TapOn(popup.getBtn.SceneObject);
        world.Host.RunFor(0.5f);
        Assert.Equal(new[] { "Click", "OpenPopup", "Click" }, sounds.UISounds);
        Assert.Equal(0, ShowsAsked(world));
        Assert.Null(Toast);
        Assert.Equal(100, GameEntry.Currency.Get(CurrencyType.Gold, 1));
    }

    [Fact]
    public void A_watched_ad_pays_30_gold_counts_once_closes_the_offer_and_the_gold_bar_follows_and_the_button_follows_the_ad_while_open()
    {
        using var world = Start();
        GameEntry.Currency.Init();
        var bar = Bar();
        CountToday(9);
        world.FillRewarded();
        var popup = Open(world, bar);
        Assert.True(popup.getBtn!.Interactable);

        // Step: another screen shows the ready ad while the offer is open; the offer's button follows: off, with
        // the line that a video is loading, and nothing is paid or counted.
        Assert.True(GameEntry.Ad.ShowRewardVideo(RewardUnit, null));
        world.Ads.Close(AdFormat.Rewarded, RewardUnit);
        world.Host.Step(3);
        Assert.False(popup.getBtn.Interactable);
        Assert.True(popup.loadingText!.SceneObject.ActiveSelf);
        Assert.Equal("Loading a video...", popup.loadingText.Text);
        Assert.Equal(9, GameEntry.Ad.GetAdCountToday(AdScene.FreeGetCurrency));

        // Step: with an ad ready again the open offer's button turns on by itself; a tap shows the ad and the button waits.
        world.Ads.Fill(AdFormat.Rewarded, RewardUnit);
        world.Host.Step();
        Assert.True(popup.getBtn.Interactable);
        Assert.False(popup.loadingText.SceneObject.ActiveSelf);
        world.Host.TapOn(popup.getBtn.SceneObject);
        Assert.False(popup.getBtn.Interactable);
        Assert.Contains($"Show(Rewarded, {RewardUnit}, {Constant.Ad.AdSceneFreeReward})", world.Ads.Log.Texts);

        // Step: the reward, on a later frame: 30 gold with a notice, the tenth ad of the day, the offer closes with its toast.
        world.Ads.Reward(RewardUnit);
        world.Ads.Close(AdFormat.Rewarded, RewardUnit);
        world.Host.Step(3);
        Assert.Equal(130, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.Equal("130", bar.gemAmount!.Text);
        Assert.Equal(10, GameEntry.Ad.GetAdCountToday(AdScene.FreeGetCurrency));
        Assert.Equal("You got 30 gold!", Toast);
        world.Host.RunFor(0.5f);
        Assert.False(GameEntry.UI.HasPopup(FreeGetCurrencyPopup.PopupName));

        // Step: opened again, the day's limit is reached.
        world.Host.RunFor(2f);
        world.FillRewarded();
        Assert.False(Open(world, bar).getBtn!.Interactable);
        Assert.Empty(world.Host.Exceptions);
    }

    [Fact]
    public void The_offer_left_open_asks_every_frame_whether_an_ad_is_ready_and_the_stand_in_keeps_only_its_last_calls()
    {
        using var world = Start();
        GameEntry.Currency.Init();
        var bar = Bar();
        world.FillRewarded();
        Open(world, bar);
        var capacity = world.Ads.Log.Capacity;

        world.Host.Step(capacity * 3);

        var calls = world.Ads.Log.Texts;
        Assert.Equal(capacity, calls.Count);
        Assert.All(calls, call => Assert.Equal($"IsReady(Rewarded, {RewardUnit})", call));
        Assert.Empty(world.Host.Exceptions);
    }
}
