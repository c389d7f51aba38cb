/*
 * Tests the phone menu, always opened by tapping through from the home screen. The arranging
 * callback saves the tutorial flags and the number of trips before the screen opens, and the menu
 * reads them afresh at each opening, so tests change a setting while it is closed and open it
 * again. Taps go to paths inside the menu, and the results are read from the open popups, the
 * saved settings and the menu's own objects.
 */
using System.Globalization;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.UI;
using Kestova.Shop;
using Kestova.Tests.Startup;
using Kestova.Tests.Support;
using Kestova.UI;
using GameType = Game.GameType;

namespace Kestova.Tests.UI;

/// <summary>The phone menu opened from the home screen: its pages, its entries and what each opens.</summary>
public sealed class PhoneMenuTests
{
    private const string GamesButton = "Phone/Pages/Btns/Game/GameBtn";

    /// <summary>
    /// Finishes the tutorial and saves the number of trips; arrange runs last, so it can still
    /// override both before the home screen opens.
    /// </summary>
    private static HomeScreen Home(int travelCount = 0, Action? arrange = null) => HomeScreen.Open(() =>
    {
        GameWorld.CompleteStartupGuide();
        GameEntry.Setting.SetInt(GameComponent.TravelCountKey, travelCount);
        arrange?.Invoke();
    });

    /// <summary>
    /// Null when no toast is open, which lets a test compare it with null to say that none was
    /// shown.
    /// </summary>
    private static string? Toast => (GameEntry.UI.GetPopup(CommonTips.PopupName) as CommonTips)?.tips?.Text;

    private static void Close(HomeScreen home, FunctionEntryPopup phone) => home.Tap(phone, "Phone/CloseBtn");

    [Fact]
    public void The_menu_shows_the_local_date_and_the_chat_once_unlocked_and_opens_on_its_first_page_every_time()
    {
        using var home = Home();
        // Half past midnight in Berlin is still the day before in UTC.
        home.Game.Clock.Set(new DateTimeOffset(2026, 7, 14, 22, 30, 0, TimeSpan.Zero));
        var phone = home.OpenPhone();
        Assert.Equal("2026/7/15", phone.date!.Text);
        // No trip has been saved yet, so the chat is still hidden.
        Assert.False(phone.phoneChat!.ActiveSelf);
        Close(home, phone);

        // Step: after the first trip the chat shows, and the games page slides in.
        GameEntry.Setting.SetInt(GameComponent.TravelCountKey, 1);
        phone = home.OpenPhone();
        Assert.True(phone.phoneChat!.ActiveSelf);
        // 0.6 seconds let the slide between the pages finish before positions are read.
        home.Tap(phone, GamesButton, 0.6f);
        // The pages are 464 apart: the first has moved from 0 to -464 and the games from 464 to 0,
        // and the return button shows only on the games page.
        Assert.Equal((-464f, 0f, true), (phone._rtfBtns!.AnchoredPosition.x, phone._rtfGames!.AnchoredPosition.x, phone._btnReturn!.ActiveSelf));

        // Step: closed on the games page, it opens again on its first page.
        Close(home, phone);
        phone = home.OpenPhone();
        Assert.Equal((0f, 464f, false), (phone._rtfBtns!.AnchoredPosition.x, phone._rtfGames!.AnchoredPosition.x, phone._btnReturn!.ActiveSelf));
        Assert.Empty(home.Game.Host.Exceptions);
    }

    [Fact]
    public void Games_are_locked_before_the_first_trip_and_after_it_carry_a_badge_until_their_page_is_opened_once()
    {
        using var home = Home();
        var phone = home.OpenPhone();
        // Mask and badge exclude each other: the mask marks the games as locked, and the badge
        // marks them as new once they are unlocked.
        Assert.Equal((true, false), (phone.gameBtnMask!.ActiveSelf, phone.gameBtnTips!.ActiveSelf));
        home.Tap(phone, GamesButton, 0.6f);
        Assert.Equal("Not unlocked yet.", Toast);
        Assert.Equal((0f, false), (phone._rtfBtns!.AnchoredPosition.x, phone._btnReturn!.ActiveSelf));
        // A tap on the locked games must not save the key, or the badge would be used up before it
        // was ever shown.
        Assert.False(GameEntry.Setting.HasSetting(FunctionEntryPopup.ShowGameBtnTipsKey));
        GameEntry.UI.ClosePopup(CommonTips.PopupName);
        Close(home, phone);

        // Step: the pet's first trip unlocks the games with a badge; opening their page drops it for good.
        GameEntry.Setting.SetInt(GameComponent.TravelCountKey, 1);
        phone = home.OpenPhone();
        Assert.Equal((false, true), (phone.gameBtnMask!.ActiveSelf, phone.gameBtnTips!.ActiveSelf));
        home.Tap(phone, GamesButton, 0.6f);
        Assert.False(phone.gameBtnTips.ActiveSelf);
        // The saved 1 is what keeps the badge away at later openings, as the last step checks.
        Assert.Equal(1, GameEntry.Setting.GetInt(FunctionEntryPopup.ShowGameBtnTipsKey, 0));

        // Step: back to the first page, then close and open again: no badge.
        home.Tap(phone, "Phone/ReturnBtn", 0.6f);
        Assert.Equal((0f, 464f, false), (phone._rtfBtns!.AnchoredPosition.x, phone._rtfGames!.AnchoredPosition.x, phone._btnReturn!.ActiveSelf));
        Close(home, phone);
        phone = home.OpenPhone();
        Assert.False(phone.gameBtnTips!.ActiveSelf);
    }

    /// <summary>
    /// The hint opens in the one row where the lesson is done and no earlier visit is saved; the
    /// phone closes only while the shop lesson is the current part.
    /// </summary>
    public static TheoryData<string, bool, bool, GuidePart, bool, bool> ShopCases => new()
    {
        // case, shop lesson done, hint shown before, current part, hint opens, the phone stays open
        { "during the shop lesson", false, false, GuidePart.ShowShop, false, false },
        { "first visit after the lesson", true, false, GuidePart.None, true, true },
        { "a later visit", true, true, GuidePart.None, false, true },
    };

    [Theory]
    [MemberData(nameof(ShopCases))]
    public void The_shop_opens_with_its_hint_only_on_the_first_visit_after_the_shop_lesson_and_during_the_lesson_the_phone_closes_behind_it(string _, bool lessonDone,
        bool hintBefore, GuidePart current, bool hintOpens, bool phoneStays)
    {
        using var home = HomeScreen.Open(() =>
        {
            GameEntry.Setting.SetInt("guide_receivedaipet", 1);
            GameEntry.Setting.SetInt("guide_setplayername", 1);
            if (lessonDone) GameEntry.Setting.SetInt("guide_showshop", 1);
            // Saved only for the later visit. In the first-visit row the key has to be written by
            // the tap itself.
            if (hintBefore) GameEntry.Setting.SetBool(FunctionEntryPopup.ShopFirstTipsKey, true);
            GameEntry.Guide.CurrentGuidePart = current;
        });
        var phone = home.OpenPhone();

        home.Tap(phone, "Phone/Pages/Btns/" + FunctionEntryAssets.ShopAnchorName);

        Assert.True(GameEntry.UI.HasPopup(ShopPopup.PopupName));
        Assert.Equal(hintOpens, GameEntry.UI.HasPopup(ShopTipsPopup.PopupName));
        // During the lesson the hint is not marked as shown, so it is still to come on the first
        // visit afterwards.
        Assert.Equal(lessonDone, GameEntry.Setting.HasSetting(FunctionEntryPopup.ShopFirstTipsKey));
        Assert.Equal(phoneStays, GameEntry.UI.HasPopup(FunctionEntryPopup.PopupName));
        // The home screen's phone button is the counterpart of the menu: it is back exactly when
        // the menu has closed.
        Assert.Equal(!phoneStays, home.View.functionBtn!.ActiveSelf);
    }

    /// <summary>
    /// Two entries open a popup of their own and so have no toast text; the two locked ones open
    /// the toast itself.
    /// </summary>
    [Theory]
    [InlineData("PhotoBtn", FunctionEntryPopup.PhotoAlbumPopupName, null)]
    [InlineData("SettingBtn", SettingPopup.PopupName, null)]
    [InlineData("CameraBtn", CommonTips.PopupName, "Not unlocked yet.")]
    [InlineData("WardrobeBtn", CommonTips.PopupName, "Not unlocked yet.")]
    public void Each_entry_opens_its_screen_or_says_it_is_not_unlocked(string entry, string opens, string? toast)
    {
        using var home = Home();
        TestForms.Register<TestPopup>(UIExtension.PopupPrefix + FunctionEntryPopup.PhotoAlbumPopupName);
        var phone = home.OpenPhone();

        home.Tap(phone, "Phone/Pages/Btns/" + entry);

        Assert.True(GameEntry.UI.HasPopup(opens));
        Assert.Equal(toast, Toast);
        // None of these entries closes the phone behind it, unlike the shop during its lesson or a
        // game.
        Assert.True(GameEntry.UI.HasPopup(FunctionEntryPopup.PopupName));
    }

    [Fact]
    public void The_chat_badge_shows_while_a_trips_greeting_waits_and_the_chat_takes_that_greeting_once_even_when_tapped_twice_in_a_frame()
    {
        using var home = Home(travelCount: 1);
        TestForms.Register<HandOutTestPopup>(UIExtension.PopupPrefix + FunctionEntryPopup.ChatViewName);
        GameEntry.Chat.HasPhoneChatGreetingTips = true;
        var phone = home.OpenPhone();
        // At home, a waiting greeting has no badge.
        Assert.False(phone.phoneChatTips!.ActiveSelf);

        // The pet leaves while the menu is open, and one frame later the badge has to follow
        // without a new opening.
        GameEntry.Game.UpdateAIInfo(AIStatus.Traveling, GameWorld.Now + 3600, 0);
        home.Game.Host.Step();
        Assert.True(phone.phoneChatTips.ActiveSelf);

        // Taken before the first tap, so that both taps hit the same point within one frame.
        var chat = HomeScreen.Find(phone, "Phone/Pages/Btns/PhoneChat/ChatBtn").Rect().CenterOnScreen(GameEntry.UICamera);
        PointerSystem.Current.Tap(chat);
        PointerSystem.Current.Tap(chat);
        home.Game.Host.RunFor(0.5f);

        // Two taps but one greeting: the count for this trip and the count for this session each
        // rise by one only.
        Assert.Equal((1, 1), (GameEntry.Game.GetPhoneChatGreetingTipsCountOneTravel(), GameEntry.Game.PhoneChatGreetingTipsCountOneSession));
        Assert.False(GameEntry.Chat.HasPhoneChatGreetingTips);
        Assert.False(phone.phoneChatTips.ActiveSelf);
        // The test form keeps the object it was opened with, which shows what the menu handed to
        // the chat.
        var vo = Assert.IsType<ChatViewVo>(HomeScreen.Popup<HandOutTestPopup>(FunctionEntryPopup.ChatViewName).Vo);
        Assert.Equal((GameEntry.Game.Player.Id, GameEntry.Game.AI.Id, AIStatus.Traveling), (vo.PlayerId, vo.AIPetId, vo.AIStatus));
    }

    [Theory]
    [InlineData("SortingGameBtn", GameType.Sorting)]
    [InlineData("MemoryCardsBtn", GameType.MemoryCards)]
    public void A_game_entry_saves_the_quit_time_asks_once_for_its_game_even_when_tapped_twice_and_closes_the_phone(string entry, GameType game)
    {
        using var home = Home(travelCount: 1);
        var asked = new List<GameType>();
        GameEntry.Event.Subscribe(ChangeGameSceneEventArgs.EventId, (_, e) => asked.Add(((ChangeGameSceneEventArgs)e).GameType));
        var phone = home.OpenPhone();
        home.Tap(phone, GamesButton, 0.6f);
        // The clock moves on after the menu has opened, so a quit time taken at opening would be
        // five minutes too early and fail below.
        home.Game.Clock.Advance(TimeSpan.FromMinutes(5));

        var point = HomeScreen.Find(phone, "Phone/Pages/Games/" + entry).Rect().CenterOnScreen(GameEntry.UICamera);
        PointerSystem.Current.Tap(point);
        PointerSystem.Current.Tap(point);
        home.Game.Host.RunFor(0.5f);

        // The event is gathered in a list, so a second request from the second tap would show as
        // an extra entry.
        Assert.Equal(new[] { game }, asked);
        // Written and compared in the invariant culture, so the text does not depend on the
        // machine's settings.
        Assert.Equal(GameWorld.Now.ToString(CultureInfo.InvariantCulture), GameEntry.Setting.GetString(Constant.LastQuitTime, string.Empty));
        Assert.False(GameEntry.UI.HasPopup(FunctionEntryPopup.PopupName));
        Assert.True(home.View.functionBtn!.ActiveSelf);
    }
}
