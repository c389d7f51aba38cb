namespace Kestova.Platform.Skeleton;

/// <summary>One animation placed on a track: current, or queued to follow the one before it.</summary>
public sealed class PlaybackEntry
{
    internal bool StartPending = true;
    internal bool CompletedOnce;

    internal PlaybackEntry(int track, string animationName, bool loop, float duration)
    {
        Track = track;
        AnimationName = animationName;
        Loop = loop;
        Duration = duration;
    }

    public int Track { get; }

    public string AnimationName { get; }

    public bool Loop { get; }

    /// <summary>Length of one pass in seconds, from the manifest.</summary>
    public float Duration { get; }

    /// <summary>Seconds into the current pass; a finished one-shot holds at its duration.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Passes finished so far (a one-shot finishes once).</summary>
    public int CompletedPasses { get; internal set; }

    public override string ToString() => $"{AnimationName} (track {Track}{(Loop ? ", loop" : "")})";
}
