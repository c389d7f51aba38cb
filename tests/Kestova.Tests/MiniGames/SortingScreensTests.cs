/*
 * Plays the ball-sorting puzzle through its own screens and checks what the player sees, is paid
 * and has saved. A test builds a SortingWorld, at home or with a level open, taps controls by form
 * name and path, and advances the host by steps, by seconds or until a condition holds. The texts
 * on show are then compared with the state behind the static GameEntry. Steps inside a test build
 * on one another: gold, the undo budget and the saved level carry over, so moving one step changes
 * the numbers the later ones expect.
 */
using Game;
using Game.Sorting;
using Kestova.Currency;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Resources;
using Kestova.Procedure;
using Kestova.Tests.Support;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Tests.MiniGames;

/// <summary>The ball-sorting puzzle as a player meets it: the way in and out, the HUD, the guide and the result.</summary>
public class SortingScreensTests
{
    private const string Hud = SortingGameView.ViewName;
    /// <summary>
    /// Texts and TapControl take this full form name, prefix included, while HasPopup and HasGuide
    /// take the bare PopupName.
    /// </summary>
    private const string Result = UIExtension.PopupPrefix + SortingResultPopup.PopupName;
    private const string Guide = UIExtension.GuidePrefix + SortingGameGuidePopup.PopupName;
    private const string Confirm = UIExtension.PopupPrefix + ConfirmPopup.PopupName;
    private const string Tips = UIExtension.PopupPrefix + CommonTips.PopupName;

    // Level 1 of the authored table: 0: 3,3,3,9   1: 9,9,9,3, and its solution.
    private static readonly (int From, int To)[] LevelOne = { (0, 2), (1, 3), (3, 0), (2, 1) };

    /// <summary>
    /// Read afresh at each use. The worlds here start with 100, so 115 means that one reward of 15
    /// was paid.
    /// </summary>
    private static int Gold => GameEntry.Currency.Get(CurrencyType.Gold, 1);

    /// <summary>
    /// Both layers must be seen, so a true result proves that balls and buckets are shown, while a
    /// false one proves only that at least one of the two is hidden.
    /// </summary>
    private static bool BoardShown => Camera.Main!.Sees(Layers.NameToLayer(SortingLevel.BallLayerName)) && Camera.Main.Sees(Layers.NameToLayer(SortingLevel.BucketLayerName));

    [Fact]
    public void A_newcomer_opens_the_puzzle_meets_the_guide_solves_level_1_takes_the_gold_plays_on_and_goes_home()
    {
        using var world = SortingWorld.Home(guideSeen: false);
        var host = world.Game.Host;

        // Step 1, the way in: the curtain covers the home, the puzzle's scene loads, the HUD opens and the curtain lifts.
        world.AskForTheGame();
        world.World.RunUntilByWallClock(() => GameEntry.UI.HasPopup(TransitionPopup.PopupName), "the curtain");
        world.World.RunUntilByWallClock(() => world.View is { Available: true }, "the HUD");
        Assert.Equal(GameType.Sorting, GameEntry.Game.GameType);
        Assert.Contains("Level 1", world.Texts(Hud));
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(TransitionPopup.PopupName), "the curtain lifting", 5);

        // Step 2, the guide: the board is hidden, and the guide opens 1.5 s of real time in, even with the game's time stopped.
        Assert.False(BoardShown);
        // With the game's time stopped, only a delay counted in real time can still open the
        // guide. The scale is static state, so it is put back to 1 before the later steps.
        EngineTime.TimeScale = 0f;
        world.World.RunUntilByWallClock(() => GameEntry.UI.HasGuide(SortingGameGuidePopup.PopupName), "the guide", 3);
        EngineTime.TimeScale = 1f;
        // Checked while the guide is still open, so the setting has to be stored by then and not
        // only on closing.
        Assert.True(GameEntry.Setting.HasSetting(SortingLevel.GuideSetting));
        world.TapControl(Guide, "Panel/CloseBtn");
        Assert.True(BoardShown);

        // Step 3, the level: an undo on the way, then the solution.
        world.Board.Move(0, 2);
        // The undo takes the budget from 5 to 4 and puts ball 9 back on bucket 0, which the
        // solution below needs as its starting board.
        world.TapControl(Hud, "UndoBtn");
        Assert.Contains("Undos left: 4", world.Texts(Hud));
        // The first two moves park the odd balls, 9 in bucket 2 and 3 in bucket 3; the last two
        // bring 3 onto bucket 0 and 9 onto bucket 1, leaving 3,3,3,3 and 9,9,9,9.
        foreach (var (from, to) in LevelOne) world.Board.Move(from, to);
        world.World.RunUntilByWallClock(() => GameEntry.UI.HasPopup(SortingResultPopup.PopupName), "the result");

        // Step 4, the result: paid and the saved level advanced on open; the HUD is closed meanwhile.
        Assert.IsType<ProcedureSortingGamePass>(world.World.Current);
        // No button of the result has been tapped yet, so the 15 (100 to 115) and level 2 must
        // come from opening it.
        Assert.Equal((115, 2), (Gold, GameEntry.MiniGame.SortingGameLevel));
        Assert.Null(GameEntry.UI.GetUIForm(Hud));
        // The second text is the gold display, which still reads 100 although the balance is 115;
        // the loop below follows it by that index.
        Assert.Equal(new[] { "Gold", "100", "Level complete!", "X15" }, world.Texts(Result)[..4]);

        // Step 5, the plain reward: three coins fly to the gold display, which counts 105, 110, then the balance.
        var shown = new List<string>();
        world.TapControl(Result, "Panel/GetLink");
        // Looks at the display after every step until the popup closes, and keeps an amount only
        // when it differs from the last one, so the list does not depend on how many frames an
        // amount stays up.
        while (GameEntry.UI.HasPopup(SortingResultPopup.PopupName))
        {
            var amount = world.Texts(Result)[1];
            if (shown.Count == 0 || shown[^1] != amount) shown.Add(amount);
            host.Step();
        }

        // 15 over three coins is 5 each: 105, 110, and the balance of 115 with the last.
        Assert.Equal(new[] { "100", "105", "110", "115" }, shown);

        // Step 6, level 2: the HUD again, with the budget left over from level 1.
        world.World.RunUntilByWallClock(() => world.View is { Available: true }, "the HUD of level 2");
        Assert.Contains("Level 2", world.Texts(Hud));
        Assert.Contains("Undos left: 4", world.Texts(Hud));
        // Bars part the buckets and commas the balls, with the ball that moves first at the end;
        // the two closing bars stand for two empty buckets.
        Assert.Equal("3,11,3,3|11,11,3,11||", world.Board.Contents);

        // Step 7, the way home: the back button asks first; "Go home" takes the player home behind the back curtain.
        world.TapControl(Hud, "BackBtn");
        world.TapControl(Confirm, "Panel/LeftBtn");
        world.World.RunUntilByWallClock(() => world.World.Current is ProcedureMain, "the home scene");
        Assert.Equal(GameType.None, GameEntry.Game.GameType);
        Assert.False(GameEntry.Scene.SceneIsLoaded(AssetUtil.GetSceneAsset("SortingGame")));
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(BackTransitionPopup.PopupName), "the back curtain lifting", 5);
        Assert.Equal(0, GameEntry.Entity.EntityCount);
        // Checked last, so that an exception the host gathered in any of the steps fails the test.
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void A_restart_lays_the_level_out_again_with_a_full_budget_but_not_twice_within_5_s_of_real_time()
    {
        using var world = SortingWorld.Open();
        var board = world.Board;
        board.Move(0, 2);
        board.Move(1, 3);
        // Two moves and one undo leave a changed board and a budget of 4, so the restart has both
        // to put right.
        world.TapControl(Hud, "UndoBtn");

        world.TapControl(Hud, "RestartBtn");
        world.Game.Host.Step(2);
        Assert.Equal("3,3,3,9|9,9,9,3||", board.Contents);
        Assert.Contains("Undos left: 5", world.Texts(Hud));

        board.Move(0, 2);
        world.TapControl(Hud, "BackBtn");
        // The right button of the confirm popup is another way to restart, and it is held to the
        // same wait as the HUD's button: the move just made stays on the board.
        world.TapControl(Confirm, "Panel/RightBtn");
        world.Game.Host.Step(2);
        Assert.Equal("3,3,3|9,9,9,3|9|", board.Contents);
        Assert.Contains("Please wait a moment before you restart again.", world.Texts(Tips));

        world.Game.Host.RunFor(5f);
        world.TapControl(Hud, "RestartBtn");
        world.Game.Host.Step(2);
        Assert.Equal("3,3,3,9|9,9,9,3||", board.Contents);

        // The device clock set back an hour: 6 s later a restart is taken all the same.
        world.Game.Clock.Set(world.Game.Clock.UtcNow.AddHours(-1));
        // A wait measured on the device clock would see the last restart an hour ahead and go on
        // refusing; the restart below must be taken after these 6 s.
        world.Game.Host.RunFor(6f);
        board.Move(0, 2);
        world.TapControl(Hud, "RestartBtn");
        world.Game.Host.Step(2);
        Assert.Equal("3,3,3,9|9,9,9,3||", board.Contents);
    }

    [Fact]
    public void Skip_a_budget_refill_and_the_doubled_reward_wait_for_a_rewarded_ad_and_without_one_only_a_toast_shows()
    {
        // Level 670 plays row 332 again; past the table a level pays 10.
        using var world = SortingWorld.Open(savedLevel: 670);
        var host = world.Game.Host;
        var row = GameTables.Rows<DRSortingLevelConfig>()[331];
        // Balls lie in full buckets of four at the start, so the full buckets number the balls
        // divided by 4; level 1 with its 8 balls would give 2.
        Assert.Equal(row.BallList.Length / 4, world.Board.Level.BucketDatas.Count(b => b.BallList.Count == 4));
        Assert.True(world.Texts(Hud).Contains("Level 670"), string.Join(" / ", world.Texts(Hud)));
        var noVideo = "No video is ready yet. Please try again soon.";

        world.TapControl(Hud, "SkipBtn");
        Assert.Contains(noVideo, world.Texts(Tips));
        // Both refusals are checked by the same toast text, so time is run on between them to keep
        // the first toast from answering for the second.
        host.RunFor(2f);

        // The budget spent: the mark shows and the undo button asks for an ad.
        var (from, to) = SortingPuzzle(row)[0];
        // Each undo restores the opening board, so the same first move stays legal all five times
        // while the budget falls from 5 to 0.
        for (var i = 0; i < 5; i++)
        {
            world.Board.Move(from, to);
            world.TapControl(Hud, "UndoBtn");
        }

        Assert.Contains("Undos left: 0", world.Texts(Hud));
        Assert.True(world.View!.addStepMark!.ActiveSelf);
        world.TapControl(Hud, "UndoBtn");
        Assert.Contains(noVideo, world.Texts(Tips));
        host.RunFor(2f);
        // The ad has to be filled before the tap, and watched after it; the budget is then back at
        // a full 5, with none of it spent by the tap that asked for it.
        world.FillRewarded();
        world.TapControl(Hud, "UndoBtn");
        world.WatchRewarded();
        Assert.Contains("Undos left: 5", world.Texts(Hud));
        Assert.False(world.View.addStepMark.ActiveSelf);

        world.FillRewarded();
        world.TapControl(Hud, "SkipBtn");
        world.WatchRewarded();
        world.World.RunUntilByWallClock(() => GameEntry.UI.HasPopup(SortingResultPopup.PopupName), "the result");
        // A skipped level counts as a win: 100 + 10 = 110, and the saved level moves from 670 to
        // 671.
        Assert.Equal((110, 671), (Gold, GameEntry.MiniGame.SortingGameLevel));
        Assert.Contains("X10", world.Texts(Result));

        // The doubling: X10 counts up to X20 in 1 s, the second 10 is paid, and the display steps by 6 twice.
        world.FillRewarded();
        world.TapControl(Result, "Panel/DoubleGetBtn");
        world.WatchRewarded();
        // The second 10 is in the balance as soon as the ad is watched, before the display has
        // counted up to it.
        Assert.Equal(120, Gold);
        var rewards = new List<string>();
        var amounts = new List<string>();
        while (GameEntry.UI.HasPopup(SortingResultPopup.PopupName))
        {
            var texts = world.Texts(Result);
            if (amounts.Count == 0 || amounts[^1] != texts[1]) amounts.Add(texts[1]);
            var reward = texts.FirstOrDefault(t => t.StartsWith('X'));
            // A frame may show no text that starts with X, so such frames are passed over.
            if (reward != null && (rewards.Count == 0 || rewards[^1] != reward)) rewards.Add(reward);
            host.Step();
        }

        Assert.All(rewards, r => Assert.InRange(int.Parse(r[1..]), 10, 20));
        Assert.Equal("X20", rewards[^1]);
        // 20 over three coins is 6 in whole numbers: 106, 112, and the last step goes to the
        // balance of 120, taking up the remainder.
        Assert.Equal(new[] { "100", "106", "112", "120" }, amounts);
        world.World.RunUntilByWallClock(() => world.View is { Available: true }, "the HUD of level 671");
        Assert.Contains("Level 671", world.Texts(Hud));
    }

    [Fact]
    public void The_saved_level_stops_at_the_last_level_and_a_win_there_plays_it_again()
    {
        using var world = SortingWorld.Open(savedLevel: MiniGameComponent.MaxSortingLevel - 1);
        // The first win goes from the last level but one to the last; the second starts at the
        // last and must stay there.
        foreach (var next in new[] { MiniGameComponent.MaxSortingLevel, MiniGameComponent.MaxSortingLevel })
        {
            GameEntry.MiniGame.CurrentGame!.SkipLevel();
            world.World.RunUntilByWallClock(() => GameEntry.UI.HasPopup(SortingResultPopup.PopupName), "the result");
            world.TapControl(Result, "Panel/GetLink");
            world.World.RunUntilByWallClock(() => world.View is { Available: true } && !GameEntry.UI.HasPopup(SortingResultPopup.PopupName), "the next HUD");

            Assert.Contains($"Level {next}", world.Texts(Hud));
            // Read back from the setting, so the stored level is checked as well as the one on the
            // HUD.
            Assert.Equal(next, GameEntry.Setting.GetObject<GameSaveData>(MiniGameComponent.GameDataKey)!.SortingLevel);
        }
    }

    [Fact]
    public void A_level_finished_once_the_way_home_has_begun_pays_nothing_and_the_player_goes_home()
    {
        using var world = SortingWorld.Open();
        world.TapControl(Hud, "BackBtn");
        world.TapControl(Confirm, "Panel/LeftBtn");
        // A skip paid by an ad that comes in as the player leaves.
        GameEntry.MiniGame.CurrentGame!.SkipLevel();
        // Cleared after the skip, so the road below lists only what was entered from here on and
        // would show a pass procedure if the skip had led to one.
        world.World.Road.Clear();

        world.World.RunUntilByWallClock(() => world.World.Current is ProcedureMain, "the home scene");

        Assert.Equal("ChangeScene > Main", world.World.RoadText);
        Assert.Equal((100, 1), (Gold, GameEntry.MiniGame.SortingGameLevel));
        Assert.False(GameEntry.UI.HasPopup(SortingResultPopup.PopupName));
    }

    [Theory]
    [InlineData("cannot load")]
    [InlineData("open already")]
    public void A_first_level_guide_that_cannot_open_gives_the_board_back(string why)
    {
        using var world = SortingWorld.Home(guideSeen: false);
        // Has to come before the game is asked for, so that the guide's asset is already gone when
        // the guide is due.
        if (why == "cannot load") AssetCatalog.Current.Unregister(AssetUtil.GetUIFormAsset(Guide));
        world.AskForTheGame();
        world.World.RunUntilByWallClock(() => world.View is { Available: true }, "the HUD");
        Assert.False(BoardShown);
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(TransitionPopup.PopupName), "the curtain lifting");
        // Opens the guide by hand before its 1.5 s are up, so the automatic opening finds it
        // there.
        if (why == "open already") world.TapControl(Hud, "GuideBtn");

        // 2 s is past the 1.5 s at which the guide is due.
        world.Game.Host.RunFor(2f);

        Assert.True(BoardShown);
        Assert.Equal(why == "open already", GameEntry.UI.HasGuide(SortingGameGuidePopup.PopupName));
    }

    [Fact]
    public void A_second_game_request_while_the_curtain_is_coming_is_ignored_and_a_back_curtain_that_cannot_open_does_not_keep_the_player()
    {
        using var world = SortingWorld.Home();
        AssetCatalog.Current.Unregister(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + BackTransitionPopup.PopupName));
        world.AskForTheGame();
        // One step lets the first request get under way, so the second arrives while the curtain
        // is still coming.
        world.Game.Host.Step();
        world.AskForTheGame(GameType.MemoryCards);
        world.World.RunUntilByWallClock(() => world.View is { Available: true }, "the HUD");
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(TransitionPopup.PopupName), "the curtain lifting");
        Assert.Equal(GameType.Sorting, GameEntry.Game.GameType);
        Assert.True(world.Game.Log.Contains(LogLevel.Warning, "the request for MemoryCards is ignored"));

        world.TapControl(Hud, "BackBtn");
        world.TapControl(Confirm, "Panel/LeftBtn");
        world.World.RunUntilByWallClock(() => world.World.Current is ProcedureMain, "the home scene");
        Assert.True(world.Game.Log.Contains(LogLevel.Error, "The back curtain could not open"));
    }

    /// <summary>
    /// The solution's first move is legal on the row's opening board, which is all the budget loop
    /// needs.
    /// </summary>
    private static List<(int From, int To)> SortingPuzzle(DRSortingLevelConfig row) => ContentCompiler.SortingPuzzle.Solve(row.BucketNum, row.BallList)!;
}
