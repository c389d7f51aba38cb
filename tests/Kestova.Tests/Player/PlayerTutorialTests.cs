using Kestova.Guide;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;
using static Kestova.Tests.Support.TutorialSession;

namespace Kestova.Tests.Player;

/// <summary>A new player's first session in the real player, tapping only what the screen print shows, from the first launch to the pet's first trip.</summary>
public sealed class PlayerTutorialTests
{
    [Fact]
    public void A_new_player_taps_through_the_tutorial_from_the_first_launch_to_the_pet_s_first_trip()
    {
        using var folder = new TempFolder();

        var output = Play(folder.Path, Lines(GuidePart.ReceivedAIPet));

        // Every step told the newcomer what to do.
        foreach (var text in new[] { "You've got mail! Tap the phone to read it.", "Your parcel has arrived. Tap it to open it!", "Hello! I'm Biscuit. What's your name?",
                     "Every trip needs a ticket. Buy one here.", "All packed! Save the suitcase for Biscuit.", "Your pet has something to tell you. Tap it!", "Hi Sam! Ask me anything" })
        {
            Assert.Contains(text, output);
        }

        // The pet's name is asked for with no way to close the question.
        var naming = output[output.IndexOf("> tap Say hello", StringComparison.Ordinal)..output.IndexOf("> tap OK", StringComparison.Ordinal)];
        Assert.Contains("Popup/Rename/RenamePopup", naming);
        Assert.DoesNotContain("RenamePopup/Panel/CloseBtn", naming);
        AssertOnItsFirstTrip(Dump(folder.Path));
    }
}
