using Game;
using Kestova.Currency;
using Kestova.Platform.Engine.Clocks;
using Kestova.Procedure;
using Kestova.Tests.Support;
using Kestova.UI;
using Kestova.Utils;
using RZ.Main;

namespace Kestova.Tests.MiniGames;

/// <summary>Memory cards as a player meets them: the way in and out, the guide, the picker, a whole match against the pet and its result.</summary>
public class MemoryCardsScreensTests
{
    private const string View = MemoryCardsView.AssetPath;
    private const string Result = MemoryCardsResultPopup.AssetPath;
    private static readonly string Confirm = AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + ConfirmPopup.PopupName);

    private static int Gold => GameEntry.Currency.Get(CurrencyType.Gold, 1);

    [Fact]
    public void A_newcomer_meets_the_guide_plays_a_whole_match_against_the_pet_takes_the_gold_plays_again_and_goes_home()
    {
        using var world = MemoryCardsWorld.Home(guideSeen: false);
        var host = world.Game.Host;

        // Step 1, the way in from the phone's games page: the curtain, the scene, the view with a panel for each side, and the deal.
        world.OpenFromThePhone();
        world.World.RunUntilByWallClock(() => world.View is { Available: true }, "the view");
        Assert.Equal(GameType.MemoryCards, GameEntry.Game.GameType);
        world.Board.RunUntilDealt();
        Assert.Equal(GameState.Start, GameEntry.MiniGame.State);
        Assert.Equal(new[] { "You", "0", "Pet", "0", "Pause", "How to play" }, world.Texts(View));

        // Step 2, the guide of the first match: seen from now on; the picker waits until it is closed.
        world.World.RunUntilByWallClock(() => GameEntry.UI.HasForm(MemoryCardsGuide.AssetPath), "the guide");
        Assert.True(GameEntry.Setting.HasSetting(MemoryCardsController.GuideSetting));
        host.RunFor(2f);
        Assert.Equal(0, world.Board.Opened(GameDiceView.AssetPath));
        world.TapControl(MemoryCardsGuide.AssetPath, "Panel/StartBtn");

        // Step 3, the picker shows both sides, then the first turn begins 3 s after it opened.
        Assert.Contains("Who goes first?", world.Texts(GameDiceView.AssetPath));
        host.RunFor(3.1f);
        Assert.True(world.Match.IsPlaying);
        Assert.False(GameEntry.UI.HasForm(GameDiceView.AssetPath));

        // Step 4, the whole match: the player plays from memory, the pet by itself; the panels follow the scores.
        var turns = 0;
        while (world.RunUntilPlayersTurn())
        {
            host.Step();
            Assert.Equal(world.Match.Players.Select(p => p.score.ToString()), new[] { world.View!.Panels[0]._scoreText!.Text, world.View.Panels[1]._scoreText!.Text });
            world.PlayFromMemory();
            Assert.True(++turns < 40, "the match does not end");
        }

        var scores = world.Match.Players.Select(p => p.score).ToArray();
        Assert.Equal(11, scores.Sum());
        var reward = MemoryCardsResultPopup.RewardFor(scores[0]);
        var texts = world.Texts(Result);
        Assert.Contains("X" + reward, texts);
        Assert.Contains("Winner!", texts);
        Assert.Equal(100 + reward, Gold);

        // Step 5, the gold taken: the coins fly and a new match is dealt, with the picker again and the scores at 0.
        world.TapControl(Result, "Panel/GetLink");
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasForm(Result), "the result closing");
        Assert.True(host.RunUntilByGameClock(() => world.Board.Opened(GameDiceView.AssetPath) == 2, 2f), "a new match");
        world.Board.RunUntilDealt();
        Assert.All(world.Match.Players, p => Assert.Equal(0, p.score));
        Assert.Equal(new[] { "You", "0", "Pet", "0", "Pause", "How to play" }, world.Texts(View));

        // Step 6, play again from the pause menu: a new deal and the picker once more.
        world.TapControl(View, "PauseBtn");
        Assert.Equal(0f, EngineTime.TimeScale);
        world.TapControl(Confirm, "Panel/RightBtn");
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.True(host.RunUntilByGameClock(() => world.Board.Opened(GameDiceView.AssetPath) == 3, 2f), "a match dealt again");

        // Step 7, the way home from the pause menu, behind the back curtain.
        world.TapControl(View, "PauseBtn");
        world.TapControl(Confirm, "Panel/LeftBtn");
        world.World.RunUntilByWallClock(() => world.World.Current is ProcedureMain, "the home scene");
        Assert.Equal(GameType.None, GameEntry.Game.GameType);
        Assert.Equal(GameState.None, GameEntry.MiniGame.State);
        Assert.False(GameEntry.Scene.SceneIsLoaded(AssetUtil.GetSceneAsset("MemoryCardsGame")));
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(BackTransitionPopup.PopupName), "the back curtain lifting", 5);
        Assert.Equal(0, GameEntry.Entity.EntityCount);
        Assert.Empty(host.Exceptions);
    }

    [Theory]
    [InlineData(5, 10)]
    [InlineData(6, 15)]
    [InlineData(11, 20)]
    public void The_result_pays_by_the_players_pairs_and_its_doubling_counts_up_and_moves_the_gold_display_in_thirds(int pairs, int reward)
    {
        using var world = MemoryCardsWorld.Open();
        var host = world.Game.Host;
        var results = new List<GameResultData>
        {
            new() { rankid = pairs > 5 ? 1 : 2, isWin = pairs > 5, playerIndex = 1, playerScore = pairs },
            new() { rankid = pairs > 5 ? 2 : 1, isWin = pairs <= 5, playerIndex = 2, playerScore = 11 - pairs },
        };
        GameEntry.UI.OpenForm(Result, UIExtension.PopupGroup, 50, false, new MemoryCardsResultData { GameResultData = results });
        var popup = () => (MemoryCardsResultPopup)GameEntry.UI.GetForm(Result)!.Logic!;
        Assert.Contains("X" + reward, world.Texts(Result));
        Assert.Equal((pairs > 5, pairs <= 5), (popup().masterWinner!.ActiveSelf, popup().tavletWinner!.ActiveSelf));
        Assert.Equal(100 + reward, Gold);

        // With no ad to show, a toast; with one, the gold is paid again, counted up, and carried in three coins.
        world.TapControl(Result, "Panel/DoubleGetBtn");
        Assert.Contains("No video is ready yet. Please try again soon.", world.World.FormTexts(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + CommonTips.PopupName)));
        world.World.FillRewarded();
        world.TapControl(Result, "Panel/DoubleGetBtn");
        world.World.WatchRewarded();
        Assert.Equal(100 + 2 * reward, Gold);
        var rewards = new List<string>();
        var amounts = new List<string>();
        while (GameEntry.UI.HasForm(Result))
        {
            var amount = popup()._currencyBar!.gemAmount!.Text;
            if (amounts.Count == 0 || amounts[^1] != amount) amounts.Add(amount);
            var shown = popup().rewardCount!.Text;
            if (rewards.Count == 0 || rewards[^1] != shown) rewards.Add(shown);
            host.Step();
        }

        var third = 2 * reward / 3;
        Assert.Equal("X" + 2 * reward, rewards[^1]);
        Assert.All(rewards, r => Assert.InRange(int.Parse(r[1..]), reward, 2 * reward));
        Assert.Equal(new[] { 100, 100 + third, 100 + 2 * third, 100 + 2 * reward }.Select(n => n.ToString()), amounts);
        Assert.True(host.RunUntilByGameClock(() => world.Board.Opened(GameDiceView.AssetPath) == 2, 2f), "a new match");
    }

    [Theory]
    [InlineData("on the main thread")]
    [InlineData("from the service's own thread")]
    public void A_tap_on_get_in_the_frame_after_the_doubling_ad_closes_takes_nothing_from_the_doubled_gold(string delivered)
    {
        using var world = MemoryCardsWorld.Open();
        var results = new List<GameResultData>
        {
            new() { rankid = 1, isWin = true, playerIndex = 1, playerScore = 6 },
            new() { rankid = 2, isWin = false, playerIndex = 2, playerScore = 5 },
        };
        GameEntry.UI.OpenForm(Result, UIExtension.PopupGroup, 50, false, new MemoryCardsResultData { GameResultData = results });
        world.World.FillRewarded();
        world.TapControl(Result, "Panel/DoubleGetBtn");
        Assert.Equal(115, Gold);

        // The ad pays its reward and closes; the player's next tap, a frame later, lands where "Get" was.
        var ads = world.World.Ads;
        var unit = GameEntry.Ad.GetRewardAdId(0);
        void WatchToTheEnd()
        {
            ads.Reward(unit);
            ads.Close(Platform.Sdk.Ads.AdFormat.Rewarded, unit);
        }

        if (delivered == "on the main thread") WatchToTheEnd();
        else
        {
            var service = new Thread(WatchToTheEnd);
            service.Start();
            service.Join();
            world.Game.Host.Step();
        }

        var get = GameEntry.UI.GetForm(Result)!.Transform.Find("Panel/GetLink")!.SceneObject;
        world.Game.Host.TapOn(get);
        Assert.False(get.ActiveSelf);
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasForm(Result), "the result closing");

        Assert.Equal(130, Gold);
    }
}
