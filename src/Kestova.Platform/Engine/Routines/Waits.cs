namespace Kestova.Platform.Engine.Routines;

/// <summary>
/// A condition a routine can yield and that is polled once per frame. Waits hold no per-routine state,
/// so one wait object can be shared by any number of routines at once.
/// </summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Waits for seconds of game time; never finishes while the time scale is 0.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits for seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes at the end of the current frame, after late update.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : IWaitCondition
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => _predicate();
}
