/*
 * Runs the memory-cards scene as one state of the procedure machine. OnEnter subscribes to the
 * events, opens the game and then requests the view. The event handlers don't change state
 * themselves: they store a target and raise a flag, which OnUpdate hands to the exit helper. That
 * helper changes the scene once its curtain is ready, and OnLeave undoes the subscriptions and
 * closes the view.
 */
using Kestova.Definition;
using Kestova.Event;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Framework.UI;
using Kestova.UI;
using GameType = Game.GameType;

namespace Kestova.Procedure;

/// <summary>
/// The memory-cards scene: it opens the match and its view (and then closes the curtain that led here at once), and
/// leaves behind the back curtain for the home scene or the ball-sorting game when asked.
/// </summary>
public sealed class ProcedureMemoryCardsGame : ProcedureState
{
    public const string ViewAssetName = "Assets/Project/MiniGames/MemoryCards/Prefabs/MemoryCardsView" + AssetExtensions.Template;

    /// <summary>
    /// Raised by the handlers and consumed in OnUpdate; of several requests before one update, the
    /// last target wins, but once the exit has begun its first target stays.
    /// </summary>
    private bool _isChangeGame;
    private GameType _gameType;
    private string _sceneName = string.Empty;
    private FormLogic? _memoryCardsView;
    private readonly GameSceneExit _exit = new(GameType.MemoryCards);

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        _isChangeGame = false;
        // Without this, an exit left over from an earlier visit would still count as leaving, and
        // Begin would return at once.
        _exit.Reset();
        GameEntry.Event.Subscribe(FormOpenedEventArgs.EventId, OnOpenUIFormSuccess);
        GameEntry.Event.Subscribe(FormOpenFailedEventArgs.EventId, OnOpenUIFormFailure);
        GameEntry.Event.Subscribe(ChangeGameSceneEventArgs.EventId, OnChangeGameScene);
        GameEntry.MiniGame.OpenGame(GameType.MemoryCards);
        // The game is opened first because the view reads the current level in its OnOpen. Passing
        // this as user data lets the handlers recognise their own form.
        GameEntry.UI.OpenForm(ViewAssetName, UIExtension.DefaultGroup, Constant.AssetPriority.UIFormAsset, false, this);
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (_isChangeGame)
        {
            _isChangeGame = false;
            _exit.Begin(_gameType, _sceneName);
        }

        // Running after Begin lets the scene change in this same update when the curtain could not
        // be opened.
        _exit.Update(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(FormOpenedEventArgs.EventId, OnOpenUIFormSuccess);
        GameEntry.Event.Unsubscribe(FormOpenFailedEventArgs.EventId, OnOpenUIFormFailure);
        GameEntry.Event.Unsubscribe(ChangeGameSceneEventArgs.EventId, OnChangeGameScene);
        // On shutdown the view is not closed from here, and a form that is no longer available is
        // left alone.
        if (!isShutdown && _memoryCardsView is { Available: true })
        {
            if (_memoryCardsView is BaseView view) view.Close(true);
            else GameEntry.UI.CloseUIForm(_memoryCardsView);
        }

        _memoryCardsView = null;
        base.OnLeave(fsm, isShutdown);
    }

    private void OnOpenUIFormSuccess(object? sender, BusEventArgs e)
    {
        var args = (FormOpenedEventArgs)e;
        // The event also comes for other forms, such as the guide or the result popup, which must
        // not replace the stored view.
        if (!ReferenceEquals(args.UserData, this)) return;
        _memoryCardsView = args.Form?.Logic;
        if (GameEntry.UI.HasPopup(TransitionPopup.PopupName)) GameEntry.UI.ClosePopup(TransitionPopup.PopupName);
    }

    private void OnOpenUIFormFailure(object? sender, BusEventArgs e)
    {
        var args = (FormOpenFailedEventArgs)e;
        // Without its view the match cannot be played: the curtain goes and the player is taken home.
        if (ReferenceEquals(args.UserData, this))
        {
            GameEntry.UI.ClosePopup(TransitionPopup.PopupName);
            _gameType = GameType.None;
            _sceneName = Constant.MainGame;
            _isChangeGame = true;
            return;
        }

        // A failure of some other form may be the back curtain's own; the exit compares the serial
        // id and ignores the rest.
        _exit.OnFormOpenFailed(args.SerialId, args.ErrorMessage);
    }

    private void OnChangeGameScene(object? sender, BusEventArgs e)
    {
        var target = ((ChangeGameSceneEventArgs)e).GameType;
        // A request for this same game, or for a type with no scene name, is dropped before any
        // field changes, so a pending target survives it.
        if (target == GameType.MemoryCards || !Constant.GameSceneName.TryGetValue(target, out var sceneName)) return;
        _gameType = target;
        _sceneName = sceneName;
        _isChangeGame = true;
    }
}
