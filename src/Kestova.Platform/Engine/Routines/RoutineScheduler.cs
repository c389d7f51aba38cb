/*
 * Keeps started routines in a list and advances them in the order they were started. Start runs a
 * body at once up to its first wait; later, Step resumes those with ordinary waits and
 * StepEndOfFrame those waiting for the frame's end, both through StepWhere. Stopping only marks a
 * routine as done, and StepWhere drops the marked ones after its loop.
 */
using System.Collections;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Routines;

/// <summary>Steps the running routines once per frame, and again at the end of the frame for those that asked.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(EngineRuntime runtime) => Runtime = runtime;

    internal EngineRuntime Runtime { get; }

    internal bool InEndOfFrame { get; private set; }

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in _routines)
            {
                // Done routines can stay listed until a pass removes them, so the list's own count
                // may be too high.
                if (!r.IsDone) n++;
            }

            return n;
        }
    }

    /// <summary>Whether a running routine of the behaviour waits out a span of time (game or real seconds).</summary>
    public bool IsPausing(SceneBehaviour owner)
    {
        foreach (var r in _routines)
        {
            // The two kinds form one pattern, so the tests for done and owner apply to both.
            if (!r.IsDone && ReferenceEquals(r.Owner, owner) && r.Kind is Routine.WaitKind.GameSeconds or Routine.WaitKind.RealSeconds) return true;
        }

        return false;
    }

    internal Routine Start(SceneBehaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            Kestova.Platform.Engine.Logging.EngineLog.Error(
                $"Routine of {owner.GetType().Name} not started: its object '{(owner.IsAlive ? owner.Name : "?")}' is inactive or destroyed.");
            return Routine.Finished(this);
        }

        var routine = new Routine(this, owner, body);
        // Listed before its first step, so that a StopAll called from the body finds it too.
        _routines.Add(routine);
        routine.Step();
        return routine;
    }

    internal void StopAll(SceneBehaviour owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner != null && ReferenceEquals(r.Owner.SceneObject, obj)) r.Stop();
        }
    }

    internal void Step() => StepWhere(endOfFrame: false);

    internal void StepEndOfFrame()
    {
        InEndOfFrame = true;
        try
        {
            StepWhere(endOfFrame: true);
        }
        finally
        {
            // Reset even after a throw, or later end-of-frame waits would be put off by a frame.
            InEndOfFrame = false;
        }
    }

    private void StepWhere(bool endOfFrame)
    {
        var clock = Runtime.Clock;
        // Taken before the loop: a routine started by a body in this pass lands past it, having
        // already run its first step in Start.
        var count = _routines.Count;
        var finished = 0;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                finished++;
                continue;
            }

            if ((r.Kind == Routine.WaitKind.EndOfFrame) != endOfFrame) continue;
            if (r.IsReady(clock.FrameCount, clock.TimeAsDouble, clock.RealTimeSinceStartupAsDouble)) r.Step();
            if (r.IsDone) finished++;
        }

        // Removal inside the loop would shift the indexes. A routine stopped after its turn is not
        // counted and may stay until another pass.
        if (finished > 0) _routines.RemoveAll(static r => r.IsDone);
    }
}
