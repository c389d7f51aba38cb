namespace Kestova.Platform.Framework.StateMachines;

/// <summary>What the state-machine host needs of a machine, whatever its owner type.</summary>
public interface IStateMachine
{
    string Name { get; }

    Type OwnerType { get; }

    bool IsRunning { get; }

    bool IsDestroyed { get; }

    string? CurrentStateName { get; }

    void Update(float elapseSeconds, float realElapseSeconds);

    void Shutdown();
}
