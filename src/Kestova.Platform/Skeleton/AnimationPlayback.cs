using Kestova.Platform.Engine.Logging;

namespace Kestova.Platform.Skeleton;

/// <summary>
/// The animation state of one skeleton: tracks that each play one entry at a time, with entries queued behind it.
/// <para>
/// Notices are delivered only while the skeleton advances in the frame loop (its update on game time), never
/// inside <see cref="Play"/> or <see cref="Enqueue"/>: an entry put on a track raises <see cref="Started"/> at the
/// skeleton's next update, before time moves on. <see cref="Completed"/> is raised at the end of a one-shot (once)
/// and at every loop end of a looping entry. A queued entry takes over when the one before it completes (the
/// next loop end for a looping one) and raises <see cref="Started"/> in that same update, right after the
/// <see cref="Completed"/> of the one before, carrying over the time left of the frame. An entry replaced
/// before it completes raises no <see cref="Completed"/>; one replaced before the next update raises nothing.
/// </para>
/// </summary>
public sealed class AnimationPlayback
{
    private readonly SkeletonPlayer _owner;
    private readonly List<TrackState> _tracks = new();

    internal AnimationPlayback(SkeletonPlayer owner) => _owner = owner;

    /// <summary>An entry became current on its track.</summary>
    public event Action<PlaybackEntry>? Started;

    /// <summary>An entry reached its end: a one-shot once, a looping entry at every loop end.</summary>
    public event Action<PlaybackEntry>? Completed;

    /// <summary>
    /// Plays an animation on a track at once, replacing what plays there and dropping what was queued. A name that
    /// the skeleton's manifest lacks is an error in the log; nothing changes and null is returned.
    /// </summary>
    public PlaybackEntry? Play(int track, string animationName, bool loop)
    {
        var entry = MakeEntry(track, animationName, loop);
        if (entry == null) return null;
        var state = Track(track);
        state.Queue.Clear();
        state.Current = entry;
        return entry;
    }

    /// <summary>
    /// Queues an animation to follow the last one placed on the track; on an empty track it plays at once.
    /// A name that the manifest lacks is an error in the log; nothing changes and null is returned.
    /// </summary>
    public PlaybackEntry? Enqueue(int track, string animationName, bool loop)
    {
        var entry = MakeEntry(track, animationName, loop);
        if (entry == null) return null;
        var state = Track(track);
        if (state.Current == null) state.Current = entry;
        else state.Queue.Enqueue(entry);
        return entry;
    }

    /// <summary>The entry that plays on a track, or null.</summary>
    public PlaybackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track].Current : null;

    /// <summary>Moves every track on by <paramref name="seconds"/> of game time, raising the notices that fall due.</summary>
    internal void Advance(float seconds)
    {
        if (seconds < 0f || float.IsNaN(seconds)) seconds = 0f;
        for (var t = 0; t < _tracks.Count; t++) AdvanceTrack(_tracks[t], seconds);
    }

    private void AdvanceTrack(TrackState track, float seconds)
    {
        var entry = track.Current;
        if (entry == null) return;
        if (entry.StartPending && !RaiseStarted(track, entry)) return;
        entry.Elapsed += seconds;
        while (entry.Elapsed >= entry.Duration)
        {
            if (entry.Loop || !entry.CompletedOnce)
            {
                entry.CompletedOnce = true;
                entry.CompletedPasses++;
                if (entry.Loop) entry.Elapsed -= entry.Duration;
                Raise(Completed, entry);
                if (!ReferenceEquals(track.Current, entry)) return;
                if (entry.Loop && track.Queue.Count == 0) continue;
            }

            if (track.Queue.Count == 0)
            {
                entry.Elapsed = entry.Duration;
                return;
            }

            var leftover = entry.Loop ? entry.Elapsed : entry.Elapsed - entry.Duration;
            var next = track.Queue.Dequeue();
            track.Current = next;
            if (!RaiseStarted(track, next)) return;
            next.Elapsed = leftover;
            entry = next;
        }
    }

    /// <summary>Raises the start of the current entry; false when a handler replaced it.</summary>
    private bool RaiseStarted(TrackState track, PlaybackEntry entry)
    {
        entry.StartPending = false;
        Raise(Started, entry);
        return ReferenceEquals(track.Current, entry);
    }

    private void Raise(Action<PlaybackEntry>? notice, PlaybackEntry entry)
    {
        if (notice == null) return;
        try
        {
            notice(entry);
        }
        catch (Exception ex)
        {
            if (_owner.IsAlive) _owner.SceneObject.Runtime.ReportException(ex, $"skeleton '{_owner.Name}' notice for '{entry.AnimationName}'");
            else EngineLog.Error($"Exception in a skeleton notice for '{entry.AnimationName}': {ex}");
        }
    }

    private PlaybackEntry? MakeEntry(int track, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentNullException.ThrowIfNull(animationName);
        var manifest = _owner.Manifest;
        if (manifest == null)
        {
            EngineLog.Error($"Skeleton '{_owner.DescribeOwner()}' has no manifest; '{animationName}' does not play.");
            return null;
        }

        if (!manifest.TryGetDuration(animationName, out var duration))
        {
            EngineLog.Error($"Skeleton '{_owner.DescribeOwner()}' ({manifest.Name}) has no animation named '{animationName}'; nothing plays.");
            return null;
        }

        return new PlaybackEntry(track, animationName, loop, duration);
    }

    private TrackState Track(int track)
    {
        while (_tracks.Count <= track) _tracks.Add(new TrackState());
        return _tracks[track];
    }

    private sealed class TrackState
    {
        public readonly Queue<PlaybackEntry> Queue = new();
        public PlaybackEntry? Current;
    }
}
