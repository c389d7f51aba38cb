using Kestova.Player;
using Kestova.UI;

namespace Kestova.Tests.Player;

/// <summary>
/// A target under another form, as a player meets it: the phone menu open and the settings over it, the
/// tutorial's overlay with its hole over a control, a game's how-to-play over its board; or under another part of
/// its own form, the face chat's history panel over the rest of the chat. The print marks what a
/// finger cannot reach, a tap by its caption, path, word or number is refused, and a tap by point lands on top.
/// </summary>
public class CoveredControlTests
{
    private const string Cover = "covered by Popup/Setting/SettingPopup";

    [Fact]
    public void The_phone_menus_buttons_under_the_settings_are_marked_refused_by_caption_and_path_and_a_tap_by_point_lands_on_top()
    {
        using var player = new TypedPlayer();

        // Step: the phone menu, then the settings over it.
        foreach (var line in new[] { "wait 3", "tap Phone", "tap Settings", "wait 1" }) player.Run(line);
        var print = player.LastPrint();
        Assert.Contains($"button [Shop] ({Cover})  FunctionEntryPopup/Phone/Pages/Btns/Shop", print);
        Assert.Contains("toggle [Pet avatar 4] (off)  SettingPopup/Panel/AvatarContent/PetAvatar4", print);
        Assert.DoesNotContain("SettingPopup/Panel/CloseBtn (covered", print);
        var avatar = GameEntry.Game.AI.AvatarId;

        // Step: the covered button, by its caption or its path, is refused with the cover's name, and nothing changes.
        foreach (var target in new[] { "Shop", "FunctionEntryPopup/Phone/Pages/Btns/Shop" })
        {
            var error = Assert.Throws<PlayerCommandException>(() => player.Run($"tap {target}"));
            Assert.Equal($"'{target}' is {Cover}: a tap at its centre (656, 1340) would land on SettingPopup/Panel/AvatarContent/PetAvatar4; close what covers it first, or tap 656,1340 for what lies on top", error.Message);
        }

        Assert.Equal(avatar, GameEntry.Game.AI.AvatarId);
        Assert.DoesNotContain("Popup/Shop/ShopPopup", player.LastPrint());

        // Step: the wheat field under the settings, by its word, is refused too: a tap at its point would close them.
        var field = Assert.Throws<PlayerCommandException>(() => player.Run("tap field"));
        Assert.StartsWith($"'field' is {Cover}: a tap at its centre (540, 384) would land on SettingPopup/Panel/CloseBtn; close what covers it first", field.Message);
        Assert.Contains("Popup/Setting/SettingPopup", player.LastPrint());

        // Step: a tap by point lands on what lies on top, the settings' avatar.
        player.Run("tap 656,1340");
        Assert.Contains("toggle [Pet avatar 4] (on)", player.LastPrint());
        Assert.Equal(4, GameEntry.Game.AI.AvatarId);

        // Step: with the settings closed, the phone menu's buttons are no longer covered and take their taps.
        player.Run("tap Close");
        player.Run("tap Shop");
        Assert.Contains("Popup/Shop/ShopPopup", player.LastPrint());
        Assert.DoesNotContain(Cover, player.LastPrint());
    }

    [Fact]
    public void The_face_chats_controls_under_its_own_history_panel_are_marked_and_refused_by_the_panel_and_reached_once_it_is_closed()
    {
        using var player = new TypedPlayer();
        const string panel = "covered by FaceToFaceChatView/HistoryPanel";

        // Step: the history panel opened over the rest of the face chat; its own Close is on top.
        foreach (var line in new[] { "wait 3", "popup face-chat", "wait 1", "tap History", "wait 1" }) player.Run(line);
        var print = player.LastPrint();
        Assert.Contains($"input \"Say something...\" ({panel})  FaceToFaceChatView/SendArea/ChatInput", print);
        Assert.Contains($"button [Send] (disabled, {panel})  FaceToFaceChatView/SendArea/SendBtn", print);
        Assert.Contains($"button [Back] ({panel})  FaceToFaceChatView/BackBtn", print);
        Assert.Contains($"button [History] ({panel})  FaceToFaceChatView/HistoryBtn", print);
        Assert.Contains("button [Close]  FaceToFaceChatView/HistoryPanel/CloseBtn", print);

        // Step: Back is refused, and so is History, whose tap would land on the panel's Close; the chat and its panel stay.
        var back = Assert.Throws<PlayerCommandException>(() => player.Run("tap Back"));
        Assert.Equal($"'Back' is {panel}: a tap at its centre (140, 1840) would land on FaceToFaceChatView/HistoryPanel; close what covers it first, or tap 140,1840 for what lies on top", back.Message);
        var history = Assert.Throws<PlayerCommandException>(() => player.Run("tap FaceToFaceChatView/HistoryBtn"));
        Assert.StartsWith($"'FaceToFaceChatView/HistoryBtn' is {panel}: a tap at its centre (940, 1840) would land on FaceToFaceChatView/HistoryPanel/CloseBtn;", history.Message);
        Assert.True(GameEntry.UI.GetPopup(FaceToFaceChatView.PopupName) is FaceToFaceChatView { historyPanel.ActiveSelf: true });

        // Step: with the panel closed nothing of the chat is covered, and Back takes its tap.
        player.Run("tap Close");
        Assert.DoesNotContain(panel, player.LastPrint());
        player.Run("tap Back");
        player.Run("wait 1");
        Assert.DoesNotContain("FaceToFaceChatView", player.LastPrint());
    }

    [Fact]
    public void Memory_cards_under_the_games_how_to_play_are_marked_and_refused_by_their_number_and_turn_once_the_guide_is_closed()
    {
        using var player = new TypedPlayer();

        foreach (var line in new[] { "wait 3", "game memory", "wait 4" }) player.Run(line);
        Assert.Contains("   covered by Guide/MemoryCards/MemoryCardsGuide: cards 1 to 22", player.LastPrint());
        var error = Assert.Throws<PlayerCommandException>(() => player.Run("tap card 1"));
        Assert.StartsWith("'card 1' is covered by Guide/MemoryCards/MemoryCardsGuide: a tap at its centre", error.Message);

        player.Run("tap Let's play");
        player.Run("wait 3");
        Assert.DoesNotContain("covered by", player.LastPrint());
        player.Run("tap card 1");
        Assert.Contains("row 1: 1 up ", player.LastPrint());
    }

    [Fact]
    public void Through_the_tutorials_hole_only_what_it_points_at_is_reached_and_no_drag_is_offered_under_its_overlay()
    {
        using var player = new TypedPlayer(newcomer: true);

        // Step: the README's tutorial up to the shop's step; the hole over the phone's Shop lies over the pet.
        foreach (var line in TutorialToTheShop) player.Run(line);
        var print = player.LastPrint();
        Assert.Contains("hole over FunctionEntryPopup/Phone/Pages/Btns/Shop", print);
        Assert.Contains("   the pet: covered by Popup/Guide/GuidePopup (Home/AI/Tavlet)", print);

        // Step: the pet, by its word or its path, is refused: the hole hands a tap on to the Shop, not to the world.
        foreach (var target in new[] { "pet", "Home/AI/Tavlet" })
        {
            var error = Assert.Throws<PlayerCommandException>(() => player.Run($"tap {target}"));
            Assert.Equal($"'{target}' is covered by Popup/Guide/GuidePopup: a tap at its centre (540, 1296) would land on GuidePopup/Mask/Hole/Circle/EventPass, which hands it on to FunctionEntryPopup/Phone/Pages/Btns/Shop; go on with the tutorial's step first, or tap 540,1296 for what lies on top", error.Message);
        }

        // Step: the field off the screen gets no drag while the overlay takes every press, in the print and the refusal.
        Assert.Contains("   the field: off the screen (Home/VegetableField); Popup/Guide/GuidePopup takes the drag that would bring it into view; a tap", print);
        Assert.DoesNotContain("look that way", print);
        var field = Assert.Throws<PlayerCommandException>(() => player.Run("tap field"));
        Assert.Equal("'field' is off the screen; Popup/Guide/GuidePopup takes the drag that would bring it into view", field.Message);
        Assert.Contains("hole over FunctionEntryPopup/Phone/Pages/Btns/Shop", player.LastPrint());

        // Step: on through the shop and the suitcase to the pet's own step, whose hole hands the tap to the pet.
        foreach (var line in TutorialFromTheShopToThePet) player.Run(line);
        Assert.Contains("hole over Home/AI/AIGuidePos", player.LastPrint());
        Assert.Contains("   the pet: tap pet (at 540,1296; Home/AI/Tavlet)", player.LastPrint());
        Assert.Contains("talk bubble \"Psst!\" over the pet: covered by Popup/Guide/GuidePopup (Home/AI/TalkBubble)", player.LastPrint());
        player.Run("tap pet");
        player.Run("wait 1");
        Assert.Contains("Popup/Chat/FaceToFaceChatView #", player.LastPrint());
    }

    [Fact]
    public void A_bucket_under_the_games_how_to_play_is_marked_and_refused_by_its_number_and_its_path_and_taken_once_it_is_closed()
    {
        using var player = new TypedPlayer();

        foreach (var line in new[] { "wait 3", "game sorting", "wait 4" }) player.Run(line);
        const string path = "Entity Instances/Entity Group - Bucket/[Entity 10000]";
        Assert.Contains($"   bucket 1: orange, orange, orange, blue (covered by Popup/Guide/SortingGameGuidePopup)  {path}", player.LastPrint());
        foreach (var target in new[] { "bucket 1", "1", path })
        {
            var error = Assert.Throws<PlayerCommandException>(() => player.Run($"tap {target}"));
            Assert.Equal($"'{target}' is covered by Popup/Guide/SortingGameGuidePopup: a tap at its centre (135, 1141) would land on SortingGameGuidePopup/Panel; close what covers it first, or tap 135,1141 for what lies on top", error.Message);
        }

        Assert.DoesNotContain("(selected)", player.LastPrint());
        player.Run("tap Got it");
        player.Run("wait 1");
        player.Run($"tap {path}");
        Assert.Contains($"   bucket 1 (selected): orange, orange, orange, blue  {path}", player.LastPrint());
    }

    [Fact]
    public void The_map_under_the_home_screens_bar_gets_the_drag_that_brings_it_clear_in_the_print_and_the_refusal()
    {
        using var player = new TypedPlayer();

        // Step: a drag upwards moves the map from the top left corner up under the profile's avatar.
        foreach (var line in new[] { "wait 3", "drag 540,600 540,1000" }) player.Run(line);
        Assert.Contains("map (hint \"Visit!\"): covered by Main/MainView (Home/Map): drag 348,1424 732,496 to look that way, to preview visits", player.LastPrint());
        var error = Assert.Throws<PlayerCommandException>(() => player.Run("tap map"));
        Assert.Equal("'map' is covered by Main/MainView: a tap at its centre (156, 1888) would land on MainView/ProfileBtn/Avatar; drag 348,1424 732,496 to bring it clear, or tap 156,1888 for what lies on top", error.Message);

        // Step: the drag the print gives does bring it clear.
        player.Run("drag 348,1424 732,496");
        Assert.Contains("map (hint \"Visit!\"): tap map (at ", player.LastPrint());
    }

    // The README's tutorial, typed as it says: to the step that asks for the phone's Shop, then on to the pet's step.
    internal static readonly string[] TutorialToTheShop =
    {
        "tap MainView/FunctionBtn/GuidePos", "tap Parcel", "tap Open the parcel", "tap Say hello", "tap RenamePopup/Panel/NameInput", "type Biscuit", "tap OK",
        "tap FaceToFaceChatView/NameArea/NameInput", @"type \b\b\b\b\b\bSam", "tap FaceToFaceChatView/NameArea/SetNameBtn", "tap FaceToFaceChatView/BackBtn", "tap MainView/FunctionBtn/GuidePos",
    };

    internal static readonly string[] TutorialFromTheShopToThePet =
    {
        "tap FunctionEntryPopup/Phone/Pages/Btns/Shop", "tap ShopPopup/Panel/TicketList/Viewport/Content/Item1/Btn", "tap ShopPopup/Panel/Tabs/Food",
        "tap ShopPopup/Panel/FoodList/Viewport/Content/Item1/Btn", "tap ShopPopup/Panel/BackBtn", "tap MainView/PersonalPropsBtn",
        "drag PersonalPropsPopup/AllList/AllContent/ticket_bus 350,1300", "drag PersonalPropsPopup/AllList/AllContent/food_apple 700,1200", "tap PersonalPropsPopup/SaveBtn",
    };
}
