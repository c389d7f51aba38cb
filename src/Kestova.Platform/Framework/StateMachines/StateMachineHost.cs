using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.StateMachines;

/// <summary>Makes, keeps and updates the state machines of the run, each frame after the procedure machine.</summary>
public sealed class StateMachineHost : FrameworkModule, IShutdownParticipant
{
    private readonly List<IStateMachine> _machines = new();
    private readonly List<IStateMachine> _updating = new();

    public int Count => _machines.Count;

    public StateMachine<TOwner> CreateMachine<TOwner>(TOwner owner, params MachineState<TOwner>[] states) where TOwner : class =>
        CreateMachine(string.Empty, owner, states);

    public StateMachine<TOwner> CreateMachine<TOwner>(string name, TOwner owner, params MachineState<TOwner>[] states) where TOwner : class
    {
        if (HasMachine<TOwner>(name)) throw new InvalidOperationException($"A machine for {typeof(TOwner).Name} named '{name}' already exists.");
        var machine = new StateMachine<TOwner>(name, owner, states);
        _machines.Add(machine);
        return machine;
    }

    public bool HasMachine<TOwner>(string name = "") where TOwner : class => GetMachine<TOwner>(name) != null;

    public StateMachine<TOwner>? GetMachine<TOwner>(string name = "") where TOwner : class
    {
        foreach (var m in _machines)
        {
            if (m is StateMachine<TOwner> typed && m.Name == name) return typed;
        }

        return null;
    }

    public bool DestroyMachine(IStateMachine machine)
    {
        if (!_machines.Remove(machine)) return false;
        machine.Shutdown();
        return true;
    }

    protected override int Order => FrameworkOrder.StateMachines;

    public override void OnFrame(FrameClock clock)
    {
        // The machines of the frame's start each get their update, whatever an update destroys or creates; a
        // destroyed one gets none, and one created meanwhile gets its first on the next frame.
        _updating.Clear();
        _updating.AddRange(_machines);
        foreach (var machine in _updating)
        {
            if (!machine.IsDestroyed) machine.Update(clock.Delta, clock.UnscaledDelta);
        }

        _updating.Clear();
    }

    void IShutdownParticipant.Shutdown()
    {
        foreach (var machine in _machines.ToArray()) machine.Shutdown();
        _machines.Clear();
    }

}
