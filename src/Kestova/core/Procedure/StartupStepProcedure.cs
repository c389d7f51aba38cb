using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Procedure;

/// <summary>
/// A step of the start-up that may fail: it begins when entered, its failures are retried as
/// <see cref="StartupRetry"/> says, and it moves on at the first update after its work is complete. Leaving it
/// drops a pending attempt and its prompt.
/// </summary>
public abstract class StartupStepProcedure : ProcedureState
{
    protected StartupStepProcedure(string step) => Retry = new StartupRetry(step);

    protected StartupRetry Retry { get; }

    /// <summary>Set when the step's work is done; the next update moves on.</summary>
    protected bool IsStepComplete { get; set; }

    /// <summary>Starts the step's work; called each time the procedure is entered.</summary>
    protected abstract void Begin(StateMachine<ProcedureHost> fsm);

    /// <summary>Changes to the next procedure once the work is done.</summary>
    protected abstract void MoveOn(StateMachine<ProcedureHost> fsm);

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        IsStepComplete = false;
        Retry.Reset();
        Begin(fsm);
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        Retry.Update(realElapseSeconds);
        if (IsStepComplete) MoveOn(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        Retry.Cancel();
        base.OnLeave(fsm, isShutdown);
    }
}
