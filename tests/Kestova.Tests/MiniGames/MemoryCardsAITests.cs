using Kestova.Tests.Support;
using RZ.Main;

namespace Kestova.Tests.MiniGames;

/// <summary>
/// The pet's choices on a board dealt in order (pair p on places 2p − 2 and 2p − 1) at the match's difficulty:
/// what it remembers (the cards seen face up) and how the draws of the game's random source decide what it plays.
/// </summary>
public class MemoryCardsAITests
{
    // Seen: the places whose cards have been face up. Draws: the whole numbers the source gives, in order (a
    // percentage draw from 0 to 100, then list positions). Chosen: the places of the first and second card.
    [Theory]
    [InlineData("nothing seen, a fresh card and another fresh one", "", "40 4 50 0", "4 0")]
    [InlineData("nothing seen, a fresh card and then any card", "", "40 4 51 5", "4 6")]
    [InlineData("a known pair taken outright", "0 1 2", "85 0", "0 1")]
    [InlineData("a known pair half remembered: its first card, then a known card by chance", "0 1 2", "30 0 1", "0 2")]
    [InlineData("a known pair passed over for a fresh card whose partner is known: the partner", "0 1 2", "86 0 55", "3 2")]
    [InlineData("a fresh card whose partner is known, then a random known card", "0 1 2", "86 0 56 1", "3 1")]
    [InlineData("a fresh card whose partner is known, then another fresh card", "0 1 2", "86 0 81 0", "3 4")]
    [InlineData("a known pair whose second card is the last known card", "0 2 4 5", "50 0", "4 5")]
    [InlineData("every card seen and no pair drawn: two random cards", "all", "86 3 3", "3 4")]
    public void The_pet_plays_what_it_has_seen_as_the_draws_decide(string what, string seen, string draws, string chosen)
    {
        var random = new ScriptedRandom();
        using var scene = MemoryCardsScene.Open(random: random, deal: MemoryCardsScene.OrderedDeal(firstSeat: 1));
        Remember(scene, seen == "all" ? Enumerable.Range(0, 22) : Places(seen));
        random.Ints(Places(draws).ToArray());

        MenoryCardsAI.ChooseCards(scene.Match.Cards, scene.Match.GetAIData(scene.Match.CurrentGameAIType));

        Assert.True(Places(chosen).SequenceEqual(MenoryCardsAI.selectItem.Select(c => c.CardId)), what);
        Assert.Equal(0, random.PendingInts);
    }

    [Theory]
    [InlineData("10 0")]
    [InlineData("60 0")]
    [InlineData("90 1 0")]
    public void On_a_board_of_the_last_pair_both_seen_the_pet_takes_it_whatever_it_draws(string draws)
    {
        var random = new ScriptedRandom();
        using var scene = MemoryCardsScene.Open(random: random, deal: MemoryCardsScene.OrderedDeal(firstSeat: 1));
        Remember(scene, new[] { 20, 21 });
        random.Ints(Places(draws).ToArray());

        MenoryCardsAI.ChooseCards(new[] { scene.Card(20)!, scene.Card(21)! }, scene.Match.GetAIData(GameAIType.Medium));

        Assert.Equal(new[] { 20, 21 }, MenoryCardsAI.selectItem.Select(c => c.CardId).Order());
    }

    [Fact]
    public void With_a_known_pair_on_the_board_the_pet_takes_it_about_as_often_as_its_odds_say_and_a_seed_repeats_its_choices()
    {
        var runs = new[] { Picks(seed: 5), Picks(seed: 5), Picks(seed: 6) };
        Assert.Equal(runs[0], runs[1]);
        Assert.NotEqual(runs[0], runs[2]);

        // Seen: the pair on 0 and 1, and the single cards on 2 and 4. Of 101 draws 55 take the pair outright, 31 take
        // its first card and one of the three other known cards (the partner a third of the time), 15 a fresh card.
        var picks = runs[0];
        double Share(Func<(int First, int Second), bool> test) => picks.Count(test) / (double)picks.Count;
        Assert.InRange(Share(p => p is (0, 1) or (1, 0)), (55 + 31 / 3.0) / 101 - 0.015, (55 + 31 / 3.0) / 101 + 0.015);
        Assert.InRange(Share(p => p.First == 0 && p.Second != 1), 31 * 2 / 3.0 / 101 - 0.015, 31 * 2 / 3.0 / 101 + 0.015);
        Assert.InRange(Share(p => p.First is not (0 or 1 or 2 or 4)), 15 / 101.0 - 0.015, 15 / 101.0 + 0.015);
    }

    private static List<(int First, int Second)> Picks(int seed)
    {
        using var scene = MemoryCardsScene.Open(random: new ScriptedRandom(seed), deal: MemoryCardsScene.OrderedDeal(firstSeat: 1));
        Remember(scene, new[] { 0, 1, 2, 4 });
        var row = scene.Match.GetAIData(GameAIType.Medium);
        var picks = new List<(int, int)>();
        for (var i = 0; i < 20000; i++)
        {
            MenoryCardsAI.ChooseCards(scene.Match.Cards, row);
            picks.Add((MenoryCardsAI.selectItem[0].CardId, MenoryCardsAI.selectItem[1].CardId));
        }

        return picks;
    }

    private static void Remember(MemoryCardsScene scene, IEnumerable<int> places)
    {
        foreach (var place in places) scene.Card(place)!.Data!.cardType = 1;
    }

    private static IEnumerable<int> Places(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);
}
