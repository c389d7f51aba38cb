/*
 * Tests the home screen through real taps and events. HomeScreen.Open runs an arranging callback,
 * which saves settings and sets the current tutorial part, and then gives access to the view and
 * its game host. Tests then tap buttons, fire events or move the clock, run some frames, and check
 * the view's objects, the open popups, the sounds and the log. Tutorial progress lives in two
 * places, saved flags for finished parts and the guide's current part, and both have to agree with
 * the case being tested.
 */
using Kestova.Audio;
using Kestova.Currency;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.UI;
using Kestova.Props;
using Kestova.Shop;
using Kestova.Tests.Support;
using Kestova.UI;
using Kestova.Utils;
using KV;

namespace Kestova.Tests.UI;

/// <summary>The home screen: its buttons under the tutorial's rules, the phone button, the clock, the profile and the harvest.</summary>
public sealed class MainViewTests
{
    /// <summary>
    /// Setting keys of finished tutorial parts; a test saves the integer 1 under a key to mark that
    /// part as done.
    /// </summary>
    private const string Received = "guide_receivedaipet";
    private const string Named = "guide_setplayername";
    private const string Shopped = "guide_showshop";

    /// <summary>
    /// Built with the same helper, prefix and popup name as the phone menu's asset, so that a test
    /// can take exactly that asset out of the catalogue.
    /// </summary>
    private static readonly string PhoneMenuAsset = AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + FunctionEntryPopup.PopupName);

    /// <summary>
    /// The rows follow the tutorial in order. The suitcase appears only once the shop lesson is
    /// saved, and the phone is hidden only while the pet asks for the player's name.
    /// </summary>
    public static TheoryData<string, string[], GuidePart, bool, bool> TutorialStates => new()
    {
        // case, parts saved as complete, current part, suitcase shown, phone shown
        { "a new player", Array.Empty<string>(), GuidePart.ReceivedAIPet, false, true },
        { "the pet asks the player's name", new[] { Received }, GuidePart.SetPlayerName, false, false },
        { "named, before the shop lesson", new[] { Received, Named }, GuidePart.ShowShop, false, true },
        { "after the shop lesson", new[] { Received, Named, Shopped }, GuidePart.None, true, true },
    };

    [Theory]
    [MemberData(nameof(TutorialStates))]
    public void The_buttons_follow_the_tutorial_at_open_and_the_show_event_moves_the_suitcase_only_after_the_shop_lesson(string _, string[] done, GuidePart current,
        bool suitcase, bool phone)
    {
        using var home = HomeScreen.Open(() =>
        {
            // Saved inside the callback so that the flags and the current part are in place when
            // the screen opens and decides on its buttons.
            foreach (var flag in done) GameEntry.Setting.SetInt(flag, 1);
            GameEntry.Guide.CurrentGuidePart = current;
        });
        var view = home.View;
        var hud = new[] { view.currencyBar!, view.howToPlayBtn!, view.profileBtn! };
        Assert.Equal((suitcase, phone, false), (view.personalBtn!.ActiveSelf, view.functionBtn!.ActiveSelf, view.recordButton!.ActiveSelf));
        Assert.All(hud, o => Assert.True(o.ActiveSelf));

        var shopDone = done.Contains(Shopped);
        // Hiding comes before showing, so each button is seen to move both ways whatever its state
        // at opening.
        foreach (var isShow in new[] { false, true })
        {
            GameEntry.Event.Fire(null, ShowMainViewBtnEventArgs.Create(isShow));
            home.Game.Host.Step();
            // The phone follows the event too, even in the naming case where it was hidden at
            // opening.
            Assert.All(hud.Append(view.functionBtn), o => Assert.Equal(isShow, o.ActiveSelf));
            // Before the shop lesson is done the suitcase ignores both events and keeps its
            // opening state, which is hidden in those rows.
            Assert.Equal(shopDone ? isShow : suitcase, view.personalBtn.ActiveSelf);
            Assert.False(view.recordButton.ActiveSelf);
        }
    }

    [Fact]
    public void During_the_first_tutorial_part_the_phone_opens_the_letter_and_stays_hidden_after_it()
    {
        using var home = HomeScreen.Open(() => GameEntry.Guide.CurrentGuidePart = GuidePart.ReceivedAIPet);
        // The letter's name needs a registered form, or the tap would end in the failure tested
        // further down, where the phone comes back.
        TestForms.Register<TestPopup>(UIExtension.PopupPrefix + MainView.GuideShowEmailPopupName);

        home.Tap(home.View, MainViewAssets.PhoneButtonName);

        Assert.True(GameEntry.UI.HasPopup(MainView.GuideShowEmailPopupName));
        Assert.False(GameEntry.UI.HasPopup(FunctionEntryPopup.PopupName));
        Assert.False(home.View.functionBtn!.ActiveSelf);
        GameEntry.UI.ClosePopup(MainView.GuideShowEmailPopupName);
        // Half a second of frames gives a late reaction to the closing letter the chance to show
        // the button; it must stay hidden.
        home.Game.Host.RunFor(0.5f);
        Assert.False(home.View.functionBtn.ActiveSelf);
    }

    [Fact]
    public void The_phone_menu_hides_the_phone_until_it_closes_and_then_the_phone_rings_twice_for_a_trips_waiting_greeting()
    {
        using var home = HomeScreen.Open(() =>
        {
            GameWorld.CompleteStartupGuide();
            // The ring needs both a waiting greeting and a travelling pet, so the pet is sent off
            // before the screen opens.
            GameEntry.Game.UpdateAIInfo(AIStatus.Traveling, GameWorld.Now + 3600, 0);
        });
        var ring = home.View.phoneTipsController!.tips!;
        GameEntry.Chat.HasPhoneChatGreetingTips = true;
        // Created once the home screen is open, so that the lists below start with the tap on the
        // phone.
        var sounds = new SoundLog();

        var phone = home.OpenPhone();
        Assert.False(home.View.functionBtn!.ActiveSelf);
        // The greeting is already waiting, but the ring must hold back while the phone button is
        // hidden by its menu.
        Assert.False(ring.ActiveSelf);

        home.Tap(phone, "Phone/CloseBtn");
        Assert.True(home.View.functionBtn.ActiveSelf);
        Assert.True(ring.ActiveSelf);
        home.Game.Host.RunFor(1.2f);
        // Each tap gives its click first, then the sound of the menu opening or closing.
        Assert.Equal(new[] { "Click", "OpenPhone", "Click", "ClosePhone" }, sounds.UISounds);
        // The ring plays in a sound group of its own, and exactly twice in the time run above.
        Assert.Equal(new[] { "PhoneTips", "PhoneTips" }, sounds.Played(SoundExtension.SoundGroup));
    }

    [Theory]
    [InlineData(GuidePart.ReceivedAIPet)]
    [InlineData(GuidePart.None)]
    public void A_screen_of_the_phone_that_cannot_open_brings_the_phone_back(GuidePart current)
    {
        // The letter is not built yet; the phone menu is taken out of the catalogue for the second case.
        using var home = HomeScreen.Open(() => GameEntry.Guide.CurrentGuidePart = current);
        // Matters only to the row without a current part; in the other the tap asks for the
        // letter, which has no form registered in this test.
        AssetCatalog.Current.Unregister(PhoneMenuAsset);

        home.Tap(home.View, MainViewAssets.PhoneButtonName);

        Assert.Equal(0, GameEntry.UI.GetPopupCount());
        Assert.True(home.View.functionBtn!.ActiveSelf);
        // The failed opening is expected to leave a warning and no exception, with the button
        // usable again.
        Assert.True(home.Game.Log.Contains(LogLevel.Warning, "could not open; the phone button is back"));
        Assert.Empty(home.Game.Host.Exceptions);
    }

    [Theory]
    [InlineData(MainViewAssets.PhoneButtonName, FunctionEntryPopup.PopupName)]
    [InlineData(MainViewAssets.SuitcaseAnchorName + "/SuitcaseBtn", PersonalPropsPopup.PopupName)]
    [InlineData("HowToPlayBtn", MainView.HowToPlayPopupName)]
    public void A_button_tapped_twice_in_one_frame_opens_its_screen_once(string button, string popup)
    {
        using var home = HomeScreen.Open(GameWorld.CompleteStartupGuide);
        TestForms.Register<TestPopup>(UIExtension.PopupPrefix + MainView.HowToPlayPopupName);
        var opened = 0;
        // Counts only forms whose asset is the expected popup, so other forms that open meanwhile
        // do not disturb the number.
        GameEntry.Event.Subscribe(FormOpenedEventArgs.EventId, (_, e) => opened += ((FormOpenedEventArgs)e).Form!.AssetName.EndsWith(popup + ".template", StringComparison.Ordinal) ? 1 : 0);
        var target = HomeScreen.Find(home.View, button);
        // Worked out once before the first tap, because the first tap may hide or move the button
        // and the second has to land on the same spot.
        var point = target.Rect().CenterOnScreen(GameEntry.UICamera);

        // No frame runs between the two taps, so the second arrives before the first one's screen
        // can cover the button.
        PointerSystem.Current.Tap(point);
        PointerSystem.Current.Tap(point);
        home.Game.Host.RunFor(0.5f);

        Assert.Equal(1, opened);
        // The event count would miss a different screen opened by the second tap; the popup count
        // catches it.
        Assert.Equal(1, GameEntry.UI.GetPopupCount());
    }

    [Fact]
    public void The_tutorials_anchors_lie_over_the_phone_the_shop_entry_and_the_suitcase_and_a_tap_through_each_hole_acts_as_that_button()
    {
        using var home = HomeScreen.Open(() =>
        {
            GameEntry.Setting.SetInt(Received, 1);
            GameEntry.Setting.SetInt(Named, 1);
            GameEntry.Guide.CurrentGuidePart = GuidePart.ShowShop;
        });

        // Shows the guide overlay over the named anchor, then taps the centre of its first hole,
        // so the tap has to pass through the overlay to the button beneath. The anchor must be
        // active at the time of the call.
        void TapThroughHole(string anchor)
        {
            GameEntry.Guide.ShowGuidePopup(anchor, new GuidePopupVo { IsHintClicked = true, ShowBlackBackground = true });
            home.Game.Host.RunFor(0.4f);
            var overlay = (GuidePopup)GameEntry.UI.GetUIForm(UIExtension.GuidePrefix + GuidePopup.PopupName, UIExtension.GuideGroup)!.Logic;
            // A missing anchor only logs a warning, so it is checked here; otherwise the failure
            // would surface later as a screen that did not open.
            Assert.False(home.Game.Log.Contains(LogLevel.Warning, $"No active anchor \"{anchor}\""), $"no anchor {anchor}");
            PointerSystem.Current.Tap(overlay.maskList[0].TapArea!.CenterOnScreen(GameEntry.UICamera));
            home.Game.Host.RunFor(0.6f);
        }

        // Step: the phone, during the shop lesson, opens the phone menu.
        TapThroughHole(MainViewAssets.PhoneAnchorName);
        Assert.True(GameEntry.UI.HasPopup(FunctionEntryPopup.PopupName));

        // Step: the shop entry opens the shop and, during the lesson, closes the phone behind it.
        TapThroughHole(FunctionEntryAssets.ShopAnchorName);
        Assert.True(GameEntry.UI.HasPopup(ShopPopup.PopupName));
        Assert.False(GameEntry.UI.HasPopup(FunctionEntryPopup.PopupName));

        // Step: the lesson done, the buttons shown again bring the suitcase, whose hole opens the suitcase screen.
        GameEntry.UI.ClosePopup(ShopPopup.PopupName);
        // The part is cleared and the lesson saved before the event fires, because the suitcase
        // answers the event only when the shop lesson counts as done.
        GameEntry.Guide.CurrentGuidePart = GuidePart.None;
        GameEntry.Setting.SetInt(Shopped, 1);
        GameEntry.Event.Fire(null, ShowMainViewBtnEventArgs.Create(true));
        home.Game.Host.RunFor(0.4f);
        TapThroughHole(MainViewAssets.SuitcaseAnchorName);
        Assert.True(GameEntry.UI.HasPopup(PersonalPropsPopup.PopupName));
        Assert.Empty(home.Game.Host.Exceptions);
    }

    [Fact]
    public void The_clock_shows_the_local_time_and_changes_within_a_frame_of_the_minute_also_after_a_jump_of_whole_hours()
    {
        using var home = HomeScreen.Open();
        var clock = home.Game.Clock;
        // From 09:01 to 11:01 the minute number stays the same, so a clock that compared minutes
        // alone would keep showing the old hour.
        var shown = new List<string>();
        // Berlin is two hours ahead of UTC in July.
        foreach (var utc in new[] { "08:00:00", "08:00:59", "08:01:00", "09:01:00", "11:01:00" })
        {
            clock.Set(DateTimeOffset.Parse("2026-07-14T" + utc + "Z", System.Globalization.CultureInfo.InvariantCulture));
            // A single frame after each jump must be enough for the new text.
            home.Game.Host.Step();
            shown.Add(home.View._txtTime!.Text);
        }

        Assert.Equal(new[] { "10:00", "10:00", "10:01", "11:01", "13:01" }, shown);
    }

    [Fact]
    public void The_profile_shows_the_pets_avatar_and_level_follows_a_new_avatar_and_keeps_its_image_when_one_does_not_load()
    {
        using var home = HomeScreen.Open();
        var profile = home.View._profileItem!;
        // Null as long as no sprite or texture is set, so a missing image fails the comparison
        // instead of throwing.
        string? Avatar() => profile._avatarImg!.Sprite?.Texture?.Name;
        Assert.Equal(("Avatar/touxiang1", "Lv. 1"), (Avatar(), profile._levelText!.Text));

        GameEntry.Game.UpdateAIAvatar(4);
        home.Game.Host.RunFor(0.2f);
        Assert.Equal("Avatar/touxiang4", Avatar());

        // Avatar 9 is the one that does not load: the image of avatar 4 must stay, without an
        // exception.
        GameEntry.Game.UpdateAIAvatar(9);
        home.Game.Host.RunFor(0.2f);
        Assert.Equal("Avatar/touxiang4", Avatar());
        Assert.Empty(home.Game.Host.Exceptions);
    }

    [Fact]
    public void A_harvest_of_12_counts_up_over_a_second_then_five_wheat_fly_and_the_bar_steps_by_2_four_times_before_the_true_balance()
    {
        // Saved before opening, so the player starts with 100 gold.
        using var home = HomeScreen.Open(() => GameEntry.Setting.SetInt("currency_1", 100));
        var view = home.View;
        var bar = view._currencyBar!.gemAmount!;
        // Gold spent while the view is open: the count starts from the balance, not from the gold at opening.
        GameEntry.Currency.Sub(CurrencyType.Gold, 50, 1);
        // The balance and the bar are now at 50, which is where the steps below must start.
        home.Game.Host.Step();
        // The field pays its gold as its harvest starts, without telling the bars, and its event follows.
        GameEntry.Currency.Add(CurrencyType.Gold, 12, false, 1, false, 0);
        // A point in the world, not on the screen. The balance is already 62 while the bar still
        // shows 50.
        var field = new Vector3(2f, -3f, 0f);
        GameEntry.Event.Fire(null, WheatHarvestedEventArgs.Create(field, 12));
        home.Game.Host.Step();

        var counter = view._wheatStartPos!;
        Assert.True(counter.SceneObject.ActiveSelf);
        // The field is seen by the main camera and the counter by the UI camera, so both are
        // turned into screen points before they are compared, to within half a pixel.
        var overField = Camera.Main!.WorldToScreenPoint(field);
        var onScreen = counter.CenterOnScreen(GameEntry.UICamera);
        Assert.True(Math.Abs(onScreen.x - overField.x) < 0.5f && Math.Abs(onScreen.y - overField.y) < 0.5f, $"the counter is at {onScreen}, the field at {overField}");

        var start = home.Game.Host.Runtime.Clock.Time;
        // The list starts with the text on show, so that the loop records only changes, each with
        // the game time since the start.
        var counts = new List<(float At, string Text)> { (0f, view._wheatCountText!.Text) };
        // Whole-number division gives steps of 12 / 5 = 2, so four arrivals make 58. The fifth
        // sets 62 and thereby makes up the remainder.
        var bars = new List<string> { bar.Text };
        // 2.5 seconds cover the one-second count and the flight of the wheat after it.
        while (home.Game.Host.Runtime.Clock.Time - start < 2.5f)
        {
            home.Game.Host.Step();
            if (counts[^1].Text != view._wheatCountText.Text) counts.Add((home.Game.Host.Runtime.Clock.Time - start, view._wheatCountText.Text));
            if (bars[^1] != bar.Text) bars.Add(bar.Text);
        }

        // The first character of each text is a sign in front of the number, so it is cut off
        // before parsing.
        var values = counts.Select(c => int.Parse(c.Text[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal((0, 12), (values[0], values[^1]));
        // Equal to its own sorted copy, so the count never runs backwards.
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.InRange(counts[^1].At, 0.9f, 1.1f);
        // Five arrivals: four steps of 12 / 5, then the balance itself.
        Assert.Equal(new[] { "50", "52", "54", "56", "58", "62" }, bars);
        Assert.False(counter.SceneObject.ActiveSelf);
    }
}
