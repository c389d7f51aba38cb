/*
 * Holds the game between a finished sorting level and what follows it. OnEnter opens the result
 * popup, and OnUpdate then waits for one of two signals: the next-level event, which leads back to
 * the sorting procedure, or the host's Finish state, which leads to the home scene through the
 * scene change.
 */
using Game;
using Game.Sorting;
using Kestova.Definition;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.UI;
using KV;
using GameType = Game.GameType;

namespace Kestova.Procedure;

/// <summary>A sorting level was won: its result shows until the player takes the reward, and then the next level is played in the same scene.</summary>
public sealed class ProcedureSortingGamePass : ProcedureState
{
    private bool _isNextLevel;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(NextLevelEventArgs.EventId, OnNextLevel);
        _isNextLevel = false;
        GameEntry.UI.OpenPopup(SortingResultPopup.PopupName);
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        // Checked before the Finish state, so the next level wins if both signals are there in one
        // update.
        if (_isNextLevel)
        {
            ChangeState<ProcedureSortingGame>(fsm);
            return;
        }

        if (GameEntry.MiniGame.State != GameState.Finish) return;
        // StopGame also sets the host state back to None, so Finish is not left behind for a later
        // result to mistake for its own.
        GameEntry.MiniGame.StopGame();
        fsm.SetData(Constant.ProcedureData.GameType, (byte)GameType.None);
        fsm.SetData(Constant.ProcedureData.NextSceneId, Constant.MainGame);
        ChangeState<ProcedureChangeScene>(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        if (GameEntry.Event.Check(NextLevelEventArgs.EventId, OnNextLevel)) GameEntry.Event.Unsubscribe(NextLevelEventArgs.EventId, OnNextLevel);
        base.OnLeave(fsm, isShutdown);
    }

    private void OnNextLevel(object? sender, BusEventArgs e) => _isNextLevel = true;
}
