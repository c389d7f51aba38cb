/*
 * Runs a routine body as a stack of enumerators and records what it waits for next.
 * RoutineScheduler asks IsReady during a pass and, when it holds, calls Step, which advances the
 * top enumerator until a yield becomes a wait, the stack empties or the body throws. SetWait turns
 * the yield into Kind, ResumeFrame, Deadline and WaitTarget, the fields that the next IsReady
 * reads. Once IsDone is true it stays so.
 */
using System.Collections;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.Routines;

/// <summary>
/// A running timed routine of a behaviour. Yield null for the next frame, a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, an <see cref="IWaitCondition"/>, another
/// <see cref="Routine"/> to wait for it, or an enumerator to run it nested.
/// </summary>
public sealed class Routine : IWaitCondition
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineScheduler _scheduler;

    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double Deadline;
    internal object? WaitTarget;

    internal Routine(RoutineScheduler scheduler, SceneBehaviour? owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        _stack.Push(body);
    }

    internal enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        EndOfFrame,
        Condition,
    }

    public SceneBehaviour? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>
    /// Lets another routine yield this one; a stop or an exception releases the waiter just as a
    /// normal end does.
    /// </summary>
    bool IWaitCondition.KeepWaiting => !IsDone;

    public void Stop() => IsDone = true;

    /// <summary>
    /// Already done, so a caller that waits on it goes on at the next frame.
    /// </summary>
    internal static Routine Finished(RoutineScheduler scheduler) => new(scheduler, null, Array.Empty<object>().GetEnumerator()) { IsDone = true };

    internal bool IsReady(int frame, double gameTime, double realTime)
    {
        if (frame < ResumeFrame) return false;
        return Kind switch
        {
            WaitKind.GameSeconds => gameTime >= Deadline,
            WaitKind.RealSeconds => realTime >= Deadline,
            WaitKind.Condition => !((IWaitCondition)WaitTarget!).KeepWaiting,
            _ => true,
        };
    }

    /// <summary>Runs the routine until its next wait, or its end.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A throw in a nested body ends the whole routine: the enumerators below it are
                // not resumed.
                IsDone = true;
                _scheduler.Runtime.ReportException(ex, $"routine of {Owner?.GetType().Name ?? "?"}");
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The nested body starts within this same step, and its caller goes on in the step
                // that ends it, so nesting costs no frame.
                _stack.Push(nested);
                continue;
            }

            SetWait(yielded);
            return;
        }
    }

    private void SetWait(object? yielded)
    {
        var clock = _scheduler.Runtime.Clock;
        // Even a wait of zero seconds skips to the next frame: 0.5 game seconds yielded in frame
        // 10 at time 2.0 end in the first pass from frame 11 on whose time is at least 2.5.
        ResumeFrame = clock.FrameCount + 1;
        WaitTarget = null;
        switch (yielded)
        {
            case WaitSeconds s:
                Kind = WaitKind.GameSeconds;
                Deadline = clock.TimeAsDouble + s.Seconds;
                break;
            case WaitRealSeconds r:
                Kind = WaitKind.RealSeconds;
                Deadline = clock.RealTimeSinceStartupAsDouble + r.Seconds;
                break;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                // Yielded in frame 10 before the end-of-frame pass, it resumes in that frame's
                // pass; yielded during the pass, in frame 11's.
                ResumeFrame = _scheduler.InEndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                break;
            case IWaitCondition condition:
                Kind = WaitKind.Condition;
                WaitTarget = condition;
                break;
            default:
                Kind = WaitKind.NextFrame;
                break;
        }
    }
}
