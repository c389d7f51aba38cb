using System.Collections;
using Kestova.Guide;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Routines;
using Kestova.Player;
using Kestova.Procedure;
using Kestova.Procedure.Main;
using Kestova.Procedure.Main.Procedure;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Progression;

/// <summary>The tutorial's parts: their saved flags, their scripts' runs and the start-up order of the home scene.</summary>
public sealed class TutorialEngineTests
{
    /// <summary>
    /// The order in which start-up must play the parts. ShowHowToPlay is not among them, so
    /// start-up counts as complete without it.
    /// </summary>
    private static readonly GuidePart[] StartupParts = { GuidePart.ReceivedAIPet, GuidePart.SetPlayerName, GuidePart.ShowShop, GuidePart.ShowSuitcase, GuidePart.AIChat };

    /// <summary>
    /// Scripts wait on this to follow the overlay, and the failure test uses it to see that the
    /// overlay was taken down.
    /// </summary>
    private static bool OverlayOpen => GameEntry.UI.HasGuide(GuidePopup.PopupName);

    /// <summary>The boot scene without start-up, its components woken and the tutorial's flags read.</summary>
    private static GameHost BootComponents(Action? beforeInit = null)
    {
        var game = new GameHost();
        game.Host.Step();
        // Runs between waking the components and Init: settings can be written by now, and Init
        // reads the flags right after.
        beforeInit?.Invoke();
        GameEntry.Guide.Init();
        return game;
    }

    [Fact]
    public void A_new_player_is_walked_through_the_start_up_parts_in_order_and_follows_the_first_overlay_from_the_screen_print()
    {
        using var world = StartupWorld.Boot();
        world.Game.Host.Step();
        var started = new List<GuidePart>();
        var heard = new List<GuidePart>();
        // The lambda is no iterator itself, so a start is recorded as soon as the script asks for
        // its steps, before the first of them runs.
        StandInGuideScript Script(GuidePart part, Func<IEnumerator> steps) => new(part, _ =>
        {
            started.Add(part);
            return steps();
        });

        // The first part points at a buy button; the shop part saves itself first and tells of its end later, as the real one does.
        GameEntry.Guide.Controller.PutFirst(Script(GuidePart.ReceivedAIPet, PointAtTheBuyButton));
        GameEntry.Guide.Controller.PutFirst(Script(GuidePart.ShowShop, SaveThenTell));
        foreach (var part in new[] { GuidePart.SetPlayerName, GuidePart.ShowSuitcase, GuidePart.AIChat })
        {
            GameEntry.Guide.Controller.PutFirst(Script(part, () => CompleteNextFrame(part)));
        }

        // Step: start-up ends in the home scene with the first part running and its overlay over the anchor.
        world.RunUntilByWallClock(() => GameEntry.UI.GetUIForm(UIExtension.GuidePrefix + GuidePopup.PopupName, UIExtension.GuideGroup)?.Logic is GuidePopup g && g.ShownHoles.Any(), "the first overlay's hole");
        Assert.IsType<ProcedureMain>(world.Current);
        Assert.Equal(GuidePart.ReceivedAIPet, GameEntry.Guide.CurrentGuidePart);
        Assert.False(GameEntry.Guide.IsStartupGuideCompleted());
        // Early enough to hear all five parts, because the first one is still waiting for its
        // overlay to be tapped.
        GameEntry.Event.Subscribe(GuidePartCompletedEventArgs.EventId, (_, e) => heard.Add(((GuidePartCompletedEventArgs)e).GuidePart));

        // Step: the print tells a newcomer what to do and where.
        var screen = ScreenPrinter.Render(world.Game.Host.Runtime);
        Assert.Contains("text \"Tap Buy\"", screen);
        Assert.Contains("guide overlay: dark backdrop, game time stands still", screen);
        // The centre is the middle of the printed corners: (216 + 384) / 2 = 300 and (1264 + 1336)
        // / 2 = 1300.
        Assert.Contains("hole over GuideStage/BuyPos at (216, 1264)-(384, 1336), centre 300,1300: tap inside it to go on", screen);
        Assert.Contains("a tap outside the hole does nothing", screen);

        // Step: tapping the anchor by its printed path goes through the hole to the button.
        var stage = (GuideStage)GameEntry.UI.GetPopup(GuideStage.ShortName)!;
        var point = ScreenElements.Resolve(GameEntry.UI, "GuideStage/BuyPos")!.Value;
        // Taps a screen point and not the button object, so the tap meets the overlay first and
        // has to pass through its hole.
        Platform.Engine.Input.PointerSystem.Current.Tap(point);
        world.Game.Host.Step();
        Assert.Equal(1, stage.ClicksOf("BuyBtn"));

        // Step: each part starts when the one before has told of its end; the last one leads to the hand-outs.
        world.RunUntilByWallClock(() => MainProcedureManager.Instance.CurrFsm?.CurrentState is OfflineTimeTravelTipsProcedure, "the last hand-out state");
        // Equal lists of starts and ends show that no part was skipped, repeated or left without
        // its event.
        Assert.Equal(StartupParts, started);
        Assert.Equal(StartupParts, heard);
        Assert.All(GameWorld.StartupGuideFlags, flag => Assert.Equal(1, GameEntry.Setting.GetInt(flag, 0)));
        Assert.True(GameEntry.Guide.IsStartupGuideCompleted());
        Assert.Equal(GuidePart.None, GameEntry.Guide.CurrentGuidePart);
        // The first overlay stopped game time, so this shows that it was given back.
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.Empty(world.Game.Host.Exceptions);
    }

    private static IEnumerator PointAtTheBuyButton()
    {
        GuideStage.Register();
        GameEntry.UI.OpenPopup(GuideStage.ShortName);
        // The stage must be open before the overlay is pointed at BuyPos, which belongs to it.
        yield return new WaitUntil(() => GameEntry.UI.GetPopup(GuideStage.ShortName) != null);
        GameEntry.Guide.ShowGuidePopup("BuyPos", new GuidePopupVo { DesText = "Tap Buy", IsHintClicked = true, ShowBlackBackground = true });
        // Both waits are needed: if the overlay were not open yet, the second wait would be met at
        // once and the part would complete before any tap.
        yield return new WaitUntil(() => OverlayOpen);
        yield return new WaitUntil(() => !OverlayOpen);
        GameEntry.Guide.CompleteAndSave(GuidePart.ReceivedAIPet, true);
    }

    // Saved without its event, the state does not move on until the part tells of its end itself.
    private static IEnumerator SaveThenTell()
    {
        GameEntry.Guide.CompleteAndSave(GuidePart.ShowShop, false);
        Assert.Equal(GuidePart.None, GameEntry.Guide.CurrentGuidePart);
        // Gives the state half a second in which it could move on too early; the two checks below
        // show that it did not.
        yield return new WaitRealSeconds(0.5f);
        Assert.IsType<CheckShowStartupGuideProcedure>(MainProcedureManager.Instance.CurrFsm!.CurrentState);
        Assert.NotEqual(GuidePart.ShowSuitcase, GameEntry.Guide.CurrentGuidePart);
        // This event, and not the saved flag, is what lets the next part start.
        GameEntry.Event.Fire(null, GuidePartCompletedEventArgs.Create(GuidePart.ShowShop));
    }

    private static IEnumerator CompleteNextFrame(GuidePart part)
    {
        // Puts the end of the part in a later frame than its start, so it never completes from
        // inside the call that started it.
        yield return null;
        GameEntry.Guide.CompleteAndSave(part, true);
    }

    [Fact]
    public void A_returning_player_with_the_start_up_parts_saved_goes_straight_on_to_the_hand_outs_whatever_parts_3_and_7_are()
    {
        // The flags are in the data folder before boot, so start-up finds them as it would after
        // an earlier session.
        using var world = StartupWorld.Boot(dataFolder: GameWorld.SavedDataFolder(GameWorld.StartupGuideFlags.ToDictionary(f => f, _ => 1)));
        world.RunUntilByWallClock(() => MainProcedureManager.Instance.CurrFsm != null, "the hand-out machine");

        // With nothing to hand out, the machine is in its last state in the frame it was made.
        Assert.IsType<OfflineTimeTravelTipsProcedure>(MainProcedureManager.Instance.CurrFsm!.CurrentState);
        Assert.True(GameEntry.Guide.IsStartupGuideCompleted());
        Assert.False(GameEntry.Guide.IsCompleted(GuidePart.ShowHowToPlay));
        Assert.Equal(GuidePart.None, GameEntry.Guide.CurrentGuidePart);
        // The error would show that start-up had tried to start a part for which there is no
        // script.
        Assert.False(world.Game.Log.Contains(LogLevel.Error, "No controller defined"));
    }

    [Fact]
    public void A_saved_flag_of_any_value_counts_as_complete_and_saved_flags_of_unknown_parts_are_ignored()
    {
        using var game = BootComponents(() =>
        {
            GameEntry.Setting.SetInt("guide_receivedaipet", 0);
            GameEntry.Setting.SetString("guide_setplayername", "no");
            GameEntry.Setting.SetFloat("guide_showshop", -1.5f);
            GameEntry.Setting.SetInt("guide_unknown", 1);
            GameEntry.Setting.SetInt("guide_8", 1);
        });

        // A flag counts by being there, not by its value: 0, "no" and -1.5 all read as complete.
        // The results follow the enum's order without None, so the three saved parts come first,
        // second and fourth.
        Assert.Equal(new[] { true, true, false, true, false, false, false }, Enum.GetValues<GuidePart>().Skip(1).Select(GameEntry.Guide.IsCompleted));
        // Still only the seven known parts: guide_unknown and guide_8 added no record.
        Assert.Equal(7, GameEntry.Guide.GetGuideInfos().Count);
        Assert.Null(GameEntry.Guide.GetGuide(GuidePart.None));
        // ShowSuitcase and AIChat are still missing from the five start-up parts.
        Assert.False(GameEntry.Guide.IsStartupGuideCompleted());
    }

    [Fact]
    public void Starting_and_completing_parts_keep_to_their_rules_and_a_wrong_call_is_an_error_in_the_log_not_a_crash()
    {
        // Saved before Init, so AIChat is already complete when the test tries to start it.
        using var game = BootComponents(() => GameEntry.Setting.SetInt("guide_aichat", 1));
        var release = false;
        // The script stays running until the test sets release, which leaves time to start it a
        // second time.
        var script = new StandInGuideScript(GuidePart.ShowShop, _ => WaitFor(() => release));
        GameEntry.Guide.Controller.PutFirst(script);
        var heard = 0;
        GameEntry.Event.Subscribe(GuidePartCompletedEventArgs.EventId, (_, _) => heard++);

        // None and complete parts are not started and leave the current part as it is.
        GameEntry.Guide.CurrentGuidePart = GuidePart.SetPlayerName;
        GameEntry.Guide.StartGuide(GuidePart.None);
        GameEntry.Guide.StartGuide(GuidePart.AIChat);
        Assert.Equal(GuidePart.SetPlayerName, GameEntry.Guide.CurrentGuidePart);
        Assert.False(game.Log.Contains(LogLevel.Error, "No controller defined"));

        // A part without a script (every part of the game has one) is an error but still current.
        var unknown = (GuidePart)8;
        // A value past the seven recorded parts, so the controller has no script for it.
        GameEntry.Guide.StartGuide(unknown);
        Assert.True(game.Log.Contains(LogLevel.Error, "No controller defined for guide 8 in "));
        Assert.Equal(unknown, GameEntry.Guide.CurrentGuidePart);

        // A running script is not run a second time.
        GameEntry.Guide.StartGuide(GuidePart.ShowShop);
        // Asks the controller directly for the part that is already running; it logs an error and
        // leaves the run count at 1.
        GameEntry.Guide.Controller.StartGuide(GuidePart.ShowShop);
        Assert.True(game.Log.Contains(LogLevel.Error, "Guide ShowShop has started"));
        Assert.Equal(1, script.Runs);
        Assert.Equal(GuidePart.ShowShop, GameEntry.Guide.CurrentGuidePart);
        release = true;
        // Frames for the wait to see release and for the script to run to its end.
        game.Host.Step(2);
        Assert.True(script.IsFinished);
        // Started is cleared at the end of a run, so a finished script no longer counts as
        // running.
        Assert.False(script.Started);

        // A completion without notice saves and clears, and tells no one; a part never recorded changes nothing.
        GameEntry.Guide.CompleteAndSave(GuidePart.ShowShop, false);
        GameEntry.Guide.CompleteAndSave(GuidePart.None, true);
        // Frames are run before the count is checked, so an event delivered a little later would
        // be caught as well.
        game.Host.Step(2);
        Assert.Equal(1, GameEntry.Setting.GetInt("guide_showshop", 0));
        Assert.True(GameEntry.Guide.IsCompleted(GuidePart.ShowShop));
        Assert.Equal(GuidePart.None, GameEntry.Guide.CurrentGuidePart);
        Assert.Equal(0, heard);
        Assert.True(game.Log.Contains(LogLevel.Error, "Guide None is not a recorded part"));
        Assert.Empty(game.Host.Exceptions);
    }

    private static IEnumerator WaitFor(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
    }

    [Theory]
    [InlineData("at its first step")]
    [InlineData("with its overlay open")]
    public void A_script_that_throws_ends_its_part_with_an_error_gives_the_time_scale_back_and_leaves_the_game_playable(string when)
    {
        using var game = BootComponents();
        // The lambda builds a new iterator for each run, as a used one cannot start over and this
        // script is run twice.
        var script = new StandInGuideScript(GuidePart.ReceivedAIPet, _ => when == "at its first step" ? ThrowAtOnce() : ThrowWithOverlayOpen());
        GameEntry.Guide.Controller.PutFirst(script);

        GameEntry.Guide.StartGuide(GuidePart.ReceivedAIPet);
        // Long enough for the later failure too, which comes about 0.3 s after the overlay opens.
        game.Host.RunFor(1f);

        Assert.True(game.Log.Contains(LogLevel.Error, "Guide ReceivedAIPet failed and ends: System.InvalidOperationException: broken step"));
        Assert.Empty(game.Host.Exceptions);
        Assert.False(OverlayOpen);
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.Equal(GuidePart.None, GameEntry.Guide.CurrentGuidePart);
        Assert.False(script.Started);
        // A failed part is not saved, which is what allows it to be started again below.
        Assert.False(GameEntry.Guide.IsCompleted(GuidePart.ReceivedAIPet));
        var gameTime = EngineTime.Time;
        game.Host.RunFor(0.5f);
        // A scale of 1 alone would not show that the clock runs, so game time itself must move on.
        Assert.True(EngineTime.Time > gameTime);

        // The part can be played again.
        GameEntry.Guide.StartGuide(GuidePart.ReceivedAIPet);
        Assert.Equal(2, script.Runs);
    }

    /// <summary>
    /// An iterator's body does not run when it is called, so the exception comes at the script's
    /// first step and not while the script is being built.
    /// </summary>
    private static IEnumerator ThrowAtOnce()
    {
        throw new InvalidOperationException("broken step");
#pragma warning disable CS0162 // An iterator needs a yield to be one.
        yield break;
#pragma warning restore CS0162
    }

    private static IEnumerator ThrowWithOverlayOpen()
    {
        // No object named Nowhere is set up here, yet the overlay opens and stops game time, which
        // is the state the failure has to undo.
        GameEntry.Guide.ShowGuidePopup("Nowhere", new GuidePopupVo { IsHintClicked = true, ShowBlackBackground = true });
        yield return new WaitUntil(() => OverlayOpen);
        // Game time stands still under the overlay, so only a wait in real time can end here.
        yield return new WaitRealSeconds(0.3f);
        Assert.Equal(0f, EngineTime.TimeScale);
        throw new InvalidOperationException("broken step");
    }

    [Fact]
    public void Part_scripts_are_looked_for_in_the_exact_namespace_of_the_game_assembly_only()
    {
        var types = GuideController.GetTypesInNamespace(typeof(GuideController).Assembly, "Kestova.Guide");
        Assert.Contains(typeof(GuideComponent), types);
        // An exact match also keeps out types of namespaces nested below Kestova.Guide.
        Assert.All(types, t => Assert.Equal("Kestova.Guide", t.Namespace));
        // The comparison respects case: the same name in lower case finds nothing.
        Assert.Empty(GuideController.GetTypesInNamespace(typeof(GuideController).Assembly, "kestova.guide"));
    }
}
