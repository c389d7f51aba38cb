namespace Kestova.Platform.Framework.StateMachines;

/// <summary>A state of a <see cref="StateMachine{TOwner}"/>: init once, then enter, update, leave each time it runs.</summary>
public abstract class MachineState<TOwner> where TOwner : class
{
    protected internal virtual void OnInit(StateMachine<TOwner> fsm)
    {
    }

    protected internal virtual void OnEnter(StateMachine<TOwner> fsm)
    {
    }

    /// <summary>Once per frame while current, with the frame's game-time and real-time lengths.</summary>
    protected internal virtual void OnUpdate(StateMachine<TOwner> fsm, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Leaving the state; <paramref name="isShutdown"/> is true when the machine is being destroyed.</summary>
    protected internal virtual void OnLeave(StateMachine<TOwner> fsm, bool isShutdown)
    {
    }

    protected internal virtual void OnDestroy(StateMachine<TOwner> fsm)
    {
    }

    protected void ChangeState<TState>(StateMachine<TOwner> fsm) where TState : MachineState<TOwner> => fsm.ChangeState<TState>();

    protected void ChangeState(StateMachine<TOwner> fsm, Type stateType) => fsm.ChangeState(stateType);
}
