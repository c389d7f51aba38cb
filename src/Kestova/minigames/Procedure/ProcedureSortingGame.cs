using Game.Sorting;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Framework.UI;
using Kestova.UI;
using Kestova.Utils;
using KV;
using GameType = Game.GameType;

namespace Kestova.Procedure;

/// <summary>
/// A sorting level is played: the procedure lays out the saved level, opens the HUD (and then lifts the curtain that
/// led here), goes on to the result when the level is won or skipped, and takes the player home behind the back
/// curtain when asked. Once the way home has begun, a level finished after it no longer counts.
/// </summary>
public sealed class ProcedureSortingGame : ProcedureState
{
    private bool _isBackToMain;
    private bool _isLevelFinished;
    private GameType _gameType;
    private string _sceneName = string.Empty;
    private SortingGameView? _sortingGameView;
    private readonly GameSceneExit _exit = new(GameType.Sorting);

    /// <summary>The open HUD, or none.</summary>
    public SortingGameView? View => _sortingGameView;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(FormOpenedEventArgs.EventId, OnOpenUIFormSuccess);
        GameEntry.Event.Subscribe(FormOpenFailedEventArgs.EventId, OnOpenUIFormFailure);
        GameEntry.Event.Subscribe(ChangeGameSceneEventArgs.EventId, OnChangeGameScene);
        GameEntry.Event.Subscribe(LevelFinishedEventArgs.EventId, OnLevelFinished);
        _isBackToMain = false;
        _isLevelFinished = false;
        _gameType = GameType.None;
        _exit.Reset();
        GameEntry.MiniGame.OpenGame(GameType.Sorting);
        GameEntry.UI.OpenUI(SortingGameView.ViewName, UIExtension.DefaultGroup, false, false, this);
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (_isBackToMain)
        {
            _isBackToMain = false;
            _exit.Begin(_gameType, _sceneName);
        }

        if (_isLevelFinished)
        {
            _isLevelFinished = false;
            if (!_exit.IsLeaving)
            {
                ChangeState<ProcedureSortingGamePass>(fsm);
                return;
            }
        }

        _exit.Update(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(FormOpenedEventArgs.EventId, OnOpenUIFormSuccess);
        GameEntry.Event.Unsubscribe(FormOpenFailedEventArgs.EventId, OnOpenUIFormFailure);
        GameEntry.Event.Unsubscribe(ChangeGameSceneEventArgs.EventId, OnChangeGameScene);
        GameEntry.Event.Unsubscribe(LevelFinishedEventArgs.EventId, OnLevelFinished);
        if (!isShutdown && _sortingGameView is { Available: true }) _sortingGameView.Close(true);
        _sortingGameView = null;
        base.OnLeave(fsm, isShutdown);
    }

    private void OnOpenUIFormSuccess(object? sender, BusEventArgs e)
    {
        var args = (FormOpenedEventArgs)e;
        if (!ReferenceEquals(args.UserData, this)) return;
        _sortingGameView = args.Form?.Logic as SortingGameView;
        LiftCurtains();
    }

    private void OnOpenUIFormFailure(object? sender, BusEventArgs e)
    {
        var args = (FormOpenFailedEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, $"The sorting HUD could not open ({args.ErrorMessage}); the level is played without it.");
            LiftCurtains();
            return;
        }

        _exit.OnFormOpenFailed(args.SerialId, args.ErrorMessage);
    }

    // The curtain that led here lifts once the HUD is there; so does a back curtain of another game's way here.
    private static void LiftCurtains()
    {
        if (GameEntry.UI.GetPopup(TransitionPopup.PopupName) is TransitionPopup curtain) curtain.CloseTransition();
        if (GameEntry.UI.GetPopup(BackTransitionPopup.PopupName) is BackTransitionPopup back) back.CloseTransition();
    }

    private void OnChangeGameScene(object? sender, BusEventArgs e)
    {
        _gameType = GameType.None;
        _sceneName = Constant.MainGame;
        _isBackToMain = true;
    }

    private void OnLevelFinished(object? sender, BusEventArgs e) => _isLevelFinished = true;
}
