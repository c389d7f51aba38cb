using Game;
using Kestova;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;
using Kestova.Platform.Tweening;
using Kestova.UI;
using Kestova.Utils;

namespace RZ.Main;

/// <summary>
/// One memory-cards match in its scene: the deal of the pairs to the board's places, the first-match guide, the
/// picker that draws who begins and the 3 s before the first turn, the turns (two cards each; a pair scores and
/// plays again, a mismatch passes the turn), the pet's turns, the ranking and its result, and the pause menu's
/// quit and restart. Cards take the human's taps through a ray from the main camera, but never a tap that lands
/// on a control or comes while the pause menu is open. Each match has a serial number, so that a guide closed or a
/// countdown run out for a match that has been replaced starts nothing.
/// </summary>
public sealed class MemoryCardsController : Level
{
    public const string cardItemPath = "Assets/Project/MiniGames/MemoryCards/Prefabs/MenoryCardsItem" + AssetExtensions.Template;
    public const string GuideSetting = "showMemoryCardsGuide";
    public const string MapObjectName = "MenoryCardsMap";
    public const string CardGroupName = "Game";
    public const float DiceTime = 3f;
    public const float AIFirstPickDelay = 2f;
    public const int CardAssetPriority = 80;

    private const string TAG = "MemoryCards";

    private MenoryCardsMap? _map;
    private Dictionary<GameAIType, MenoryCardsAIData> _menoryCardsAIData = new();
    private readonly List<MenoryCardsItemEntity> _allItemEntity = new();
    private readonly List<MenoryCardsItemEntity> _clickItemEntity = new();
    private readonly GameAIType _gameAIType = GameAIType.Medium;
    private int _cardCount = 15;
    private readonly List<MenoryCardsItemEntityData> _allCradsData = new();
    private readonly PlayerCountType _playerCountType = PlayerCountType.OnePlayer;
    private MenoryCardsPlayerData? _currentPlayer;
    private int _currentPlayerIndex = -1;
    private int _aiClickId = 1;
    private readonly List<MenoryCardsPlayerData> _allPlayerData = new();
    private int _clickCardCount;
    public int dicePlayerIndex;
    public Action? OnGameRestartAction;
    private readonly List<GameResultData> _gameResults = new();
    private bool _isPlaying;
    private float _startGameTime = 3f;

    private int _matchSerial;
    private int _countdownSerial;
    private readonly List<int> _dealtIds = new();
    private DelayedCall? _playGameCall;
    private DelayedCall? _aiClickCall;
    private bool _isPaused;

    public GameAIType CurrentGameAIType => _gameAIType;

    public PlayerCountType PlayerCountType => _playerCountType;

    /// <summary>Whether a turn is being played: cards heed the ends of their animations only then.</summary>
    public bool IsPlaying => _isPlaying;

    /// <summary>Whether the pause menu is open.</summary>
    public bool IsPaused => _isPaused;

    /// <summary>The cards still on the board, in the order they were shown.</summary>
    public IReadOnlyList<MenoryCardsItemEntity> Cards => _allItemEntity;

    /// <summary>The board's places dealt this match (two per pair).</summary>
    public int PlaceCount => _cardCount * 2;

    /// <summary>The seats in order.</summary>
    public IReadOnlyList<MenoryCardsPlayerData> Players => _allPlayerData;

    /// <summary>The seat whose turn it is; none before the first turn.</summary>
    public MenoryCardsPlayerData? CurrentPlayer => _currentPlayer;

    /// <summary>The places of the board this match deals to, in deal order.</summary>
    public IReadOnlyList<Vector3> Places => _places;

    private readonly List<Vector3> _places = new();

    protected override void OnStart()
    {
        _menoryCardsAIData = MenoryCardsAIData.CreateTable();
        _map = SceneObject.Find(MapObjectName)?.GetComponent<MenoryCardsMap>();
        if (_map == null)
        {
            KestovaLogger.LogError(TAG, $"The scene has no board '{MapObjectName}'; the player goes home.");
            GameEntry.MiniGame.StopGame();
            GameEntry.Event.Fire(this, ChangeGameSceneEventArgs.Create(GameType.None));
            return;
        }

        GameEntry.MiniGame.StartGame();
    }

    protected override void OnUpdate()
    {
        if (!_isPlaying || _currentPlayer == null || _currentPlayer.isAI || _isPaused) return;
        var pointer = PointerSystem.Current;
        // A press on a control (a button, a popup over the board) belongs to the control, not to the card beneath.
        if (pointer.PressedThisFrame && !pointer.LastPressOnUI) ClickItem();
    }

    /// <summary>Begins a match: a new deal, the seats, then the guide on the very first match or the first-player picker.</summary>
    public void StartGame()
    {
        ResetGame();
        CreateCards();
        CreatePlayerData();
        OnGameRestartAction?.Invoke();
        var serial = ++_matchSerial;
        if (GameEntry.Setting.HasSetting(GuideSetting))
        {
            BeginCountdown(serial);
            return;
        }

        GameEntry.Setting.SetInt(GuideSetting, 1);
        GameEntry.UI.OpenForm(MemoryCardsGuide.AssetPath, UIExtension.GuideGroup, Constant.AssetPriority.UIFormAsset, false,
            new MemoryCardsGuideData { OnCloseAction = () => BeginCountdown(serial) });
    }

    /// <summary>Clears the board and the seats; nothing of the last match is pending any more.</summary>
    public void ResetGame()
    {
        _isPlaying = false;
        var entities = GameEntry.Entity;
        foreach (var card in _allItemEntity.ToArray()) EntityExtensionBase.HideEntity(entities, card);
        // Cards of the last deal that are still loading would land on the new board.
        foreach (var id in _dealtIds)
        {
            if (entities.IsLoadingEntity(id)) entities.HideEntity(id);
        }

        _dealtIds.Clear();
        _allItemEntity.Clear();
        _allPlayerData.Clear();
        _currentPlayer = null;
        _currentPlayerIndex = -1;
        _clickCardCount = 0;
        _clickItemEntity.Clear();
        _aiClickCall?.Kill();
        _aiClickCall = null;
        _playGameCall?.Kill();
        _playGameCall = null;
    }

    /// <summary>Deals the pairs of the difficulty to the board's places, each card to a random place.</summary>
    public void CreateCards()
    {
        InitCardIndex();
        GetCreatPointList();
        if (_places.Count < _cardCount * 2)
        {
            KestovaLogger.LogError(TAG, $"The board has {_places.Count} places for {_cardCount * 2} cards; nothing is dealt.");
            return;
        }

        for (var i = 0; i < _cardCount * 2; i++)
        {
            var data = GetCardData();
            data.cardId = i;
            data.createPos = _places[i];
            data.controller = this;
            data.cardType = 0;
            _dealtIds.Add(data.Id);
            GameEntry.Entity.ShowEntity(data.Id, typeof(MenoryCardsItemEntity), cardItemPath, CardGroupName, CardAssetPriority, data);
        }
    }

    /// <summary>Two card data for each pair of the difficulty, each with a new serial id.</summary>
    public void InitCardIndex()
    {
        _cardCount = GetAIData(_gameAIType)?.CardCount ?? _cardCount;
        _allCradsData.Clear();
        for (var pair = 1; pair <= _cardCount; pair++)
        {
            for (var n = 0; n < 2; n++) _allCradsData.Add(new MenoryCardsItemEntityData(0) { cardIndex = pair, isFlip = false });
        }
    }

    /// <summary>
    /// The positions of the places dealt to. Eleven pairs leave out places 11 to 18 and seven pairs places 7 to
    /// 22, and the rest close up towards the middle by one or two rows; any other count uses every place.
    /// </summary>
    public List<Vector3> GetCreatPointList()
    {
        var points = _map?.GetCreatePoints();
        _places.Clear();
        if (points != null) _places.AddRange(DealPlaces(points.Select(p => p.Position).ToList(), _cardCount));
        return _places;
    }

    /// <summary>The positions dealt to for <paramref name="pairs"/> pairs on a board of places (row pitch: place 0 to place 3).</summary>
    public static List<Vector3> DealPlaces(IReadOnlyList<Vector3> board, int pairs)
    {
        var places = new List<Vector3>();
        var rowPitch = board.Count > 3 ? board[0].y - board[3].y : 0f;
        var (first, last, rows) = pairs switch
        {
            11 => (11, 18, 1f),
            7 => (7, 22, 2f),
            _ => (-1, -1, 0f),
        };
        for (var i = 0; i < board.Count; i++)
        {
            if (i >= first && i <= last) continue;
            var p = board[i];
            var shift = rowPitch * rows;
            places.Add(new Vector3(p.x, p.y > 0f ? p.y - shift : p.y + shift, 0f));
        }

        return places;
    }

    /// <summary>A random card data not dealt yet, taken from the undealt ones.</summary>
    public MenoryCardsItemEntityData GetCardData()
    {
        var index = EngineRandom.Range(0, _allCradsData.Count);
        var data = _allCradsData[index];
        _allCradsData.RemoveAt(index);
        return data;
    }

    /// <summary>The seats: seat 1 is the human, seat 2 the pet.</summary>
    public void CreatePlayerData()
    {
        var seats = GameCommonUtils.GetAtLastTwoPlayerCount(_playerCountType);
        for (var i = 0; i < seats; i++)
        {
            _allPlayerData.Add(new MenoryCardsPlayerData
            {
                playerID = i,
                playerIndex = i + 1,
                score = 0,
                isAI = i == 1 && _playerCountType == PlayerCountType.OnePlayer,
            });
        }
    }

    /// <summary>Draws the seat that begins and shows it with the first-player picker.</summary>
    public void OpenDiceView()
    {
        _startGameTime = DiceTime;
        dicePlayerIndex = EngineRandom.Range(1, _allPlayerData.Count + 1);
        GameEntry.UI.OpenForm(GameDiceView.AssetPath, UIExtension.PopupGroup, Constant.AssetPriority.UIFormAsset, false, new GameDicViewData
        {
            countType = _playerCountType,
            uiType = ControllerUIType.Round2,
            dicePlayerIndex = dicePlayerIndex,
            diceTime = DiceTime,
        });
    }

    /// <summary>The first turn, when the picker's time is up.</summary>
    public void PlayGame()
    {
        _playGameCall = null;
        StartRound();
        _isPlaying = true;
        _gameResults.Clear();
    }

    public void StartRound()
    {
        _currentPlayerIndex = dicePlayerIndex - 1;
        BeginTurn();
    }

    /// <summary>The next turn: the same seat after a pair, else the next seat.</summary>
    public void NextRound(bool isSame)
    {
        if (!isSame) _currentPlayerIndex = (_currentPlayerIndex + 1) % _allPlayerData.Count;
        BeginTurn();
    }

    public void AIClickItem()
    {
        _aiClickCall = null;
        MenoryCardsAI.ClickItem(_allItemEntity, _aiClickId, this);
    }

    /// <summary>A tap of the human: the card under it, through a ray from the main camera, turns face up; two per turn at most.</summary>
    public void ClickItem()
    {
        if (_clickCardCount > 1) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var ray = camera.RayThroughScreenPoint(PointerSystem.Current.EventData.PressPosition);
        if (!ShapeRegistry.Current.CastRay(ray, out var hit)) return;
        var card = _allItemEntity.Find(c => ReferenceEquals(c.Tf, hit.Collider.Transform));
        if (card == null) return;
        _clickCardCount++;
        card.FlipCard();
    }

    public void AddCardItem(MenoryCardsItemEntity card)
    {
        if (!_allItemEntity.Contains(card)) _allItemEntity.Add(card);
    }

    /// <summary>A card of the turn is face up: with two up they are compared, else the pet turns its second.</summary>
    public void AddClickCard(MenoryCardsItemEntity card)
    {
        if (!_clickItemEntity.Contains(card)) _clickItemEntity.Add(card);
        if (_clickItemEntity.Count >= 2) CheckCardIndex();
        else if (_currentPlayer is { isAI: true }) MenoryCardsAI.ClickItem(_allItemEntity, 2, this);
    }

    /// <summary>Two cards up: a pair flies to the seat that took it, else both turn back.</summary>
    public void CheckCardIndex()
    {
        var first = _clickItemEntity[0];
        var second = _clickItemEntity[1];
        if (first.CardIndex != second.CardIndex)
        {
            first.BackCard();
            second.BackCard();
            return;
        }

        GameEntry.Sound.PlaySound(Constant.Sound.MemoryCardsSame, false);
        var seat = _currentPlayer?.playerIndex ?? 1;
        first.RemoveCard(seat, 0, _playerCountType);
        second.RemoveCard(seat, 1, _playerCountType);
    }

    /// <summary>
    /// A card is done with the turn: turned back, or flown off as part of a pair. When the second card is done the
    /// pair scores and the next turn begins; when the board is empty the last pair scores and the match ends.
    /// </summary>
    public void RemoveClickCard(MenoryCardsItemEntity card, bool isSame)
    {
        // A match that has been stopped (quit) takes no more turns and shows no result.
        if (!_isPlaying) return;
        _clickItemEntity.Remove(card);
        if (isSame)
        {
            _allItemEntity.Remove(card);
            if (_allItemEntity.Count == 0)
            {
                AddScore();
                CheckGameWin();
                return;
            }
        }

        if (_clickItemEntity.Count != 0) return;
        if (isSame) AddScore();
        NextRound(isSame);
    }

    public void AddScore()
    {
        if (_currentPlayer == null) return;
        _currentPlayer.score++;
        GameEntry.Event.Fire(ScoreChangeEventArgs.EventId, ScoreChangeEventArgs.Create(_currentPlayer.playerIndex, _currentPlayer.score));
    }

    /// <summary>Ranks the seats by pairs taken (equal scores keep their seat order) and opens the result.</summary>
    public void CheckGameWin()
    {
        _gameResults.Clear();
        var ranked = _allPlayerData.OrderByDescending(p => p.score).ToList();
        for (var i = 0; i < ranked.Count; i++)
        {
            _gameResults.Add(new GameResultData
            {
                rankid = i + 1,
                isWin = i == 0,
                playerIndex = ranked[i].playerIndex,
                scoreType = GameScoreType.Score,
                playerScore = ranked[i].score,
            });
        }

        ShowResultPopup();
    }

    public void ShowResultPopup() =>
        GameEntry.UI.OpenForm(MemoryCardsResultPopup.AssetPath, UIExtension.PopupGroup, Constant.AssetPriority.UIFormAsset, false,
            new MemoryCardsResultData { GameResultData = new List<GameResultData>(_gameResults) });

    /// <summary>The view's pause button: time stands still under a menu to quit, restart or go on.</summary>
    public void OnPauseClicked()
    {
        EngineTime.TimeScale = 0f;
        _isPaused = true;
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        QuitMenu.Open(
            goHome: () =>
            {
                Resume();
                GameEntry.MiniGame.State = GameState.None;
                GameEntry.MiniGame.CurrentGame?.GameOver();
                GameEntry.Event.Fire(this, ChangeGameSceneEventArgs.Create(GameType.None));
            },
            playAgain: () =>
            {
                Resume();
                GameEntry.MiniGame.StartGame();
            },
            close: Resume);
    }

    /// <summary>The match is stopped: no turn is played on and no pick of the pet or first turn is pending.</summary>
    public override void Over()
    {
        _isPlaying = false;
        _aiClickCall?.Kill();
        _aiClickCall = null;
        _playGameCall?.Kill();
        _playGameCall = null;
    }

    public MenoryCardsAIData? GetAIData(GameAIType type) => _menoryCardsAIData.GetValueOrDefault(type);

    // The picker and the 3 s to the first turn, once per match and only for the match that is current.
    private void BeginCountdown(int serial)
    {
        if (!IsAlive || serial != _matchSerial || _countdownSerial == serial) return;
        _countdownSerial = serial;
        OpenDiceView();
        _playGameCall = Tweens.DelayedCall(_startGameTime, PlayGame).SetLink(SceneObject);
    }

    private void BeginTurn()
    {
        _currentPlayer = _allPlayerData[_currentPlayerIndex];
        _clickCardCount = 0;
        _clickItemEntity.Clear();
        _map?.SetBgColor(_currentPlayer.playerIndex);
        if (_currentPlayer.isAI)
        {
            _aiClickId = 1;
            _aiClickCall?.Kill();
            _aiClickCall = Tweens.DelayedCall(AIFirstPickDelay, AIClickItem).SetLink(SceneObject);
        }

        GameEntry.UI.OpenForm(GameTurnView.AssetPath, UIExtension.PopupGroup, Constant.AssetPriority.UIFormAsset, false, new GameTrunViewData
        {
            countType = _playerCountType,
            uiType = ControllerUIType.Round2,
            trunPlayerIndex = _currentPlayer.playerIndex,
        });
    }

    private void Resume()
    {
        EngineTime.TimeScale = 1f;
        _isPaused = false;
    }
}
