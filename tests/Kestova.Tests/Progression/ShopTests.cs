/*
 * Opens the real shop popup in a hosted game, drives it with taps, and checks rows, gold, owned
 * counts and toasts against what the player would see. Boot must come first because everything is
 * reached through the static GameEntry; catalogue changes, owned items and trips are then set up
 * before OpenShop, so the rows are built from them. Row and Anchor read the opened popup by object
 * name. The tutorial test taps the overlay's hole instead of the shop's buttons, and the icon name
 * test needs no host at all.
 */
using Kestova.Currency;
using Kestova.Guide;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Props;
using Kestova.Shop;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Progression;

/// <summary>The shop over the real catalogues: its tabs, rows, purchases and the tutorial's anchors.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// Id of a one-off toy that costs 120 gold: once one is owned, its row swaps the buy button for
    /// the other one.
    /// </summary>
    private const int CameraToy = 3;

    /// <summary>A host with the tables, the props, the pet's world and the first gold, as start-up leaves them.</summary>
    private static GameHost Boot(int? gold = null)
    {
        var game = new GameHost();
        GameWorld.Start(game);
        GameEntry.Currency.Init();
        // Written after Init so that it replaces the first gold. Without it the purse starts at
        // 100, which is why the tutorial test has 80 left after a 20 gold apple.
        if (gold.HasValue) GameEntry.Setting.SetInt("currency_1", gold.Value);
        return game;
    }

    private static ShopPopup OpenShop(GameHost game)
    {
        GameEntry.UI.OpenPopup(ShopPopup.PopupName);
        // The popup is looked up only after half a second of frames, once it has had time to open.
        game.Host.RunFor(0.5f);
        return (ShopPopup)GameEntry.UI.GetPopup(ShopPopup.PopupName)!;
    }

    /// <summary>
    /// A row is found by the object name built from its id, so only Id needs filling in. An id
    /// without a row gives null, while a null content throws.
    /// </summary>
    private static ShopListItem? Row(Transform? content, int id) => content!.Find(ShopAssets.RowName(new PropsInfo { Id = id }))?.SceneObject.GetComponent<ShopListItem>();

    private static string[] RowNames(Transform? content) => content!.Children.Select(c => c.SceneObject.Name).ToArray();

    /// <summary>
    /// Null when no toast is up, so comparing it with a text also proves that a toast is shown.
    /// </summary>
    private static string? Toast => (GameEntry.UI.GetPopup(CommonTips.PopupName) as CommonTips)?.tips?.Text;

    /// <summary>
    /// Null means the button carries no GuideCollector, which is how the tests tell a row without
    /// an anchor.
    /// </summary>
    private static Vector2? Anchor(SceneObject? buyBtn) => buyBtn?.GetComponent<GuideCollector>()?.MaskScale;

    [Fact]
    public void Rows_follow_the_whole_catalogue_show_prices_icons_and_counts_and_the_first_ticket_and_food_for_sale_carry_the_anchor()
    {
        using var game = Boot();
        var props = GameEntry.Props;
        // The first ticket is taken off sale: the rows after it keep their places in the catalogue.
        props.GetAllTickets()[0].IsShop = false;
        props.AddOwnPropsCount(PropsType.Ticket, 2, 3);
        props.AddOwnPropsCount(PropsType.Toy, CameraToy, 1);
        // Two apples are owned and both are on the current trip.
        GameWorld.Pack((PropsType.Food, 1), (PropsType.Food, 1));
        // The trip takes both packed apples out of the owned count, so the apple row reads "Owned:
        // 0" and, not being one-off, still offers its buy button.
        props.OnGoTravelClearSuitcase();

        var shop = OpenShop(game);

        // Names follow catalogue ids and not positions in the list: with ticket 1 off sale the
        // list begins at Item2.
        Assert.Equal(new[] { "Item2", "Item3", "Item4" }, RowNames(shop.ticketContent));
        Assert.Equal(new[] { "Item1", "Item2", "Item3", "Item4", "Item5", "Item6" }, RowNames(shop.toyContent));
        Assert.Equal(new[] { "Item1", "Item2", "Item3", "Item4", "Item5", "Item6" }, RowNames(shop.foodContent));
        var train = Row(shop.ticketContent, 2)!;
        Assert.Equal(("Train ticket", "Trains cross a country fast.", "60", "Owned: 3"), (train.name!.Text, train.describe!.Text, train.price!.Text, train.ownCount!.Text));
        Assert.Equal((true, false), (train.buyBtn!.ActiveSelf, train.noBuyBtn!.ActiveSelf));
        Assert.Equal("Props/ticket_train", train.icon!.Sprite?.Texture?.Name);
        var apple = Row(shop.foodContent, 1)!;
        Assert.Equal("Owned: 0", apple.ownCount!.Text);
        Assert.True(apple.buyBtn!.ActiveSelf);
        var camera = Row(shop.toyContent, CameraToy)!;
        // One owned camera is enough to block another purchase, while the train ticket above stays
        // on sale with three owned.
        Assert.Equal((false, true), (camera.buyBtn!.ActiveSelf, camera.noBuyBtn!.ActiveSelf));

        // The anchor: the food catalogue's first row only; no ticket row is the first of its catalogue, toys never are.
        Assert.Equal(new Vector2(0.7f, 0.3f), Anchor(apple.buyBtn));
        Assert.Null(Anchor(Row(shop.foodContent, 2)!.buyBtn));
        Assert.All(shop.ticketContent!.Children, c => Assert.Null(Anchor(c.SceneObject.GetComponent<ShopListItem>()!.buyBtn)));
        Assert.Null(Anchor(Row(shop.toyContent, 1)!.buyBtn));
        Assert.Empty(game.Host.Exceptions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tabs_switch_the_lists_the_shop_reopens_on_tickets_and_the_lists_scroll_only_once_the_shop_lesson_is_done(bool lessonDone)
    {
        using var game = Boot();
        // The flag has to be saved before the shop opens, as the scroll setting is checked
        // straight after opening.
        if (lessonDone) GameEntry.Setting.SetInt("guide_showshop", 1);
        // Created before the shop opens, so the first OpenPopup sound is in the log too.
        var sounds = new SoundLog();
        var shop = OpenShop(game);
        Assert.Equal(new[] { lessonDone, lessonDone, lessonDone }, new[] { shop.ticketScrollRect, shop.foodScrollRect, shop.toyScrollRect }.Select(s => s!.Vertical));
        Assert.All(new[] { shop.ticketScrollRect, shop.foodScrollRect, shop.toyScrollRect }, s => Assert.False(s!.Horizontal));
        Assert.Equal((true, false, false), (shop.ticketList!.ActiveSelf, shop.foodList!.ActiveSelf, shop.toyList!.ActiveSelf));

        // Step: the food tab shows its list and its selected background.
        game.Host.TapOn(shop.foodTg!.SceneObject);
        Assert.Equal((false, true, false), (shop.ticketList.ActiveSelf, shop.foodList.ActiveSelf, shop.toyList.ActiveSelf));
        Assert.Equal((false, true, false), (shop.ticketLabelBg!.ActiveSelf, shop.foodLabelBg!.ActiveSelf, shop.toyLabelBg!.ActiveSelf));

        // Step: back, and open again: on the tickets, which is a tab change of its own.
        game.Host.TapOn(shop.SceneObject.Transform.Find("Panel/" + ShopAssets.BackButtonName)!.SceneObject);
        game.Host.RunFor(0.5f);
        Assert.False(GameEntry.UI.HasPopup(ShopPopup.PopupName));
        shop = OpenShop(game);
        Assert.Equal((true, false, false), (shop.ticketList!.ActiveSelf, shop.foodList!.ActiveSelf, shop.toyList!.ActiveSelf));
        // In order: first opening, food tab, back button, closing, second opening, and a last
        // Click from the change from food back to tickets. The first opening has no such Click.
        Assert.Equal(new[] { "OpenPopup", "Click", "Click", "ClosePopup", "OpenPopup", "Click" }, sounds.UISounds);
    }

    /// <summary>
    /// Ticket 1 costs 30, so 30 and 29 gold sit on either side of the limit. The toy costs 120,
    /// leaving 80 of 200, and is the case in which the buy button must go.
    /// </summary>
    public static TheoryData<string, int, PropsType, int, int, int, string, bool> Purchases => new()
    {
        // case, gold, kind, id, gold after, owned after, toast, buy button shown after
        { "gold exactly the price", 30, PropsType.Ticket, 1, 0, 1, "Bought! It is waiting for the suitcase.", true },
        { "one gold short", 29, PropsType.Ticket, 1, 29, 0, "Not enough gold.", true },
        { "a one-off toy", 200, PropsType.Toy, CameraToy, 80, 1, "Bought! It is waiting for the suitcase.", false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_pays_the_price_adds_one_and_refreshes_the_row_and_the_gold_bar_and_without_the_gold_changes_nothing(string _, int gold, PropsType kind,
        int id, int goldAfter, int ownedAfter, string toast, bool buyShown)
    {
        using var game = Boot(gold);
        var shop = OpenShop(game);
        // The shop opens on the tickets, so a toy's row can be tapped only after its tab is
        // chosen.
        if (kind == PropsType.Toy) game.Host.TapOn(shop.toyTg!.SceneObject);
        var row = Row(kind == PropsType.Toy ? shop.toyContent : shop.ticketContent, id)!;
        var bar = shop.GetComponentInChildren<CurrencyBar>()!;

        game.Host.TapOn(row.buyBtn!);
        game.Host.Step();

        Assert.Equal(goldAfter, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.Equal(goldAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.gemAmount!.Text);
        Assert.Equal(ownedAfter, GameEntry.Props.GetOwnedPropsCount(kind, id));
        Assert.Equal($"Owned: {ownedAfter}", row.ownCount!.Text);
        Assert.Equal(toast, Toast);
        // Exactly one of the two buttons is shown; a refused purchase leaves the buy button up.
        Assert.Equal((buyShown, !buyShown), (row.buyBtn!.ActiveSelf, row.noBuyBtn!.ActiveSelf));
    }

    [Fact]
    public void A_buy_refused_half_a_second_after_a_bought_one_says_the_gold_is_short_for_its_own_full_time()
    {
        // 30 gold pays for exactly one ticket, so the second tap is bound to be refused.
        using var game = Boot(30);
        var row = Row(OpenShop(game).ticketContent, 1)!;
        game.Host.TapOn(row.buyBtn!);
        game.Host.RunFor(0.5f);
        Assert.Equal("Bought! It is waiting for the suitcase.", Toast);

        game.Host.TapOn(row.buyBtn!);
        // This ends 1.4 s after the second tap but 1.9 s after the first, so the refusal must run
        // on its own time and not on what was left of the first toast.
        game.Host.RunFor(1.4f);

        Assert.Equal((0, 1), (GameEntry.Currency.Get(CurrencyType.Gold, 1), GameEntry.Props.GetOwnedPropsCount(PropsType.Ticket, 1)));
        Assert.Equal("Not enough gold.", Toast);
    }

    [Fact]
    public void A_one_off_food_on_a_trip_is_shown_as_owned_and_cannot_be_bought_again()
    {
        using var game = Boot();
        var props = GameEntry.Props;
        // Changes the catalogue's entry for food 2 before the shop builds its row.
        props.GetAllFoods()[1].PurchaseType = PurchaseType.Disposable;
        GameWorld.Pack((PropsType.Food, 2));
        props.OnGoTravelClearSuitcase();

        var row = Row(OpenShop(game).foodContent, 2)!;

        Assert.Equal("Owned: 0", row.ownCount!.Text);
        // The count leaves out what is on the trip, but the check for a one-off item includes it:
        // the row shows 0 and still cannot be bought.
        Assert.Equal((false, true), (row.buyBtn!.ActiveSelf, row.noBuyBtn!.ActiveSelf));
    }

    [Fact]
    public void The_tutorial_overlay_finds_the_shops_anchors_and_its_relayed_taps_switch_the_tab_buy_one_food_once_and_leave()
    {
        using var game = Boot();
        var shop = OpenShop(game);
        var accepted = 0;

        // Points the overlay at an anchor and taps the centre of its first hole, never the button
        // itself, so the shop reacts only if the overlay passes the tap on. The waits let the
        // overlay open and place its hole, then close again.
        void Step(string anchor)
        {
            GameEntry.Guide.ShowGuidePopup(anchor, new GuidePopupVo { IsHintClicked = true, ShowBlackBackground = true, OnAccepted = () => accepted++ });
            game.Host.RunFor(0.4f);
            var overlay = (GuidePopup)GameEntry.UI.GetUIForm(UIExtension.GuidePrefix + GuidePopup.PopupName, UIExtension.GuideGroup)!.Logic;
            PointerSystem.Current.Tap(overlay.maskList[0].TapArea!.CenterOnScreen(GameEntry.UICamera));
            game.Host.RunFor(0.6f);
        }

        // Step: the food tab.
        Step(ShopAssets.FoodTabName);
        Assert.True(shop.foodList!.ActiveSelf);

        // Step: "Btn" is now the food list's first row: one apple for 20 gold, however the tap reached it.
        Step(ShopListItem.BuyButtonName);
        Assert.Equal(1, GameEntry.Props.GetOwnedPropsCount(PropsType.Food, 1));
        // Would be 1 if the tap had reached the ticket list, which is hidden by now.
        Assert.Equal(0, GameEntry.Props.GetOwnedPropsCount(PropsType.Ticket, 1));
        // 100 less one apple at 20; a tap passed on twice would leave 60.
        Assert.Equal(80, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        game.Host.RunFor(2f);

        // Step: the back button.
        Step(ShopAssets.BackButtonName);
        Assert.False(GameEntry.UI.HasPopup(ShopPopup.PopupName));
        // One acceptance for each of the three steps, so no tap was counted twice.
        Assert.Equal(3, accepted);
        Assert.Empty(game.Host.Exceptions);
    }

    /// <summary>
    /// Plain names and subfolders resolve below the icons folder. Steps to a parent, rooted paths,
    /// backslashes, drive prefixes and the empty name give null instead of a path.
    /// </summary>
    [Theory]
    [InlineData("ticket_bus", "Assets/Project/Sprites/Dynamic/Props/ticket_bus.png")]
    [InlineData("sets/ticket_bus", "Assets/Project/Sprites/Dynamic/Props/sets/ticket_bus.png")]
    [InlineData("../../../Configs/BuildInfo", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("..\\secret", null)]
    [InlineData("C:secret", null)]
    [InlineData("", null)]
    public void An_icon_name_from_a_table_names_a_sprite_below_the_icons_folder_or_none(string pic, string? path)
    {
        Assert.Equal(path, PropsAssets.GetIconAsset(pic));
    }
}
