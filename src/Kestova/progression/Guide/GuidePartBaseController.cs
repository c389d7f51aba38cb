using System.Collections;
using System.Globalization;
using Kestova.Platform.Engine.Routines;
using Kestova.Utils;

namespace Kestova.Guide;

/// <summary>
/// The script of one tutorial part: a timed routine of steps, run at most once at a time. A script that throws
/// ends its own run with an error in the log, and the tutorial gives the game back (see <see cref="GuideComponent.EndFailedGuide"/>).
/// </summary>
public abstract class GuidePartBaseController
{
    public static readonly string TAG = "Guide";

    protected bool paused;

    public bool Started { get; private set; }

    public bool IsFinished { get; private set; }

    public int ActiveStep { get; private set; }

    /// <summary>The part this script plays.</summary>
    public abstract GuidePart GuidePart { get; }

    public bool IsPaused => paused;

    /// <summary>The routine of one run of the part.</summary>
    public IEnumerator Proceed()
    {
        if (Started)
        {
            KestovaLogger.LogError(TAG, string.Format(CultureInfo.InvariantCulture, "Guide {0} has started", GuidePart));
            yield break;
        }

        Started = true;
        IsFinished = false;
        OnStarted();
        yield return GuardedRoutine.Run(DoProceed, OnFailed);
        Started = false;
        IsFinished = true;
        OnFinished();
    }

    public void Reset()
    {
        Started = false;
        IsFinished = false;
        paused = false;
        ActiveStep = 0;
    }

    public void Stop() => paused = true;

    public void Resume() => paused = false;

    public void Next() => ActiveStep++;

    /// <summary>The steps of the part.</summary>
    protected virtual IEnumerator DoProceed() => throw new NotImplementedException($"Guide part {GuidePart} has no steps.");

    protected virtual void OnStarted()
    {
    }

    protected virtual void OnFinished()
    {
    }

    private void OnFailed(Exception ex)
    {
        KestovaLogger.LogError(TAG, string.Format(CultureInfo.InvariantCulture, "Guide {0} failed and ends: {1}", GuidePart, ex));
        GameEntry.Guide.EndFailedGuide(GuidePart);
    }
}
