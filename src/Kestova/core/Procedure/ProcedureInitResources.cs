using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Procedure;

/// <summary>Initialises the packaged resources, then goes on to the forced-update check.</summary>
public sealed class ProcedureInitResources : ProcedureState
{
    private readonly StartupRetry _retry = new("Initialising the packaged resources");
    private bool _initResourcesComplete;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        _initResourcesComplete = false;
        _retry.Reset();
        InitResources();
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        _retry.Update(realElapseSeconds);
        if (_initResourcesComplete) ChangeState<ProcedureCheckForceUpdate>(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        _retry.Cancel();
        base.OnLeave(fsm, isShutdown);
    }

    private void InitResources() =>
        GameEntry.Resource.InitResources(() => _initResourcesComplete = true, error => _retry.Fail(error, "UI/Startup/ResourcesMissing", InitResources));
}
