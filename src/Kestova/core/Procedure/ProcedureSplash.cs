using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Procedure;

/// <summary>Chooses the road of the resource mode: editor resources skip every resource step, packaged ones are initialised, updatable ones are checked.</summary>
public sealed class ProcedureSplash : ProcedureState
{
    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        var resources = GameEntry.Resource;
        if (resources.EditorResourceMode) ChangeState<ProcedureCheckForceUpdate>(fsm);
        else if (resources.ResourceMode == ResourceMode.Package) ChangeState<ProcedureInitResources>(fsm);
        else ChangeState<ProcedureCheckVersion>(fsm);
    }
}
