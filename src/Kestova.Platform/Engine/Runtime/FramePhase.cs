namespace Kestova.Platform.Engine.Runtime;

/// <summary>
/// The places in a frame where platform layers plug their per-frame work. A frame runs: Input, Physics, Framework,
/// behaviours' Start then Update, BehaviourTrees, timed routines, Tweens, late update, LateFramework,
/// end-of-frame routines, Dispatch, and last the settings flush.
/// </summary>
public enum FramePhase
{
    Input,

    /// <summary>The 2D overlap notices, right after the pointer has moved things, so they follow a drag in the same frame.</summary>
    Physics,
    Framework,
    BehaviourTrees,
    Tweens,
    LateFramework,
    Dispatch,
}

/// <summary>Per-frame work registered at a phase.</summary>
public interface IFrameUpdater
{
    void OnFrame(Clocks.FrameClock clock);
}

/// <summary>Work to do once when the application quits, before the scenes are torn down.</summary>
public interface IShutdownParticipant
{
    void Shutdown();
}
