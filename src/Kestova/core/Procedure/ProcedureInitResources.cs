/*
 * Starts the initialisation of the packaged resources and, through IsStepComplete, leads on to
 * ProcedureCheckForceUpdate.
 */
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Procedure;

/// <summary>Initialises the packaged resources, then goes on to the forced-update check.</summary>
public sealed class ProcedureInitResources : StartupStepProcedure
{
    public ProcedureInitResources()
        : base("Initialising the packaged resources")
    {
    }

    protected override void Begin(StateMachine<ProcedureHost> fsm) => InitResources();

    protected override void MoveOn(StateMachine<ProcedureHost> fsm) => ChangeState<ProcedureCheckForceUpdate>(fsm);

    /// <summary>
    /// Hands itself to Retry as the action, so another try starts the same initialisation with the
    /// same two callbacks; only success completes the step.
    /// </summary>
    private void InitResources() =>
        GameEntry.Resource.InitResources(() => IsStepComplete = true, error => Retry.Fail(error, "UI/Startup/ResourcesMissing", InitResources));
}
