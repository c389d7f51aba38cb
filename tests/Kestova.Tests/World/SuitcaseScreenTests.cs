using Kestova.Definition;
using Kestova.Guide;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Props;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.World;

/// <summary>The packing screen played with the pointer in a started game: drops, the ticket rule, the save button and the counts.</summary>
public class SuitcaseScreenTests
{
    private const string Bus = "ticket_bus";
    private const string Train = "ticket_train";
    private const string Apple = "food_apple";
    private const string Kite = "toy_kite";

    private static PropsComponent Props => GameEntry.Props;

    /// <summary>A started game past the tutorial (unless <paramref name="taught"/> is false) that owns the items given.</summary>
    private static GameHost Owning(bool taught, params (PropsType Type, int Id, int Count)[] owned)
    {
        var game = new GameHost();
        GameWorld.Start(game);
        if (taught) GameWorld.CompleteStartupGuide();
        foreach (var (type, id, count) in owned) Props.AddOwnPropsCount(type, id, count);
        return game;
    }

    public static TheoryData<string, float, float, string> Drops => new()
    {
        { Bus, 0f, 0f, "well" },
        { Apple, 0f, 0f, "well" },
        { Kite, 360f, 0f, "red" }, // across the right rim
        { Bus, 0f, 380f, "red" }, // in the drop area, above the suitcase
        { Apple, 0f, 510f, "red" }, // its point above the drop area, its shape over it
        { Apple, 0f, 600f, "back" }, // above the drop area
        { Kite, 0f, -700f, "back" }, // back onto the lists
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_sits_well_inside_the_suitcase_red_elsewhere_in_the_drop_area_and_goes_back_outside_it(string pic, float dx, float dy, string outcome)
    {
        using var game = Owning(true, (PropsType.Ticket, 1, 1), (PropsType.Food, 1, 2), (PropsType.Toy, 4, 1));
        var stage = SuitcaseStage.Open(game);
        var owned = stage.Cell(pic)!.CurrentCount;

        var item = stage.Pack(pic, stage.At(dx, dy));

        Assert.Empty(game.Host.Exceptions);
        if (outcome == "back")
        {
            Assert.Empty(stage.Items);
            Assert.Equal(owned, stage.Cell(pic)!.CurrentCount);
            Assert.True(stage.Cell(pic)!.SceneObject.ActiveSelf);
            return;
        }

        Assert.NotNull(item);
        Assert.Equal(outcome == "well", item.IsPutSuccess);
        Assert.Equal(outcome == "red", stage.IsRed(item));
        Assert.Equal(outcome == "well", stage.SaveShown);
        Assert.Equal(owned - 1, stage.Cell(pic)!.CurrentCount);
        Assert.Equal(owned > 1, stage.Cell(pic)!.SceneObject.ActiveSelf); // a cell with nothing left goes
    }

    [Fact]
    public void One_ticket_at_most_and_no_item_on_an_item_of_another_kind()
    {
        using var game = Owning(true, (PropsType.Ticket, 1, 1), (PropsType.Ticket, 2, 1), (PropsType.Food, 1, 1));
        var stage = SuitcaseStage.Open(game);

        // Step 1: a food on a ticket turns both red, and the save button goes.
        var bus = stage.Pack(Bus, stage.At(-150f, 100f))!;
        var apple = stage.Pack(Apple, stage.At(-150f, 110f))!;
        Assert.True(stage.IsRed(apple) && stage.IsRed(bus));
        Assert.False(apple.IsPutSuccess);
        Assert.False(stage.SaveShown);

        // Step 2: a second ticket sends the first back to its list; the food under which it lay hears it go and sits well.
        var train = stage.Pack(Train, stage.At(180f, -150f))!;
        Assert.Equal(new[] { apple, train }, stage.Items);
        Assert.False(bus.IsAlive);
        Assert.Equal(1, stage.Cell(Bus)!.CurrentCount);
        Assert.True(stage.Cell(Bus)!.SceneObject.ActiveSelf);
        Assert.True(apple.IsPutSuccess && !stage.IsRed(apple));
        Assert.True(stage.SaveShown);

        // Step 3: a ticket dropped on the other ticket sits well, and the one under it goes back.
        var again = stage.Pack(Bus, stage.PointOf(train))!;
        Assert.Equal(new[] { apple, again }, stage.Items);
        Assert.True(again.IsPutSuccess && !stage.IsRed(again));
        Assert.Equal(1, stage.Cell(Train)!.CurrentCount);
        Assert.Equal(0, stage.Cell(Bus)!.CurrentCount);
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void During_the_tutorial_saving_needs_two_items_afterwards_an_empty_suitcase_saves_and_brings_the_tips_dot_back()
    {
        using var game = Owning(false, (PropsType.Ticket, 1, 1), (PropsType.Food, 1, 1));
        var stage = SuitcaseStage.Open(game);
        Assert.True(stage.Popup.guideObg!.ActiveSelf && stage.Popup.guideFinger!.SceneObject.ActiveSelf);
        Assert.False(stage.Popup.backBtn!.ActiveSelf);
        Assert.False(stage.SaveShown);

        stage.Pack(Bus, stage.At(-150f, 100f));
        Assert.False(stage.SaveShown);
        stage.Pack(Apple, stage.At(150f, -100f));
        Assert.True(stage.SaveShown);
        Assert.False(stage.Popup.guideObg!.ActiveSelf || stage.Popup.guideFinger!.SceneObject.ActiveSelf);
        stage.TapSave();
        game.Host.Step(30);
        Assert.False(stage.IsOpen);
        Assert.Equal(2, Props.GetSuitcasePropsInfos().Count);

        // Past the tutorial: the button's dot is off while something is packed; an emptied suitcase saves and turns it on.
        GameWorld.CompleteStartupGuide();
        var button = new SceneObject("PersonalPropsBtn").AddComponent<PersonalPropsBtn>();
        button.tips = new SceneObject("Tips");
        button.SetTipsStatus();
        Assert.False(button.tips.ActiveSelf);
        stage = SuitcaseStage.Open(game);
        Assert.True(stage.Popup.backBtn!.ActiveSelf);
        foreach (var item in stage.Items.ToList()) stage.Move(item, stage.At(0f, -700f));
        Assert.Empty(stage.Items);
        Assert.True(stage.SaveShown);
        stage.TapSave();
        game.Host.Step(30);
        Assert.Empty(Props.GetSuitcasePropsInfos());
        Assert.Equal("[]", GameEntry.Setting.GetString(Constant.SuitcasePropsTicketIdsKey, "absent"));
        Assert.True(button.tips.ActiveSelf);
    }

    [Fact]
    public void A_sideways_swipe_on_a_cell_scrolls_its_list_and_makes_no_item()
    {
        using var game = Owning(true, (PropsType.Ticket, 1, 1), (PropsType.Ticket, 2, 1), (PropsType.Ticket, 3, 1), (PropsType.Food, 1, 1), (PropsType.Food, 2, 1), (PropsType.Toy, 4, 1));
        var stage = SuitcaseStage.Open(game);
        var content = stage.Popup.allContent!.Rect();
        var before = content.AnchoredPosition.x;

        stage.Drag(stage.CellPoint(Train), stage.CellPoint(Train) + new Vector2(-300f, 20f));

        Assert.Empty(stage.Items);
        Assert.True(content.AnchoredPosition.x < before - 200f, $"the list did not scroll: {before} -> {content.AnchoredPosition.x}");
        Assert.Equal(1, stage.Cell(Train)!.CurrentCount);
    }

    [Fact]
    public void A_packed_layout_comes_back_in_place_except_at_a_zero_coordinate_and_only_free_units_can_be_packed()
    {
        using var game = Owning(true, (PropsType.Ticket, 3, 1), (PropsType.Food, 1, 3), (PropsType.Toy, 4, 1));
        // A ship ticket and an apple went on the last trip: the ship was not taken, so it stays in the trip suitcase.
        GameWorld.Pack();
        Props.SaveSuitcasePropsInfos(new List<SuitcasePropsInfo>
        {
            new() { Guid = "trip-ship", PropsType = PropsType.Ticket, PropsId = 3, PosX = 1f, PosY = 1f, PosZ = -1f },
            new() { Guid = "trip-apple", PropsType = PropsType.Food, PropsId = 1, PosX = 1f, PosY = 1f, PosZ = -1f },
        });
        Props.OnGoTravelClearSuitcase();
        Props.SaveSuitcasePropsInfos(new List<SuitcasePropsInfo>
        {
            new() { Guid = "apple", PropsType = PropsType.Food, PropsId = 1, PosX = -120f, PosY = 40f, PosZ = -1f },
            new() { Guid = "kite", PropsType = PropsType.Toy, PropsId = 4, PosX = 0f, PosY = 40f, PosZ = -1f },
        });

        var stage = SuitcaseStage.Open(game);

        var (apple, kite) = (stage.Items[0], stage.Items[1]);
        Assert.Equal(new Vector3(-120f, 40f, -1f), apple.Pos);
        Assert.Equal(Vector3.Zero, kite.Pos); // the template's place
        Assert.True(apple.IsPutSuccess && kite.IsPutSuccess && stage.SaveShown);
        Assert.False(stage.Cell("ticket_ship")!.SceneObject.ActiveSelf); // its one unit is on the trip
        Assert.Equal(1, stage.Cell(Apple)!.CurrentCount); // three owned: one packed, one on the trip
        Assert.Equal("Props/food_apple", stage.Cell(Apple)!.icon!.Sprite?.Texture?.Name);
        Assert.False(stage.Cell(Kite)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void While_the_guide_overlay_is_open_an_item_stays_put_but_its_drop_is_still_checked()
    {
        using var game = Owning(true, (PropsType.Toy, 4, 1));
        var stage = SuitcaseStage.Open(game);
        var kite = stage.Pack(Kite, stage.At(0f, 0f))!;
        Vector3 halfway = default;

        // Towards the top of the drop area; the overlay opens halfway, before the item reaches the suitcase's rim.
        stage.Drag(stage.PointOf(kite), stage.At(0f, 600f), () =>
        {
            halfway = kite.Pos;
            GameEntry.Guide.ShowGuidePopup("SaveBtn", new GuidePopupVo { IsHintClicked = true });
            Assert.True(game.Host.RunUntilByGameClock(() => GameEntry.UI.HasGuide(GuidePopup.PopupName), 5f));
        });

        Assert.True(kite.IsAlive); // it never left the drop area, so it is not sent back
        Assert.Equal(halfway.x, kite.Pos.x);
        Assert.Equal(halfway.y, kite.Pos.y);
        Assert.True(stage.IsRed(kite)); // the release's check found it on the rim
        Assert.False(kite.IsPutSuccess);
    }

    [Fact]
    public void Saving_twice_or_leaving_another_way_never_duplicates_or_loses_an_owned_item()
    {
        using var game = Owning(true, (PropsType.Food, 1, 2), (PropsType.Toy, 4, 1));
        var stage = SuitcaseStage.Open(game);

        // Step 1: two taps on save in one frame save once; the second does not save the emptied area.
        stage.Pack(Apple, stage.At(-150f, 0f));
        var save = stage.Area.SaveBtn!.Rect().CenterOnScreen(GameEntry.UICamera);
        PointerSystem.Current.Tap(save);
        PointerSystem.Current.Tap(save);
        game.Host.Step(30);
        Assert.Single(Props.GetSuitcasePropsInfos());

        // Step 2: an item left in the area by a close other than back or save is not counted or saved at the next opening.
        stage = SuitcaseStage.Open(game);
        stage.Pack(Apple, stage.At(150f, 0f));
        Assert.Equal(0, stage.Cell(Apple)!.CurrentCount);
        GameEntry.UI.ClosePopup(PersonalPropsPopup.PopupName);
        game.Host.Step(30);
        stage = SuitcaseStage.Open(game);
        Assert.Single(stage.Items);
        Assert.Equal(1, stage.Cell(Apple)!.CurrentCount);

        // Step 3: a new item that leaves another item outside the drop area during its drag is still held: it comes back
        // in with the finger and lands where it is let go, and the cell counts it once.
        var apple = stage.Items[0];
        stage.Move(apple, stage.At(0f, 450f)); // reaches out of the top of the drop area
        stage.DragAlong(null, stage.CellPoint(Kite), stage.At(60f, 700f), stage.At(150f, -100f));
        Assert.Equal(2, stage.Items.Count);
        Assert.True(stage.Items[1].IsPutSuccess);
        Assert.Equal(0, stage.Cell(Kite)!.CurrentCount);
        stage.Move(stage.Items[1], stage.At(0f, -700f));

        // Step 4: back leaves the packed suitcase as it was.
        stage.Pack(Kite, stage.At(150f, -100f));
        PressButton(game, stage.Popup.backBtn!);
        Assert.False(stage.IsOpen);
        Assert.Equal(new[] { (PropsType.Food, 1) }, Props.GetSuitcasePropsInfos().Select(p => (p.PropsType, p.PropsId)));
        Assert.Equal(1, Props.GetOwnedPropsCount(PropsType.Toy, 4));
        Assert.Equal(2, Props.GetOwnedPropsCount(PropsType.Food, 1));
        Assert.Empty(game.Host.Exceptions);
    }

    private static void PressButton(GameHost game, SceneObject button)
    {
        PointerSystem.Current.Tap(button.Rect().CenterOnScreen(GameEntry.UICamera));
        game.Host.Step(30);
    }
}
