using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Framework.UI;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Procedure.Main;

/// <summary>A state of the home scene's hand-out machine.</summary>
public abstract class MainFsmStateBase : MachineState<MainProcedureManager>
{
    private int? _handOutSerialId;
    private Action? _handOutNext;

    /// <summary>The machine the state runs in, kept when it is entered.</summary>
    protected StateMachine<MainProcedureManager>? _fsm;

    protected override void OnEnter(StateMachine<MainProcedureManager> fsm)
    {
        _fsm = fsm;
        base.OnEnter(fsm);
    }

    protected override void OnLeave(StateMachine<MainProcedureManager> fsm, bool isShutdown)
    {
        StopWatchingHandOut();
        base.OnLeave(fsm, isShutdown);
    }

    /// <summary>Nothing; kept for states that would hear the entry into the next procedure.</summary>
    public virtual void OnEventEnterNextProcedure(object? sender, BusEventArgs e)
    {
    }

    /// <summary>
    /// Opens a hand-out popup whose close moves the machine to <typeparamref name="TNext"/>. A popup that does not
    /// open (one of the same kind is already showing, or its form cannot be loaded) does not hold the hand-out:
    /// the machine moves on at once, after what the state handed out has been kept.
    /// </summary>
    protected void OpenHandOutPopup<TNext>(StateMachine<MainProcedureManager> fsm, string popupName, BasePopupVo vo) where TNext : MainFsmStateBase
    {
        var done = false;
        void Next()
        {
            if (done) return;
            done = true;
            StopWatchingHandOut();
            if (ReferenceEquals(fsm.CurrentState, this) && !fsm.IsDestroyed) ChangeState<TNext>(fsm);
        }

        vo.OnClosed = Next;
        var serialId = GameEntry.UI.OpenPopup(popupName, vo);
        if (serialId == null)
        {
            KestovaLogger.LogWarning(Definition.Constant.ProcedureData.ProcedureTAG, $"The popup '{popupName}' is already showing; the hand-out goes on without it.");
            Next();
            return;
        }

        _handOutSerialId = serialId;
        _handOutNext = Next;
        GameEntry.Event.Subscribe(FormOpenFailedEventArgs.EventId, OnHandOutOpenFailed);
    }

    private void OnHandOutOpenFailed(object? sender, BusEventArgs e)
    {
        var args = (FormOpenFailedEventArgs)e;
        if (args.SerialId != _handOutSerialId) return;
        KestovaLogger.LogError(Definition.Constant.ProcedureData.ProcedureTAG, $"The popup '{args.AssetName}' could not open ({args.ErrorMessage}); the hand-out goes on without it.");
        _handOutNext?.Invoke();
    }

    private void StopWatchingHandOut()
    {
        if (_handOutSerialId == null) return;
        _handOutSerialId = null;
        _handOutNext = null;
        if (GameEntry.Event.Check(FormOpenFailedEventArgs.EventId, OnHandOutOpenFailed)) GameEntry.Event.Unsubscribe(FormOpenFailedEventArgs.EventId, OnHandOutOpenFailed);
    }
}
