/*
 * Plays memory-cards matches in a real scene and checks the rules from outside: taps go in, and
 * the board string, the scores, the open forms and the counts of opened views come out. Tests that
 * need known pairs fix the deal and the first seat when they open the scene; without that the deal
 * is random. Time moves just when a test steps or runs the host, so the order of taps and waits is
 * part of what is tested. A match has to reach its playing state before taps on cards count, and
 * the scene has to be disposed at the end.
 */
using Game;
using Kestova.Platform.Engine.Clocks;
using Kestova.Tests.Support;
using Kestova.UI;
using RZ.Main;

namespace Kestova.Tests.MiniGames;

/// <summary>The memory-cards match in its scene: the deal, the turns, the pause and restart, and the faults around them.</summary>
public class MemoryCardsRulesTests
{
    private const string Confirm = UIExtension.PopupPrefix + ConfirmPopup.PopupName;

    // The seconds a card takes to turn, and a little more.
    private const float Turn = 0.45f;

    /// <summary>
    /// The third and fourth numbers are the first and last board index left out. For 11 pairs, 11
    /// to 18 go, so 22 of the 30 places stay; for 15 pairs, -1 and -1 let the filter keep all 30.
    /// </summary>
    [Theory]
    [InlineData(11, 22, 11, 18, 1)]
    [InlineData(7, 14, 7, 22, 2)]
    [InlineData(15, 30, -1, -1, 0)]
    public void The_deal_leaves_out_the_middle_rows_and_closes_the_board_up_towards_the_middle(int pairs, int count, int firstLeftOut, int lastLeftOut, int rows)
    {
        var board = MemoryCardsAssets.PlacePositions();

        var places = MemoryCardsController.DealPlaces(board, pairs);

        var kept = board.Where((_, i) => i < firstLeftOut || i > lastLeftOut).ToList();
        Assert.Equal(count, places.Count);
        for (var i = 0; i < count; i++)
        {
            // Places above the middle move down and the rest move up, by as many row pitches as
            // were removed on that side: one for 11 pairs, two for 7, none for 15.
            var shift = rows * MemoryCardsAssets.RowPitch * (kept[i].y > 0f ? -1f : 1f);
            Assert.Equal((kept[i].x, kept[i].y + shift, 0f), (places[i].x, places[i].y, places[i].z), Near);
        }
    }

    [Fact]
    public void A_match_deals_eleven_pairs_to_the_board_each_card_with_its_face_and_every_pair_on_two_cards()
    {
        using var scene = MemoryCardsScene.Open();
        var match = scene.Match;

        Assert.Equal(GameState.Start, GameEntry.MiniGame.State);
        Assert.Equal(22, match.PlaceCount);
        Assert.Equal(MemoryCardsController.DealPlaces(MemoryCardsAssets.PlacePositions(), 11), match.Places);
        for (var place = 0; place < 22; place++) Assert.Equal(match.Places[place], scene.Card(place)!.Tf.Position);
        // Groups of any other size are dropped, so a face dealt once or three times would leave a
        // gap in the run from 1 to 11.
        Assert.Equal(Enumerable.Range(1, 11), match.Cards.GroupBy(c => c.CardIndex).Where(g => g.Count() == 2).Select(g => g.Key).Order());
        scene.Game.Host.Step(2);
        Assert.All(match.Cards, c => Assert.Equal($"menorycards_{c.CardIndex}", c.FaceName));
        Assert.All(match.Cards, c => Assert.Equal(0, c.CardType));
        // Skipping the first seat must leave exactly one index, 2, so this also fixes the number
        // of players at two.
        Assert.Equal(new[] { 2 }, match.Players.Select(p => p.playerIndex).Where(_ => true).Skip(1));
        Assert.True(match.Players[1].isAI);
        Assert.False(match.Players[0].isAI);
    }

    [Fact]
    public void A_turn_of_the_player_takes_two_cards_a_pair_scores_and_plays_again_and_a_miss_passes_to_the_pet()
    {
        using var scene = MemoryCardsScene.Open(deal: MemoryCardsScene.OrderedDeal(firstSeat: 1));
        var host = scene.Game.Host;
        var scores = new List<(int Seat, int Score)>();
        // Subscribed before play begins, so the list holds the complete history of points and an
        // early or doubled one would show.
        GameEntry.Event.Subscribe(ScoreChangeEventArgs.EventId, (_, e) => scores.Add((((ScoreChangeEventArgs)e).playerIndex, ((ScoreChangeEventArgs)e).score)));
        scene.RunUntilPlaying();
        Assert.False(scene.Match.CurrentPlayer!.isAI);

        // Step 1, a pair: both cards turn up and fly off; the point counts once the second has gone, and the player goes on.
        scene.Tap(0);
        // The second tap on the same card must be ignored. If it counted as the second pick, the
        // turn would be used up and card 1 would stay down.
        scene.Tap(0);
        scene.Tap(1);
        // In the board string, d is a card face down, t one that is turning, u one face up, and a
        // dash one that is flying off or gone.
        Assert.Equal("tt" + new string('d', 20), scene.Board);
        host.RunFor(Turn);
        Assert.Equal("--" + new string('d', 20), scene.Board);
        Assert.Empty(scores);
        host.RunFor(1f);
        Assert.Equal(new[] { (1, 1) }, scores);
        Assert.Equal(20, scene.Match.Cards.Count);
        Assert.Equal(1, scene.Match.CurrentPlayer!.playerIndex);
        // The turn view opens once per turn: the opening turn and the extra one earned by the pair
        // make 2, and the pet's turn after the miss makes 3.
        Assert.Equal(2, scene.Opened(GameTurnView.AssetPath));

        // Step 2, a miss: a third card and a second tap of an upturned card do nothing; both turn back and the pet plays.
        scene.Tap(2);
        scene.Tap(4);
        scene.Tap(6);
        host.RunFor(Turn);
        scene.Tap(2);
        // Card 6 is still down because two cards were already picked, and card 2 is still up
        // because tapping an upturned card does not turn it back.
        Assert.Equal("--udud" + new string('d', 16), scene.Board);
        host.RunFor(1f + Turn);
        Assert.Equal("--" + new string('d', 20), scene.Board);
        Assert.True(scene.Match.CurrentPlayer!.isAI);
        // Type 1 marks a card that has been face up, which is what the pet remembers, so a miss by
        // the player teaches the pet both cards.
        Assert.Equal(new[] { 1, 1 }, scene.Match.Cards.Where(c => c.CardId is 2 or 4).Select(c => c.CardType));
        Assert.Equal(3, scene.Opened(GameTurnView.AssetPath));
    }

    [Fact]
    public void A_tap_on_a_control_over_the_board_or_while_the_pause_menu_is_open_never_turns_the_card_beneath()
    {
        using var scene = MemoryCardsScene.Open(deal: MemoryCardsScene.OrderedDeal(firstSeat: 1));
        var host = scene.Game.Host;
        scene.RunUntilPlaying();

        // Step 1, the guide opened over the board (as its button does) takes the tap.
        GameEntry.UI.OpenForm(MemoryCardsGuide.AssetPath, UIExtension.GuideGroup, 50, false, null);
        // The guide needs a few frames to open before it can cover the board and take the tap.
        host.Step(3);
        scene.Tap(0);
        host.RunFor(Turn);
        Assert.Equal(new string('d', 22), scene.Board);
        host.TapOn(GameEntry.UI.GetForm(MemoryCardsGuide.AssetPath)!.Transform.Find("Panel/StartBtn")!.SceneObject);
        host.RunFor(0.5f);

        // Step 2, the pause: neither before its menu shows nor over it does a tap reach a card.
        scene.Match.OnPauseClicked();
        // This tap comes straight after the pause is asked for, with no wait for the menu, so the
        // pause itself has to block the cards.
        scene.Tap(0);
        host.RunFor(0.5f);
        scene.Tap(0);
        host.RunFor(Turn);
        Assert.Equal(0f, EngineTime.TimeScale);
        Assert.Equal(new string('d', 22), scene.Board);

        // Step 3, the menu closed: time runs and the card turns.
        host.TapOn(GameEntry.UI.GetUIForm(Confirm)!.Transform.Find("Panel/CloseBtn")!.SceneObject);
        scene.Tap(0);
        host.RunFor(Turn);
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.Equal("u" + new string('d', 21), scene.Board);
    }

    [Theory]
    [InlineData("a restart during the picker")]
    [InlineData("the guide of a replaced match closed")]
    public void Only_one_first_turn_begins_after_a_restart_of_a_match_that_had_not_begun(string what)
    {
        // The case text drives the set-up: with the guide unseen the first match waits on the
        // guide, otherwise it is already in its picker when the restart comes.
        var guide = what.Contains("guide");
        using var scene = MemoryCardsScene.Open(guideSeen: !guide);
        var host = scene.Game.Host;
        host.RunFor(1.5f);
        Assert.Equal(guide ? 0 : 1, scene.Opened(GameDiceView.AssetPath));
        Assert.True(GameEntry.Setting.HasSetting(MemoryCardsController.GuideSetting));

        GameEntry.MiniGame.StartGame();
        scene.RunUntilDealt();
        // This guide was opened by the match that has been replaced. Closing it must not start a
        // first turn or open a picker on that match's behalf.
        if (guide) host.TapOn(GameEntry.UI.GetForm(MemoryCardsGuide.AssetPath)!.Transform.Find("Panel/StartBtn")!.SceneObject);

        // The first turn comes 3 s after the picker opens, so it is still pending at 2.8 s and has
        // begun at 3.1 s. A timer left from the first picker would have fired before this check.
        host.RunFor(2.8f);
        Assert.False(scene.Match.IsPlaying);
        Assert.Equal(0, scene.Opened(GameTurnView.AssetPath));
        host.RunFor(0.3f);
        Assert.True(scene.Match.IsPlaying);
        // The extra 1.5 s gives a stray second first turn time to show up in the counts below.
        host.RunFor(1.5f);
        Assert.Equal((guide ? 1 : 2, 1), (scene.Opened(GameDiceView.AssetPath), scene.Opened(GameTurnView.AssetPath)));
    }

    [Fact]
    public void The_pause_stops_the_cards_and_the_pets_pick_and_its_restart_deals_anew_even_while_a_pair_flies()
    {
        using var scene = MemoryCardsScene.Open(deal: MemoryCardsScene.OrderedDeal(firstSeat: 2));
        var host = scene.Game.Host;
        scene.RunUntilPlaying();
        Assert.True(scene.Match.CurrentPlayer!.isAI);

        // Step 1, the pet's first pick is 2 s into its turn: a pause at 1 s holds it as long as the menu is open.
        host.RunFor(1f);
        scene.Match.OnPauseClicked();
        host.RunFor(5f);
        Assert.Equal(new string('d', 22), scene.Board);
        host.TapOn(GameEntry.UI.GetUIForm(Confirm)!.Transform.Find("Panel/CloseBtn")!.SceneObject);
        // The 1 s before the pause and this 1.1 s make 2.1 s, just past the pick at 2 s. Had the 5
        // s under the menu counted, the pick would have come earlier.
        host.RunFor(1.1f);
        Assert.Contains('t', scene.Board);

        // Step 2, the pet's cards are up; a pair taken by hand flies when the restart comes.
        var old = scene.Match.Cards.Select(c => c.SceneObject).ToHashSet();
        host.RunUntilByGameClock(() => scene.Match.CurrentPlayer is { isAI: false }, 10f);
        var place = scene.Match.Cards.First(c => c.IsTurnable).CardId;
        scene.Tap(place);
        scene.Tap(scene.PartnerOf(place));
        // The cards have finished turning and are 0.2 s into their flight, before their point is
        // counted, so the restart has to cancel a score that is on its way.
        host.RunFor(Turn + 0.2f);
        Assert.True(scene.Card(place)!.IsFlyingOff);
        scene.Match.OnPauseClicked();
        host.Step(3);
        host.TapOn(GameEntry.UI.GetUIForm(Confirm)!.Transform.Find("Panel/RightBtn")!.SceneObject);
        scene.RunUntilDealt();
        // Long enough for the cancelled flight to have landed. A leftover would then show as a
        // missing card or as a point in the new match.
        host.RunFor(1.5f);

        Assert.Equal(new string('d', 22), scene.Board);
        Assert.All(scene.Match.Players, p => Assert.Equal(0, p.score));
        Assert.Equal(2, scene.Opened(GameDiceView.AssetPath));
        Assert.Empty(scene.Game.Host.Exceptions);

        // The new deal reuses the hidden cards, and each is tilted from its resting pose, not from its last tilt.
        Assert.Contains(scene.Match.Cards, c => old.Contains(c.SceneObject));
        foreach (var card in scene.Match.Cards)
        {
            Assert.InRange(card.Tilt, -5, 4);
            foreach (var face in new[] { MenoryCardsItemEntity.CardChildName, MenoryCardsItemEntity.BackChildName })
            {
                // Both sides of a card carry the same tilt. If a reused card added its new tilt to
                // the old one, the angle would no longer equal the stored value.
                Assert.Equal(card.Tilt, Signed(card.Transform.Find(face)!.LocalEulerAngles.z), 3);
            }
        }
    }

    [Theory]
    [InlineData("played out")]
    [InlineData("quit while the last pair flies")]
    public void The_last_pair_scores_and_ranks_the_seats_unless_the_player_has_quit(string how)
    {
        using var scene = MemoryCardsScene.Open(deal: MemoryCardsScene.OrderedDeal(firstSeat: 1));
        var host = scene.Game.Host;
        scene.RunUntilPlaying();
        for (var pair = 0; pair < MemoryCardsScene.Pairs; pair++)
        {
            scene.Tap(2 * pair);
            scene.Tap(2 * pair + 1);
            // A pair must have left before the next is tapped: 20 cards remain after the first and
            // 2 after the tenth. The last is not awaited, so the quit case can interrupt its
            // flight. As pairs keep the turn, the pet never plays.
            if (pair < MemoryCardsScene.Pairs - 1) Assert.True(host.RunUntilByGameClock(() => scene.Match.Cards.Count == 20 - 2 * pair, 3f));
        }

        if (how.StartsWith("quit"))
        {
            host.RunFor(Turn + 0.2f);
            scene.Match.OnPauseClicked();
            host.Step(3);
            host.TapOn(GameEntry.UI.GetUIForm(Confirm)!.Transform.Find("Panel/LeftBtn")!.SceneObject);
        }

        host.RunFor(3f);

        var played = how == "played out";
        // Quitting during the flight loses the eleventh point and brings no result popup, while a
        // match played out keeps its state at Start behind the popup.
        Assert.Equal(played ? 11 : 10, scene.Match.Players[0].score);
        Assert.Equal(played, GameEntry.UI.HasForm(MemoryCardsResultPopup.AssetPath));
        Assert.Equal(played ? GameState.Start : GameState.None, GameEntry.MiniGame.State);
        if (!played) return;
        var result = (MemoryCardsResultPopup)GameEntry.UI.GetForm(MemoryCardsResultPopup.AssetPath)!.Logic!;
        Assert.Equal(("11", "0", "X20"), (result.masterScore!.Text, result.tavletScore!.Text, result.rewardCount!.Text));
        Assert.True(result.masterWinner!.ActiveSelf);
        Assert.False(result.tavletWinner!.ActiveSelf);
    }

    /// <summary>
    /// Compares part by part with a tolerance of 1e-4, since shifted places carry rounding errors.
    /// No hash function is given, so asking this comparer for a hash code throws; it suits equality
    /// checks but not sets or dictionaries.
    /// </summary>
    private static readonly IEqualityComparer<(float, float, float)> Near = EqualityComparer<(float, float, float)>.Create(
        (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f);

    /// <summary>
    /// Euler angles read back from 0 to 360, so a tilt of -5 comes back as 355 and is turned into
    /// -5 again here.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
