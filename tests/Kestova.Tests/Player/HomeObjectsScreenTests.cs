using Kestova.Platform.Engine.Input;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

public class HomeObjectsScreenTests
{
    [Fact]
    public void The_print_shows_the_fields_stage_and_time_left_and_a_tap_on_the_word_field_counts_down_or_harvests()
    {
        using var home = new FieldHome();
        home.ClockAtRipe(-(90 * 60 + 5));

        var print = ScreenPrinter.Render(home.Host.Runtime);
        Assert.Contains("wheat field: sown, ripe in 1h30m5s (at ", print);
        Assert.Contains("   the field: tap field (at 540,384; VegetableField); a tap shows the time left over it", print);

        PointerSystem.Current.Tap(HomeObjectsScreen.Resolve("Field")!.Value);
        home.Host.Step(2);
        Assert.Contains("text \"1h\"", ScreenPrinter.Render(home.Host.Runtime));

        home.ClockAtRipe(0);
        Assert.Contains($"wheat field: ripe, {FieldHome.Row.Output} gold to harvest", ScreenPrinter.Render(home.Host.Runtime));
        var gold = FieldHome.Gold;
        PointerSystem.Current.Tap(HomeObjectsScreen.Resolve("VegetableField")!.Value);
        home.Host.Step();
        Assert.Contains("wheat field: being harvested", ScreenPrinter.Render(home.Host.Runtime));
        Assert.Equal(gold + FieldHome.Row.Output, FieldHome.Gold);
    }
}
