using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.Audio;

/// <summary>
/// A player of one clip on a scene object. Playing moves its play position on real time (times the pitch);
/// a clip that is not looped stops by itself at its end. While paused it is not playing and keeps its position.
/// Its play position stands still while its object is inactive; the headless player makes no sound, so what
/// plays is what this component reports.
/// </summary>
public sealed class SoundSource : SceneBehaviour
{
    private float _volume = 1f;
    private int _priority = 128;

    public SoundClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = value < 0f ? 0f : value > 1f ? 1f : value;
    }

    public bool Mute { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 is the most important, 256 the least; 128 by default.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = value < 0 ? 0 : value > 256 ? 256 : value;
    }

    public float Pitch { get; set; } = 1f;

    public float PanStereo { get; set; }

    /// <summary>0 plain stereo, 1 fully positioned in space.</summary>
    public float SpatialBlend { get; set; }

    public float MaxDistance { get; set; } = 500f;

    public float DopplerLevel { get; set; } = 1f;

    /// <summary>The mixer group the sound goes through; none for the master output.</summary>
    public object? OutputMixerGroup { get; set; }

    public bool PlayOnWake { get; set; } = true;

    public VolumeRolloff RolloffMode { get; set; } = VolumeRolloff.Logarithmic;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The play position in seconds.</summary>
    public float Time { get; set; }

    /// <summary>What the listener hears: nothing while muted, not playing or without a clip.</summary>
    public float AudibleVolume => IsPlaying && !Mute && Clip != null ? _volume : 0f;

    public void Play()
    {
        IsPlaying = Clip != null;
        IsPaused = false;
        Time = 0f;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = Clip != null;
    }

    protected internal override void OnWake()
    {
        if (PlayOnWake && Clip != null) Play();
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip == null) return;
        Time += EngineTime.UnscaledDelta * Math.Abs(Pitch);
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0f)
        {
            Time %= Clip.Length;
            return;
        }

        Stop();
    }
}
