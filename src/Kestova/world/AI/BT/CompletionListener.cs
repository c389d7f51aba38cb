using Kestova.Platform.Skeleton;

namespace Kestova.Game.AI.BT;

/// <summary>A task's handler of the animation-complete notices of one skeleton, listening at most once at a time.</summary>
internal sealed class CompletionListener
{
    private readonly Action<PlaybackEntry> _handler;
    private AnimationPlayback? _playback;

    public CompletionListener(Action<PlaybackEntry> handler) => _handler = handler;

    public void Listen(AnimationPlayback playback)
    {
        if (ReferenceEquals(_playback, playback)) return;
        Stop();
        playback.Completed += _handler;
        _playback = playback;
    }

    public void Stop()
    {
        if (_playback == null) return;
        _playback.Completed -= _handler;
        _playback = null;
    }
}
