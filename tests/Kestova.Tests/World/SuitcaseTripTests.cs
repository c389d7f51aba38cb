using Kestova.Game.AI;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;
using Kestova.Props;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

/// <summary>The packing screen with the props model and the offline catch-up: what is packed by hand is what the next trip takes.</summary>
public class SuitcaseTripTests
{
    private static PropsComponent Props => GameEntry.Props;

    private static DateTimeOffset At(long unixSeconds) => DateTimeOffset.FromUnixTimeSeconds(unixSeconds);

    private static List<(PropsType, int, Vector3)> Layout(IEnumerable<DraggablePropsObj> items) => items.Select(i => (i.PropsType, i.PropsId, i.Pos)).ToList();

    [Fact]
    public void What_is_packed_and_saved_goes_on_the_next_trip_and_the_counts_hold_across_restarts()
    {
        // Step 1: a bus ticket, a cake and a kite dragged into the suitcase and saved; the pet leaves in ten minutes.
        var first = new GameHost();
        using var firstRun = first;
        GameWorld.Start(first);
        GameWorld.CompleteStartupGuide();
        Props.AddOwnPropsCount(PropsType.Ticket, 1, 1);
        Props.AddOwnPropsCount(PropsType.Food, 5, 2);
        Props.AddOwnPropsCount(PropsType.Toy, 4, 1);
        var stage = SuitcaseStage.Open(first);
        stage.Pack("ticket_bus", stage.At(-200f, 150f));
        stage.Pack("food_cake", stage.At(100f, -100f));
        stage.Pack("toy_kite", stage.At(250f, 100f));
        var packed = Layout(stage.Items);
        Assert.All(stage.Items, i => Assert.True(i.IsPutSuccess));
        stage.TapSave();
        first.Host.Step(30);
        Assert.False(stage.IsOpen);
        Assert.Equal(packed, Props.GetSuitcasePropsInfos().Select(p => (p.PropsType, p.PropsId, new Vector3(p.PosX, p.PosY, p.PosZ))));
        var q = GameWorld.Now;
        GameEntry.Game.UpdateAIInfo(AIStatus.Calling, q + 600, q + 300);

        // Step 2: a minute later, after a restart, the screen shows the same layout and only the second cake is free.
        using var second = first.Restart();
        GameWorld.Start(second, At(q + 60));
        stage = SuitcaseStage.Open(second);
        Assert.Equal(packed, Layout(stage.Items));
        Assert.True(stage.SaveShown);
        Assert.False(stage.Cell("ticket_bus")!.SceneObject.ActiveSelf);
        Assert.Equal(1, stage.Cell("food_cake")!.CurrentCount);
        Assert.False(stage.Cell("toy_kite")!.SceneObject.ActiveSelf);
        PointerSystem.Current.Tap(stage.Popup.backBtn!.Rect().CenterOnScreen(GameEntry.UICamera));
        second.Host.Step(30);

        // Step 3: back after the departure, the catch-up has sent the pet off with exactly what was packed. The bus
        // ticket was used up as the trip began; the cake and the kite are on the trip and still owned.
        using var third = second.Restart();
        GameWorld.Start(third, At(q + 650));
        Assert.Equal(AIStatus.Traveling, GameEntry.Game.AI.Status);
        Assert.Empty(Props.GetSuitcasePropsInfos());
        Assert.Equal(new[] { 5 }, Props.GetSuitcaseUsingFoodInfos().Select(f => f.Id));
        Assert.Equal(new[] { 4 }, Props.GetSuitcaseUsingToyInfos().Select(t => t.Id));
        Assert.Null(Props.GetSuitcaseUsingTicketInfo());
        Assert.Equal((0, 2, 1), (Props.GetOwnedPropsCount(PropsType.Ticket, 1), Props.GetOwnedPropsCount(PropsType.Food, 5), Props.GetOwnedPropsCount(PropsType.Toy, 4)));

        // Step 4: the screen now offers only what is free to pack: the second cake.
        stage = SuitcaseStage.Open(third);
        Assert.Empty(stage.Items);
        Assert.Null(stage.Cell("ticket_bus"));
        Assert.Equal(1, stage.Cell("food_cake")!.CurrentCount);
        Assert.False(stage.Cell("toy_kite")!.SceneObject.ActiveSelf);
        Assert.Empty(third.Host.Exceptions);
    }
}
