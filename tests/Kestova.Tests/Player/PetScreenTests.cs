using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Player;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Player;

public class PetScreenTests
{
    [Fact]
    public void The_print_shows_the_talk_bubble_by_its_caption_and_a_tap_on_the_caption_opens_the_face_chat_with_its_greeting()
    {
        using var home = new BubbleHome(greetings: BubbleHome.Greeting("Hi there"));
        home.RunUntilBubbleShows();

        var print = ScreenPrinter.Render(home.Host.Runtime);
        Assert.Contains("   the pet: tap pet (at 540,1296; AI/Tavlet)", print);
        Assert.Contains("   talk bubble \"Psst!\" over the pet: tap Psst! (at 828,1776; AI/TalkBubble)", print);

        PointerSystem.Current.Tap(PetScreen.Resolve("psst!")!.Value);
        home.World.RunUntilByWallClock(() => GameEntry.UI.GetPopup(FaceToFaceChatView.PopupName) is FaceToFaceChatView { petLine.Text: "Hi there" });
        Assert.DoesNotContain("talk bubble", ScreenPrinter.Render(home.Host.Runtime));
    }

    [Fact]
    public void A_pet_off_the_screen_gets_the_drags_that_bring_it_into_view_instead_of_a_tap()
    {
        using var home = new BubbleHome();
        home.Pet.Transform.LocalPosition = new Vector3(-30f, -12f, 0f);
        home.Host.Step();

        for (var drags = 0; ; drags++)
        {
            var error = Record.Exception(() => PetScreen.Resolve("pet"));
            if (error == null) break;
            Assert.IsType<PlayerCommandException>(error);
            Assert.True(drags < 4, "the suggested drags did not bring the pet into view: " + error.Message);
            var drag = error.Message[(error.Message.IndexOf("drag ", StringComparison.Ordinal) + 5)..].Split(' ');
            Assert.True(ScreenElements.TryParsePoint(drag[0], out var from));
            Assert.True(ScreenElements.TryParsePoint(drag[1], out var to));
            PointerSystem.Current.Drag(from, to);
            home.Host.Step(12);
        }
    }
}
