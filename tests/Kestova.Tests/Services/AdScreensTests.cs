using Kestova.Ad;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Services;

public class AdScreensTests
{
    private const string CountKey = "ad_count_1";
    private const string TimeKey = "ad_time_1";

    /// <summary>Berlin midnight of 2026-07-15 (summer time: 22:00 UTC the day before).</summary>
    private static readonly DateTimeOffset BerlinMidnight = new(2026, 7, 14, 22, 0, 0, TimeSpan.Zero);

    public static TheoryData<string, int, string, DateTimeOffset, int, bool, int> Counts => new()
    {
        // case, stored count, stored time, now, today's count, a further ad counts, count stored after it
        { "ten yesterday, next morning", 10, Unix(BerlinMidnight.AddHours(-3)), BerlinMidnight.AddHours(7), 0, true, 1 },
        { "one minute before local midnight, one after", 10, Unix(BerlinMidnight.AddMinutes(-1)), BerlinMidnight.AddMinutes(1), 0, true, 1 },
        { "nine today", 9, Unix(BerlinMidnight.AddHours(9)), BerlinMidnight.AddHours(10), 9, true, 10 },
        { "ten today", 10, Unix(BerlinMidnight.AddHours(9)), BerlinMidnight.AddHours(10), 10, false, 10 },
        { "time unreadable", 10, "soon", BerlinMidnight.AddHours(10), 0, true, 1 },
        { "time beyond any date", 10, "99999999999999999", BerlinMidnight.AddHours(10), 0, true, 1 },
        { "time before any date", 10, "-99999999999999999", BerlinMidnight.AddHours(10), 0, true, 1 },
    };

    private static string Unix(DateTimeOffset at) => at.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Counts))]
    public void Rewarded_ads_are_counted_per_scene_and_local_day_up_to_the_scene_limit(string _, int stored, string storedTime, DateTimeOffset now,
        int today, bool counts, int storedAfter)
    {
        using var game = new GameHost();
        var settings = GameEntry.Setting;
        var ad = GameEntry.Ad;
        game.Clock.Set(now);
        Assert.Equal(0, ad.GetAdCountToday(AdScene.FreeGetCurrency));
        settings.SetInt(CountKey, stored);
        settings.SetString(TimeKey, storedTime);

        Assert.Equal(today, ad.GetAdCountToday(AdScene.FreeGetCurrency));
        Assert.Equal(counts, ad.AddAdCount(AdScene.FreeGetCurrency, 1));

        Assert.Equal(storedAfter, settings.GetInt(CountKey));
        Assert.Equal(counts ? Unix(now) : storedTime, settings.GetString(TimeKey));
        Assert.Empty(game.Host.Exceptions);
    }

    [Theory]
    [InlineData(AdsRewardBtnType.OnlyText, "OnlyText")]
    [InlineData(AdsRewardBtnType.TwoImg, "TwoImg")]
    [InlineData(AdsRewardBtnType.TextAndImg, "TextAndImg")]
    public void An_ad_button_offers_the_ad_only_when_one_was_ready_as_it_became_enabled(AdsRewardBtnType type, string layout)
    {
        using var world = ServicesWorld.Start();
        var clicks = 0;
        var canvas = UIObjects.Create("Screen");
        canvas.Rect().SizeDelta = new Vector2(Screen.Width, Screen.Height);
        canvas.Rect().LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RaycastReceiver>();
        var button = AdsRewardBtn.Build(canvas.Transform, "AdBtn", type, "Free gold", () => clicks++);
        world.Host.Step();

        Assert.False(button.btn!.Interactable);
        Assert.Same(button.grey, button.adTag!.Material);
        Assert.Equal((true, false), (button.loading!.ActiveSelf, button.loaded!.ActiveSelf));
        Assert.Equal(AdsRewardBtn.BackgroundSprite, button.bg!.Sprite?.Name);
        var layouts = new[] { button.onlyText!.SceneObject, button.twoImg!, button.textAndImg! };
        Assert.Equal(new[] { layout }, layouts.Where(o => o.ActiveSelf).Select(o => o.Name));

        // Filled while it stays enabled: nothing changes until it is enabled again.
        world.FillRewarded();
        world.Host.Step();
        Assert.False(button.btn.Interactable);
        button.SceneObject.SetActive(false);
        button.SceneObject.SetActive(true);
        Assert.True(button.btn.Interactable);
        Assert.Null(button.adTag.Material);
        Assert.Equal((false, true), (button.loading.ActiveSelf, button.loaded.ActiveSelf));
        world.Host.TapOn(button.SceneObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_no_fill_popup_opens_by_its_name_and_its_close_button_fades_it_out()
    {
        using var game = new GameHost();
        var ui = GameEntry.UI;
        Assert.NotNull(ui.OpenPopup(AdsNoFillPopup.AssetName));
        game.Host.Step(12);
        var popup = Assert.IsType<AdsNoFillPopup>(ui.GetPopup(AdsNoFillPopup.AssetName));
        Assert.Contains(AdsNoFillPopup.Message, popup.SceneObject.GetComponentInChildren<Label>()!.Text);

        game.Host.TapOn(popup.closeBtn!.SceneObject);
        Assert.True(ui.HasPopup(AdsNoFillPopup.AssetName));
        game.Host.RunFor(0.5f);
        Assert.False(ui.HasPopup(AdsNoFillPopup.AssetName));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void A_real_time_call_helper_keeps_one_instance_for_the_run_and_calls_back_on_real_time()
    {
        using var game = new GameHost();
        var runtime = game.Host.Runtime;
        runtime.ActiveScene = runtime.CreateScene("Home");
        var first = new SceneObject("helper").AddComponent<MaxAdHelper>();
        var second = new SceneObject("another helper").AddComponent<MaxAdHelper>();
        Assert.Same(first, MaxAdHelper.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(runtime.BootScene, first.SceneObject.Scene);

        var calls = 0;
        EngineTime.TimeScale = 0f;
        first.DelayedCall(1f, () => calls++);
        game.Host.RunFor(0.9f);
        Assert.Equal(0, calls);
        game.Host.RunFor(0.2f);
        Assert.Equal(1, calls);

        SceneObject.Destroy(first.SceneObject);
        Assert.Null(MaxAdHelper.Instance);
    }
}
