/*
 * Waits for the event that ends a game and then changes to ProcedureMain. OnGameBack only raises
 * _isBackToMain; the next OnUpdate makes the change, so the state is not left from inside an event
 * handler. OnEnter and OnLeave pair the subscription.
 */
using Kestova.Event;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.UI;

namespace Kestova.Procedure;

/// <summary>Declared and never entered.</summary>
public sealed class ProcedurePreGame : ProcedureState
{
}

/// <summary>Declared and never entered: it would go back to the main procedure when <see cref="GameBackEventArgs"/> arrives.</summary>
public sealed class ProcedureGame : ProcedureState
{
    private bool _isBackToMain;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(GameBackEventArgs.EventId, OnGameBack);
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!_isBackToMain) return;
        // Lowered before the change, or a later entry would go back at its first update.
        _isBackToMain = false;
        ChangeState<ProcedureMain>(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(GameBackEventArgs.EventId, OnGameBack);
        // The game view is closed only on a normal change of state, not at shutdown.
        if (!isShutdown) GameEntry.UI.CloseUI("Game/GameView", UIExtension.DefaultGroup);
        base.OnLeave(fsm, isShutdown);
    }

    private void OnGameBack(object? sender, BusEventArgs e) => _isBackToMain = true;
}
