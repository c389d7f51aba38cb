using System.Text.Json;
using Game;
using Game.Sorting;
using Kestova.Event;
using Kestova.Procedure;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Tests.Support;

/// <summary>
/// A returning player's game booted with its start-up and taken from the home scene into the ball-sorting puzzle as
/// the phone menu does, with the board, the HUD and the hand-driven ad service at hand.
/// </summary>
public sealed class SortingWorld : IDisposable
{
    private SortingWorld(StartupWorld world)
    {
        World = world;
        Board = SortingScene.Over(world.Game);
    }

    public StartupWorld World { get; }

    public SortingScene Board { get; }

    public GameHost Game => World.Game;

    public SortingGameView? View => (GameEntry.Procedure.CurrentProcedure as ProcedureSortingGame)?.View;

    /// <summary>Boots a returning player (the first-level guide seen unless told) and runs until the home scene.</summary>
    public static SortingWorld Home(int savedLevel = 1, bool guideSeen = true)
    {
        var ints = GameWorld.StartupGuideFlags.ToDictionary(f => f, _ => 1);
        if (guideSeen) ints[SortingLevel.GuideSetting] = 1;
        var strings = new Dictionary<string, string> { [MiniGameComponent.GameDataKey] = JsonSerializer.Serialize(new { SortingLevel = savedLevel }) };
        var world = new SortingWorld(StartupWorld.Boot(dataFolder: GameWorld.SavedDataFolder(ints, strings)));
        world.World.RunUntilByWallClock<ProcedureMain>();
        world.Game.Host.Step(2);
        return world;
    }

    /// <summary>Boots at home, asks for the puzzle as the phone menu does and runs until its HUD is open.</summary>
    public static SortingWorld Open(int savedLevel = 1, bool guideSeen = true)
    {
        var world = Home(savedLevel, guideSeen);
        world.AskForTheGame();
        world.World.RunUntilByWallClock(() => world.View is { Available: true } && world.Board.Bucket(0) != null, "the sorting HUD");
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(TransitionPopup.PopupName), "the curtain lifting");
        return world;
    }

    public void AskForTheGame(GameType gameType = GameType.Sorting) => GameEntry.Event.Fire(null, ChangeGameSceneEventArgs.Create(gameType));

    /// <summary>The visible texts of a form, by its short name, once it is open.</summary>
    public string[] Texts(string formAsset) => World.FormTexts(AssetUtil.GetUIFormAsset(formAsset));

    /// <summary>Taps the control of a form at its path below the form's root, through hit testing, once the form is open.</summary>
    public void TapControl(string formAsset, string path) => World.TapFormControl(AssetUtil.GetUIFormAsset(formAsset), path);

    public void FillRewarded() => World.FillRewarded();

    public void WatchRewarded() => World.WatchRewarded();

    public void Dispose() => World.Dispose();
}
