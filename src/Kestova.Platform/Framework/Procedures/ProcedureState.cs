using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Platform.Framework.Procedures;

/// <summary>A phase of the application: a state of the procedure machine.</summary>
public abstract class ProcedureState : MachineState<ProcedureHost>
{
}
