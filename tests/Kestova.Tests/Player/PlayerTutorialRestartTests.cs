using System.Text.Json;
using Kestova.Guide;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;
using static Kestova.Tests.Support.TutorialSession;

namespace Kestova.Tests.Player;

/// <summary>The same session with the real player killed at five steps and started again after each.</summary>
public sealed class PlayerTutorialRestartTests
{
    [Fact]
    public void Killed_at_five_steps_and_restarted_each_time_the_session_resumes_at_the_first_part_not_done_and_finishes_with_nothing_paid_twice()
    {
        using var folder = new TempFolder();
        var kills = new (GuidePart Part, string After, GuidePart ResumesAt, Action<JsonElement> Saved)[]
        {
            // In the letter: nothing is saved, the letter comes again.
            (GuidePart.ReceivedAIPet, "tap Open the parcel", GuidePart.ReceivedAIPet, saved => Assert.NotEqual("Biscuit", NameIn(saved, "aiInfo"))),
            // The player's name is given, but the face chat is still open: the pet asks again.
            (GuidePart.SetPlayerName, "tap FaceToFaceChatView/NameArea/SetNameBtn", GuidePart.SetPlayerName, saved => Assert.Equal("Sam", NameIn(saved, "playerInfo"))),
            // The ticket is bought (gold 70): the shop lesson plays again from a clean slate of 100 gold.
            (GuidePart.ShowShop, "tap ShopPopup/Panel/TicketList/Viewport/Content/Item1/Btn", GuidePart.ShowShop, saved =>
            {
                Assert.Equal(70, Int(saved, "currency_1"));
                Assert.Equal(1, Int(saved, "owned_ticket_1"));
            }),
            // Both bought and the lesson saved, its end not yet told: the next start goes on with the suitcase.
            (GuidePart.ShowShop, "until hole over ShopPopup/Panel/BackBtn", GuidePart.ShowSuitcase, saved => Assert.Equal(50, Int(saved, "currency_1"))),
            // In the chat with the pet, the suitcase packed: the chat part plays again.
            (GuidePart.AIChat, "tap Send", GuidePart.AIChat, saved => Assert.NotEqual("[]", String(saved, "suitcase_ticket_ids"))),
        };

        var resume = GuidePart.ReceivedAIPet;
        foreach (var (part, after, resumesAt, saved) in kills)
        {
            var lines = Lines(resume, part, after).Append(KillMarker).ToList();
            PlayerProcess.RunUntilKilled("> " + KillMarker, RunLimit, "--data-dir", folder.Path, "--script", Script(folder.Path, lines));
            var dump = Dump(folder.Path);
            Assert.Equal(resumesAt, FirstPartNotDone(dump));
            saved(dump);
            resume = resumesAt;
        }

        Play(folder.Path, Lines(resume));
        AssertOnItsFirstTrip(Dump(folder.Path));
    }
}
