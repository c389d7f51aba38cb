using Game;
using Kestova.Event;
using Kestova.Game;
using Kestova.Procedure;
using Kestova.UI;
using RZ.Main;

namespace Kestova.Tests.Support;

/// <summary>
/// A returning player's game booted with its start-up and taken from the home scene into memory cards as the phone
/// menu does, with the match, its view and a player who remembers every card that has been face up.
/// </summary>
public sealed class MemoryCardsWorld : IDisposable
{
    private MemoryCardsWorld(StartupWorld world)
    {
        World = world;
        Board = MemoryCardsScene.Over(world.Game);
    }

    public StartupWorld World { get; }

    public MemoryCardsScene Board { get; }

    public GameHost Game => World.Game;

    public MemoryCardsController Match => Board.Match;

    public MemoryCardsView? View => GameEntry.UI.GetForm(MemoryCardsView.AssetPath)?.Logic as MemoryCardsView;

    /// <summary>Boots a returning player whose pet has travelled once (so the phone's games are open; the memory-cards guide seen unless told) and runs until the home scene.</summary>
    public static MemoryCardsWorld Home(bool guideSeen = true)
    {
        var ints = GameWorld.StartupGuideFlags.ToDictionary(f => f, _ => 1);
        ints[GameComponent.TravelCountKey] = 1;
        if (guideSeen) ints[MemoryCardsController.GuideSetting] = 1;
        var world = new MemoryCardsWorld(StartupWorld.Boot(dataFolder: GameWorld.SavedDataFolder(ints)));
        world.World.RunUntilByWallClock<ProcedureMain>();
        world.Game.Host.Step(2);
        return world;
    }

    /// <summary>Boots at home, asks for memory cards as the phone menu does and runs until the view is open and the cards are dealt.</summary>
    public static MemoryCardsWorld Open(bool guideSeen = true)
    {
        var world = Home(guideSeen);
        world.AskForTheGame();
        world.World.RunUntilByWallClock(() => world.View is { Available: true } && GameEntry.MiniGame.CurrentGame?.CurrentLevel is MemoryCardsController, "the memory-cards view");
        world.Board.RunUntilDealt();
        world.World.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(TransitionPopup.PopupName), "the curtain lifting");
        return world;
    }

    public void AskForTheGame() => GameEntry.Event.Fire(null, ChangeGameSceneEventArgs.Create(GameType.MemoryCards));

    /// <summary>Opens memory cards as a player does at home: the phone, its games page, then the memory-cards entry.</summary>
    public void OpenFromThePhone()
    {
        var view = GameEntry.UI.GetUIForm(ProcedureMain.MainViewName)!.Logic!;
        Game.Host.TapOn(HomeScreen.Find(view, MainViewAssets.PhoneButtonName));
        World.RunUntilByWallClock(() => GameEntry.UI.HasPopup(FunctionEntryPopup.PopupName), "the phone");
        var phone = HomeScreen.Popup<FunctionEntryPopup>(FunctionEntryPopup.PopupName);
        Game.Host.RunFor(0.6f);
        Game.Host.TapOn(HomeScreen.Find(phone, "Phone/Pages/Btns/Game/GameBtn"));
        Game.Host.RunFor(0.6f);
        Game.Host.TapOn(HomeScreen.Find(phone, "Phone/Pages/Games/MemoryCardsBtn"));
    }

    public string[] Texts(string assetPath) => World.FormTexts(assetPath);

    public void TapControl(string assetPath, string path) => World.TapFormControl(assetPath, path);

    /// <summary>Runs until the player's turn has come with every card at rest, or the match is over; false when it is over.</summary>
    public bool RunUntilPlayersTurn()
    {
        World.RunUntilByWallClock(() => GameEntry.UI.HasForm(MemoryCardsResultPopup.AssetPath) || IsPlayersTurnAtRest(), "the player's turn", 60);
        return !GameEntry.UI.HasForm(MemoryCardsResultPopup.AssetPath);
    }

    /// <summary>
    /// The player's turn from memory: a pair of seen cards when there is one; else a fresh card, then its partner
    /// when it has been seen, or else another fresh card.
    /// </summary>
    public void PlayFromMemory()
    {
        var atRest = Match.Cards.Where(c => c.IsTurnable).ToList();
        var pair = atRest.Where(c => c.CardType == 1).GroupBy(c => c.CardIndex).FirstOrDefault(g => g.Count() == 2);
        if (pair != null)
        {
            foreach (var card in pair) Board.Tap(card.CardId);
            return;
        }

        var first = atRest.FirstOrDefault(c => c.CardType == 0) ?? atRest[0];
        Board.Tap(first.CardId);
        Assert.True(Game.Host.RunUntilByGameClock(() => first.CardIsOpen, 2f));
        var second = atRest.FirstOrDefault(c => c != first && c.CardType == 1 && c.CardIndex == first.CardIndex)
                     ?? atRest.FirstOrDefault(c => c != first && c.CardType == 0)
                     ?? atRest.First(c => c != first);
        Board.Tap(second.CardId);
    }

    public void Dispose()
    {
        Board.Dispose();
        World.Dispose();
    }

    private bool IsPlayersTurnAtRest() =>
        Match is { IsPlaying: true, CurrentPlayer.isAI: false } match && match.Cards.Count > 0 && match.Cards.All(c => c.IsTurnable) && !match.IsPaused;
}
