using Kestova.Currency;
using Kestova.Guide;
using Kestova.Guide.PartController;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Tests.Support;
using Kestova.Procedure;
using Kestova.Props;
using Kestova.Shop;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Progression;

/// <summary>
/// The tutorial's part scripts in the real start-up and home screen, at the points where what was saved before
/// decides what a part does: the shop lesson's clean slate, a one-off ticket it cannot take back, and a suitcase
/// lesson cut short after saving; and where the camera was left, which the chat lesson must not depend on.
/// </summary>
public sealed class TutorialPartsTests
{
    private const int CameraToy = 3;

    private static readonly Dictionary<string, int> FirstTwoParts = new() { ["guide_receivedaipet"] = 1, ["guide_setplayername"] = 1 };

    private static StartupWorld Boot(TempFolder folder) => StartupWorld.Boot(dataFolder: folder);

    private static void RunUntilCurrent(StartupWorld world, GuidePart part) => world.RunUntilByWallClock(() => GameEntry.Guide.CurrentGuidePart == part, $"the part {part}");

    private static int Gold => GameEntry.Currency.Get(CurrencyType.Gold, 1);

    private static int Owned(PropsType type, int id) => GameEntry.Props.GetOwnedPropsCount(type, id);

    [Theory]
    [InlineData(250, 250, 0)]
    [InlineData(100, 100, 0)]
    [InlineData(40, 100, 1)]
    public void The_shop_lesson_takes_back_every_owned_ticket_and_food_and_tops_gold_up_to_100_only_from_below(int gold, int topped, int notices)
    {
        var folder = GameWorld.SavedDataFolder(new Dictionary<string, int>(FirstTwoParts) { ["currency_1"] = gold });
        GameWorld.WriteOwnedProps(folder.Path, (PropsType.Ticket, 2, 3), (PropsType.Food, 3, 2), (PropsType.Food, 1, 1), (PropsType.Toy, CameraToy, 1));
        using var world = Boot(folder);
        var heard = new List<int>();
        GameEntry.Event.Subscribe(CurrencyChangedEventArgs.EventId, (_, e) =>
        {
            if (e is CurrencyChangedEventArgs { CurrencyType: CurrencyType.Gold, Offset: > 0 } added) heard.Add(added.Offset);
        });

        RunUntilCurrent(world, GuidePart.ShowShop);
        world.Game.Host.Step();

        Assert.Equal(topped, Gold);
        Assert.Equal(notices == 0 ? Array.Empty<int>() : new[] { topped - gold }, heard);
        Assert.Empty(GameEntry.Props.GetOwnedTickets());
        Assert.Empty(GameEntry.Props.GetOwnedFoods());
        Assert.Equal(new[] { 0, 0, 0 }, new[] { Owned(PropsType.Ticket, 2), Owned(PropsType.Food, 3), Owned(PropsType.Food, 1) });
        // Toys are not the lesson's.
        Assert.Equal(1, Owned(PropsType.Toy, CameraToy));
    }

    [Fact]
    public void A_one_off_first_ticket_bought_before_the_lesson_was_cut_short_stays_and_the_replayed_lesson_goes_on_without_it()
    {
        // Cut short after the ticket was bought (30 of the 100 gold), the ticket being one-off in this catalogue.
        var folder = GameWorld.SavedDataFolder(new Dictionary<string, int>(FirstTwoParts) { ["currency_1"] = 70 });
        GameWorld.WriteOwnedProps(folder.Path, (PropsType.Ticket, 1, 1));
        using var world = Boot(folder);
        GameEntry.Procedure.Machine!.StateEntering += state =>
        {
            // The catalogue is made before the home scene loads, and the lesson starts as the scene's pet does.
            if (state is ProcedureChangeScene) GameEntry.Props.GetAllTickets()[0].PurchaseType = PurchaseType.Disposable;
        };
        var host = world.Game.Host;

        // Step: the lesson cannot take the one-off ticket back; the gold is topped up again.
        RunUntilCurrent(world, GuidePart.ShowShop);
        host.Step();
        Assert.Equal(1, Owned(PropsType.Ticket, 1));
        Assert.Equal(100, Gold);

        // Step: the phone, the shop, then the ticket's step: its row shows no buy button, so the overlay has no
        // hole, and a tap anywhere goes on to the food.
        GuideOverlay.TapHole(host, MainViewAssets.PhoneAnchorName);
        GuideOverlay.TapHole(host, FunctionEntryAssets.ShopAnchorName);
        GuideOverlay.TapBackdrop(host);
        GuideOverlay.TapHole(host, ShopAssets.FoodTabName);
        GuideOverlay.TapHole(host, GuideShowShopController.BuyAnchor);
        GuideOverlay.TapHole(host, ShopAssets.BackButtonName);

        // Step: the lesson ends with the food bought once and the ticket still owned once, and the suitcase lesson follows.
        RunUntilCurrent(world, GuidePart.ShowSuitcase);
        Assert.True(GameEntry.Guide.IsCompleted(GuidePart.ShowShop));
        Assert.Equal(100 - 20, Gold);
        Assert.Equal((1, 1), (Owned(PropsType.Ticket, 1), Owned(PropsType.Food, 1)));
        Assert.Empty(host.Exceptions);
    }

    [Theory]
    [InlineData(HowToPlayPopup.PopupName)]
    [InlineData(FreeGetCurrencyPopup.PopupName)]
    public void A_popup_the_player_left_open_over_the_phone_does_not_swallow_the_tap_through_the_shop_lessons_hole(string leftOpen)
    {
        // The main view's own buttons can be tapped for a moment between two steps (as the letter closes, or as
        // the pet's name is accepted); what they open stays under the next parts' screens.
        using var world = Boot(GameWorld.SavedDataFolder(FirstTwoParts));
        var host = world.Game.Host;
        RunUntilCurrent(world, GuidePart.ShowShop);
        GameEntry.UI.OpenPopup(leftOpen);
        host.Step(2);
        Assert.True(GameEntry.UI.HasPopup(leftOpen));

        // Step: the hole over the phone opens the phone menu, under the input-blocking screen of the lesson, and
        // the lesson goes on to the shop.
        GuideOverlay.TapHole(host, MainViewAssets.PhoneAnchorName);
        GuideOverlay.TapHole(host, FunctionEntryAssets.ShopAnchorName);
        Assert.True(host.RunUntilByWallClock(() => GameEntry.UI.HasPopup(ShopPopup.PopupName), TimeSpan.FromSeconds(10)), "the shop did not open");
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void Cut_short_after_saving_the_suitcase_the_suitcase_lesson_finds_its_save_button_again_and_ends_without_granting_twice()
    {
        var folder = GameWorld.SavedDataFolder(new Dictionary<string, int>(FirstTwoParts) { ["guide_showshop"] = 1 });
        using var world = Boot(folder);

        // Step: with nothing owned, the lesson gives one ticket and one food to pack.
        RunUntilCurrent(world, GuidePart.ShowSuitcase);
        world.Game.Host.Step();
        Assert.Equal((1, 1), (Owned(PropsType.Ticket, 1), Owned(PropsType.Food, 1)));

        // Step: both are packed and saved; the app is killed before the lesson has ended.
        GuideOverlay.TapHole(world.Game.Host, MainViewAssets.SuitcaseAnchorName);
        world.Game.Host.RunFor(0.5f);
        var suitcase = SuitcaseStage.Current(world.Game);
        suitcase.Pack("ticket_bus", suitcase.At(-190f, 40f));
        suitcase.Pack("food_apple", suitcase.At(160f, -60f));
        GuideOverlay.TapHole(world.Game.Host, GuideShowSuitcaseController.SaveAnchor);
        Assert.Equal(2, GameEntry.Props.GetSuitcasePropsInfos().Count);
        world.Restart(killed: true);

        // Step: the lesson plays again; the packed suitcase comes back placed well, so its save button shows and
        // the lesson points at it.
        RunUntilCurrent(world, GuidePart.ShowSuitcase);
        GuideOverlay.TapHole(world.Game.Host, MainViewAssets.SuitcaseAnchorName);
        GuideOverlay.TapHole(world.Game.Host, GuideShowSuitcaseController.SaveAnchor);
        RunUntilCurrent(world, GuidePart.AIChat);
        Assert.True(GameEntry.Guide.IsCompleted(GuidePart.ShowSuitcase));
        Assert.Equal((1, 1), (Owned(PropsType.Ticket, 1), Owned(PropsType.Food, 1)));
        Assert.Equal(2, GameEntry.Props.GetSuitcasePropsInfos().Count);
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void The_chat_lesson_resumed_with_the_camera_far_from_the_pet_brings_the_pet_into_view_before_its_hole_shows()
    {
        var folder = GameWorld.SavedDataFolder(new Dictionary<string, int>(FirstTwoParts) { ["guide_showshop"] = 1, ["guide_showsuitcase"] = 1 });
        using var world = Boot(folder);
        var host = world.Game.Host;
        RunUntilCurrent(world, GuidePart.AIChat);

        // Step: the camera is dragged as far from the pet as the map lets it go.
        var camera = SceneObject.FindComponent<FreeCamera>()!;
        var far = camera.Bounds;
        camera.Transform.Position = new Vector3(far.MaxX, far.MaxY, camera.Transform.Position.z);

        // Step: the hole over the pet shows on the screen, and a tap in it goes on to the chat.
        Assert.True(host.RunUntilByWallClock(() => GuideOverlay.Hole(GuideAIChatController.PetAnchor) != null, TimeSpan.FromSeconds(10)), "no hole over the pet showed");
        var centre = GuideOverlay.Hole(GuideAIChatController.PetAnchor)!.TapArea!.CenterOnScreen(GameEntry.UICamera);
        Assert.True(centre.x is >= 0f and <= 1080f && centre.y is >= 0f and <= 1920f, $"the hole's centre {centre.x},{centre.y} is off the screen");
        GuideOverlay.TapHole(host, GuideAIChatController.PetAnchor);
        Assert.True(host.RunUntilByWallClock(() => GameEntry.UI.HasPopup(FaceToFaceChatView.PopupName), TimeSpan.FromSeconds(10)), "the chat did not open");
        Assert.Empty(host.Exceptions);
    }
}
