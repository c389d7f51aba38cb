using Kestova.Definition;
using Kestova.Event;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Framework.UI;
using Kestova.Procedure.Main;
using Kestova.UI;
using Kestova.Utils;
using GameType = Game.GameType;

namespace Kestova.Procedure;

/// <summary>
/// The procedure of the home scene: it opens the main view and the background music; once the view is open the
/// loading page goes and the hand-out machine starts. A request for a mini-game covers the screen with the
/// transition curtain and then changes scene; a second request while the curtain is up is ignored. A main view
/// that cannot be opened does not keep the loading page up: the home scene goes on without it. A curtain that
/// cannot be opened does not keep the player home: the scene changes without it.
/// </summary>
public sealed class ProcedureMain : ProcedureState
{
    public const string MainViewName = "Main/MainView";

    private FormLogic? _mainView;
    private MainProcedureManager? _mainProcedureManager;
    private bool _isChangeGame;
    private GameType _gameType;
    private string _sceneName = string.Empty;
    private int? _transitionSerialId;
    private bool _isGameRequested;

    /// <summary>The logic of the open main view, or none.</summary>
    public FormLogic? MainView => _mainView;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        _isChangeGame = false;
        _transitionSerialId = null;
        _isGameRequested = false;
        GameEntry.Event.Subscribe(FormOpenedEventArgs.EventId, OnOpenUIFormSuccess);
        GameEntry.Event.Subscribe(FormOpenFailedEventArgs.EventId, OnOpenUIFormFailure);
        GameEntry.Event.Subscribe(ChangeGameSceneEventArgs.EventId, OnChangeGameScene);
        GameEntry.UI.OpenUI(MainViewName, UIExtension.DefaultGroup, false, false, this);
        GameEntry.Game.PlayBackgroundMusic();
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!_isChangeGame) return;
        _isChangeGame = false;
        fsm.SetData(Constant.ProcedureData.GameType, (byte)_gameType);
        fsm.SetData(Constant.ProcedureData.NextSceneId, _sceneName);
        ChangeState<ProcedureChangeScene>(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(FormOpenedEventArgs.EventId, OnOpenUIFormSuccess);
        GameEntry.Event.Unsubscribe(FormOpenFailedEventArgs.EventId, OnOpenUIFormFailure);
        GameEntry.Event.Unsubscribe(ChangeGameSceneEventArgs.EventId, OnChangeGameScene);
        if (!isShutdown)
        {
            if (_mainView is BaseView view && view.Available) view.Close(true);
            else if (_mainView is { Available: true }) GameEntry.UI.CloseUIForm(_mainView);
        }

        _mainView = null;
        base.OnLeave(fsm, isShutdown);
    }

    protected override void OnDestroy(StateMachine<ProcedureHost> fsm)
    {
        MainProcedureManager.Instance.Dispose();
        base.OnDestroy(fsm);
    }

    private void OnOpenUIFormSuccess(object? sender, BusEventArgs e)
    {
        var args = (FormOpenedEventArgs)e;
        if (!ReferenceEquals(args.UserData, this)) return;
        _mainView = args.Form?.Logic;
        MainViewReady();
    }

    private void OnOpenUIFormFailure(object? sender, BusEventArgs e)
    {
        var args = (FormOpenFailedEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, $"The main view could not open ({args.ErrorMessage}); the home scene goes on without it.");
            MainViewReady();
        }
        else if (args.SerialId == _transitionSerialId)
        {
            KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, $"The transition curtain could not open ({args.ErrorMessage}); the scene changes without it.");
            _isChangeGame = true;
        }
    }

    private void MainViewReady()
    {
        GameEntry.BuiltinData.CloseLoading();
        _mainProcedureManager = MainProcedureManager.Instance;
        _mainProcedureManager.Start();
        if (GameEntry.UI.GetPopup(BackTransitionPopup.PopupName) is BackTransitionPopup curtain) curtain.CloseTransition();
        // A game that could not be opened leads back here under the curtain that was to lead into it.
        if (GameEntry.UI.GetPopup(TransitionPopup.PopupName) is TransitionPopup into) into.CloseTransition();
    }

    private void OnChangeGameScene(object? sender, BusEventArgs e)
    {
        var args = (ChangeGameSceneEventArgs)e;
        if (_isGameRequested)
        {
            KestovaLogger.LogWarning(Constant.ProcedureData.ProcedureTAG, $"The game {_gameType} is opening already; the request for {args.GameType} is ignored.");
            return;
        }

        if (args.GameType == GameType.None || !Constant.GameSceneName.TryGetValue(args.GameType, out var sceneName)) return;
        _gameType = args.GameType;
        _sceneName = sceneName;

        _isGameRequested = true;
        _transitionSerialId = GameEntry.UI.OpenPopup(TransitionPopup.PopupName, new TransitionPopupVo
        {
            BgColor = Constant.GameTransitionColor[_gameType],
            IconName = Constant.GameTransitionIconName[_gameType],
            OnReady = () => _isChangeGame = true,
        });
        if (_transitionSerialId == null)
        {
            KestovaLogger.LogWarning(Constant.ProcedureData.ProcedureTAG, "The transition curtain is already showing; the scene changes at once.");
            _isChangeGame = true;
        }
    }
}
