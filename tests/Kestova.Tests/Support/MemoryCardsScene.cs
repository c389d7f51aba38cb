using Game;
using Kestova.Definition;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.UI;
using Kestova.Utils;
using RZ.Main;

namespace Kestova.Tests.Support;

/// <summary>
/// The memory-cards scene loaded in a host without the start-up: the records the result needs, the match opened
/// and its cards dealt. Taps go through the pointer and the match's ray from the main camera, as a player's do; the
/// forms the match opens are counted by asset.
/// </summary>
public sealed class MemoryCardsScene : IDisposable
{
    private readonly bool _ownsGame;
    private readonly Dictionary<string, int> _opened = new();

    private MemoryCardsScene(GameHost game, bool ownsGame)
    {
        Game = game;
        _ownsGame = ownsGame;
        GameEntry.Event.Subscribe(FormOpenedEventArgs.EventId, CountOpened);
    }

    public GameHost Game { get; }

    public MemoryCardsController Match => (MemoryCardsController)GameEntry.MiniGame.CurrentGame!.CurrentLevel!;

    /// <summary>
    /// Opens the scene on a new host and runs until the cards lie on the board. <paramref name="deal"/> scripts the
    /// draws of the first deal (see <see cref="OrderedDeal"/>).
    /// </summary>
    public static MemoryCardsScene Open(bool guideSeen = true, IRandomSource? random = null, int[]? deal = null)
    {
        var scene = new MemoryCardsScene(new GameHost(random: random ?? (deal != null ? new ScriptedRandom() : null)), ownsGame: true);
        GameTables.LoadAll(scene.Game);
        GameEntry.Currency.Init();
        GameEntry.Game.Init();
        GameEntry.MiniGame.Init();
        if (guideSeen) GameEntry.Setting.SetInt(MemoryCardsController.GuideSetting, 1);
        var asset = AssetUtil.GetSceneAsset(Constant.MemoryCardsGame);
        GameEntry.Scene.LoadScene(asset);
        Assert.True(scene.Game.Host.RunUntilByGameClock(() => GameEntry.Scene.SceneIsLoaded(asset), 2f));
        if (deal != null) ((ScriptedRandom)scene.Game.Random).Ints(deal);
        GameEntry.MiniGame.OpenGame(GameType.MemoryCards);
        scene.RunUntilDealt();
        return scene;
    }

    /// <summary>
    /// The draws of a deal that lays the pairs out in order (pair 1 on places 0 and 1, pair 2 on 2 and 3, ...) and
    /// lets <paramref name="firstSeat"/> begin: each card is the first undealt one, then the picker's draw.
    /// </summary>
    public static int[] OrderedDeal(int firstSeat) => Enumerable.Repeat(0, Pairs * 2).Append(firstSeat).ToArray();

    /// <summary>The pairs of the match's difficulty.</summary>
    public const int Pairs = 11;

    /// <summary>The board of a match that the game itself has opened in <paramref name="game"/>, which stays the caller's.</summary>
    public static MemoryCardsScene Over(GameHost game) => new(game, ownsGame: false);

    /// <summary>How many times a form of the asset has opened since the scene was made.</summary>
    public int Opened(string asset) => _opened.GetValueOrDefault(asset);

    public void RunUntilDealt() =>
        Assert.True(Game.Host.RunUntilByGameClock(() => Match.PlaceCount > 0 && Match.Cards.Count == Match.PlaceCount, 3f), "the deal");

    public void RunUntilPlaying() => Assert.True(Game.Host.RunUntilByGameClock(() => Match.IsPlaying, 5f), "the first turn");

    /// <summary>The card at a place of the deal (from 0), while it lies on the board.</summary>
    public MenoryCardsItemEntity? Card(int place) => Match.Cards.FirstOrDefault(c => c.CardId == place);

    /// <summary>The place of the other card of the pair at <paramref name="place"/>.</summary>
    public int PartnerOf(int place) => Match.Cards.First(c => c.CardId != place && c.CardIndex == Card(place)!.CardIndex).CardId;

    /// <summary>A place whose card does not pair with the one at <paramref name="place"/>.</summary>
    public int OtherThan(int place) => Match.Cards.First(c => c.CardIndex != Card(place)!.CardIndex).CardId;

    /// <summary>Taps the card at a place through the pointer and runs the frame that delivers it.</summary>
    public void Tap(int place)
    {
        var box = Card(place)!.GetComponent<BoxCollider3D>()!;
        PointerSystem.Current.Tap(Camera.WorldToScreen(Camera.Main, box.Bounds.Center));
        Game.Host.Step();
    }

    /// <summary>Each card's state by place: "d" face down, "t" turning, "u" face up, "-" gone or flying off.</summary>
    public string Board => string.Concat(Enumerable.Range(0, Match.PlaceCount).Select(i => Card(i) switch
    {
        null or { IsFlyingOff: true } => '-',
        { CardIsOpen: true } => 'u',
        { IsTurnable: false } => 't',
        _ => 'd',
    }));

    public void Dispose()
    {
        if (GameEntry.Event.Check(FormOpenedEventArgs.EventId, CountOpened)) GameEntry.Event.Unsubscribe(FormOpenedEventArgs.EventId, CountOpened);
        if (_ownsGame) Game.Dispose();
    }

    private void CountOpened(object? sender, BusEventArgs e)
    {
        var asset = ((FormOpenedEventArgs)e).Form?.AssetName;
        if (asset != null) _opened[asset] = _opened.GetValueOrDefault(asset) + 1;
    }
}
