using Game;
using Kestova.Event;
using Kestova.Player;
using Kestova.Procedure;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>
/// The settle after a command, as the player runs it: the print it leaves behind must show what the command set
/// moving at rest (a card face up, the board of a game just opened), and it must end within its bound also while
/// the game moves on by itself.
/// </summary>
public class ScreenSettlerTests
{
    [Fact]
    public void A_tapped_card_is_printed_face_up_a_mismatch_shows_both_pictures_and_the_pets_turn_settles_within_the_bound()
    {
        using var scene = MemoryCardsScene.Open(deal: MemoryCardsScene.OrderedDeal(firstSeat: 1));
        var host = scene.Game.Host;
        var settler = new ScreenSettler(host);
        scene.RunUntilPlaying();
        Settle(settler, host);

        // Step: the first card of the turn is printed face up with its picture, not turning.
        settler.Begin();
        scene.Tap(2);
        Assert.Contains("3 up menorycards_2", Settle(settler, host));

        // Step: the second card does not match; the print shows both pictures before they turn back.
        settler.Begin();
        scene.Tap(4);
        var mismatch = Settle(settler, host);
        Assert.Contains("3 up menorycards_2", mismatch);
        Assert.Contains("5 up menorycards_3", mismatch);

        // Step: the turn back and the pet's turn run by themselves; each settle on the way ends within its bound,
        // and every card the pet turns is printed face up at some settle.
        var petTurned = new HashSet<int>();
        var printedUp = new HashSet<int>();
        while (scene.Match.CurrentPlayer is not { isAI: false } || petTurned.Count == 0)
        {
            Assert.True(host.Runtime.RealClock.Seconds < 60, "the pet's turn did not end");
            host.RunFor(0.1f);
            settler.Begin();
            var print = Settle(settler, host);
            foreach (var card in scene.Match.Cards.Where(c => c.CardIsOpen && scene.Match.CurrentPlayer is { isAI: true }))
            {
                petTurned.Add(card.CardId);
                if (print.Contains($"{card.CardId + 1} up {card.FaceName}", StringComparison.Ordinal)) printedUp.Add(card.CardId);
            }
        }

        Assert.Equal(petTurned.Order(), printedUp.Order());
    }

    [Theory]
    [InlineData(GameType.Sorting, true, new[] { "board, level 1: tap a bucket" })]
    [InlineData(GameType.Sorting, false, new[] { "1. Popup/Guide/SortingGameGuidePopup #", "board, level 1 (hidden while the guide shows)" })]
    [InlineData(GameType.MemoryCards, true, new[] { "memory cards, " })]
    [InlineData(GameType.MemoryCards, false, new[] { "1. Guide/MemoryCards/MemoryCardsGuide #", "memory cards, before the first turn" })]
    [InlineData(GameType.None, true, new[] { "1. Main/MainView #" })]
    public void A_change_of_scene_is_printed_with_the_new_scene_once_the_curtain_has_lifted_and_a_first_how_to_play_has_opened(GameType to, bool guideSeen, string[] shown)
    {
        // Into a game from home, the first time with the how-to-play the game opens by itself (the ball sort's a
        // moment after its board); home from memory cards, through the curtain of the way back.
        using var sorting = to == GameType.Sorting ? SortingWorld.Home(guideSeen: guideSeen) : null;
        using var memory = to == GameType.Sorting ? null : to == GameType.None ? MemoryCardsWorld.Open() : MemoryCardsWorld.Home(guideSeen);
        var host = (sorting?.Game ?? memory!.Game).Host;
        var settler = new ScreenSettler(host);
        Settle(settler, host);

        settler.Begin();
        GameEntry.Event.Fire(null, ChangeGameSceneEventArgs.Create(to));
        var print = Settle(settler, host);

        foreach (var line in shown) Assert.Contains(line, print);
        Assert.DoesNotContain("TransitionPopup", print);
        if (guideSeen) Assert.DoesNotContain("Guide (depth", print);
        Assert.Equal(to == GameType.None, GameEntry.Procedure.CurrentProcedure is ProcedureMain);
    }

    // Settles as the player does after a command, and gives the print; the settle must end within its bound.
    private static string Settle(ScreenSettler settler, Platform.Hosting.SteppedHost host)
    {
        var start = host.Runtime.RealClock.Seconds;
        settler.Settle();
        Assert.InRange(host.Runtime.RealClock.Seconds - start, 0, ScreenSettler.Limit.TotalSeconds + 0.1);
        return ScreenPrinter.Render(host.Runtime);
    }
}
