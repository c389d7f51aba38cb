using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Pooling;

namespace Kestova.Platform.Framework.Sound;

/// <summary>
/// What stands behind a sound agent and drives its audio source. The agent sets the asset, the properties and
/// the binding, then plays; the helper raises <see cref="ResetSoundAgent"/> when its sound has ended (or its
/// bound entity is gone), and the agent then stops and frees itself.
/// </summary>
public abstract class SoundAgentHelperBase : SceneBehaviour
{
    public abstract bool IsPlaying { get; }

    /// <summary>Seconds of the current clip; 0 without one.</summary>
    public abstract float Length { get; }

    public abstract float Time { get; set; }

    public abstract bool Mute { get; set; }

    public abstract bool Loop { get; set; }

    /// <summary>The framework's priority: higher is more important.</summary>
    public abstract int Priority { get; set; }

    public abstract float Volume { get; set; }

    public abstract float Pitch { get; set; }

    public abstract float PanStereo { get; set; }

    public abstract float SpatialBlend { get; set; }

    public abstract float MaxDistance { get; set; }

    public abstract float DopplerLevel { get; set; }

    public abstract object? OutputMixerGroup { get; set; }

    public abstract event EventHandler<SoundAgentResetEventArgs> ResetSoundAgent;

    public abstract void Play(float fadeInSeconds);

    public abstract void Stop(float fadeOutSeconds);

    public abstract void Pause(float fadeOutSeconds);

    public abstract void Resume(float fadeInSeconds);

    public abstract void Reset();

    /// <summary>Takes the loaded asset as the sound to play; false when it is not a sound.</summary>
    public abstract bool SetSoundAsset(object soundAsset);

    public abstract void SetBindingEntity(Entity? bindingEntity);

    public abstract void SetWorldPosition(Vector3 worldPosition);
}

/// <summary>The argument of a helper's reset-agent event; pooled, released right after its handlers ran.</summary>
public sealed class SoundAgentResetEventArgs : EventArgs, IRecyclable
{
    public static SoundAgentResetEventArgs Create() => RecyclePool.Acquire<SoundAgentResetEventArgs>();

    public void Clear()
    {
    }
}

/// <summary>How a sound is played: loop, priority, volume within the group, fade-in and placement.</summary>
public sealed class SoundPlaySettings : IRecyclable
{
    public float Time;
    public bool MuteInSoundGroup;
    public bool Loop;
    public int Priority;
    public float VolumeInSoundGroup = 1f;
    public float FadeInSeconds;
    public float Pitch = 1f;
    public float PanStereo;
    public float SpatialBlend;
    public float MaxDistance = 100f;
    public float DopplerLevel = 1f;

    public static SoundPlaySettings Create() => RecyclePool.Acquire<SoundPlaySettings>();

    public void Clear()
    {
        Time = 0f;
        MuteInSoundGroup = false;
        Loop = false;
        Priority = 0;
        VolumeInSoundGroup = 1f;
        FadeInSeconds = 0f;
        Pitch = 1f;
        PanStereo = 0f;
        SpatialBlend = 0f;
        MaxDistance = 100f;
        DopplerLevel = 1f;
    }
}
