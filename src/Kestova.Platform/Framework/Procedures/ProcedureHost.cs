using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Platform.Framework.Procedures;

/// <summary>
/// The procedure machine. Its states are made when the component starts; the entrance is entered on the
/// first framework update after every component of the boot scene has started, and updated from the next frame.
/// </summary>
public sealed class ProcedureHost : FrameworkModule, IShutdownParticipant
{
    private readonly List<ProcedureState> _procedures = new();
    private Type? _entrance;
    private bool _entered;

    public StateMachine<ProcedureHost>? Machine { get; private set; }

    public ProcedureState? CurrentProcedure => Machine?.CurrentState as ProcedureState;

    public float CurrentProcedureTime => Machine?.CurrentStateTime ?? 0f;

    /// <summary>Sets the procedures and the entrance; called while the boot scene is built.</summary>
    public void Configure(IEnumerable<ProcedureState> procedures, Type entrance)
    {
        if (Machine != null) throw new InvalidOperationException("The procedures are already running.");
        _procedures.Clear();
        _procedures.AddRange(procedures);
        _entrance = entrance;
    }

    public bool HasProcedure<T>() where T : ProcedureState => Machine?.HasState<T>() ?? false;

    public T? GetProcedure<T>() where T : ProcedureState => Machine?.GetState<T>();

    protected internal override void OnStart()
    {
        if (_procedures.Count == 0 || _entrance == null)
        {
            EngineLog.Warning("No procedures are configured; the procedure machine does not run.");
            return;
        }

        Machine = new StateMachine<ProcedureHost>("Procedure", this, _procedures);
    }

    protected override int Order => FrameworkOrder.Procedures;

    public override void OnFrame(FrameClock clock)
    {
        if (Machine == null || Machine.IsDestroyed) return;
        if (!_entered)
        {
            _entered = true;
            Machine.Start(_entrance!);
            return;
        }

        Machine.Update(clock.Delta, clock.UnscaledDelta);
    }

    void IShutdownParticipant.Shutdown() => Machine?.Shutdown();
}
