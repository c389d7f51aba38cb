/*
 * Wraps a single audio source, found or added on first use, and forwards the agent's playback
 * properties to it. Play, Stop, Pause and Resume each cancel the running fade first, then act on
 * the source at once or start a routine that changes its volume over time. A per-frame check
 * either notices that the sound has ended or moves the agent to its bound entity. Both an ended
 * sound and a lost entity lead to the reset event, which tells subscribers that the agent can be
 * reused.
 */
using System.Collections;
using Kestova.Platform.Engine.Audio;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Framework.Sound;
using Kestova.Utils;

namespace Kestova.Audio;

/// <summary>
/// The helper behind each sound agent: drives one audio source with fades on play, stop, pause and resume (on
/// game time), follows a bound entity, and signals that the agent is free when its sound has ended. A sound
/// that is paused, by call or because the app is in the background, is not taken for one that has ended.
/// </summary>
public sealed class KestovaSoundAgentHelper : SoundAgentHelperBase
{
    /// <summary>
    /// Null until CacheSource runs, so code that uses it must first go through Source or call
    /// CacheSource.
    /// </summary>
    private Transform m_CachedTransform = null!;
    private SoundSource? m_AudioSource;
    private EntityLogic? m_BindingEntityLogic;
    private float m_VolumeWhenPause;
    private EventHandler<SoundAgentResetEventArgs>? m_ResetSoundAgentEventHandler;
    private bool isPause;
    /// <summary>
    /// Kept apart from isPause so that returning to the foreground does not clear a pause made by
    /// call.
    /// </summary>
    private bool isPauseGame;

    public override bool IsPlaying => Source.IsPlaying;

    public override float Length => Source.Clip?.Length ?? 0f;

    public override float Time
    {
        get => Source.Time;
        set => Source.Time = value;
    }

    public override bool Mute
    {
        get => Source.Mute;
        set => Source.Mute = value;
    }

    public override bool Loop
    {
        get => Source.Loop;
        set => Source.Loop = value;
    }

    /// <summary>The framework's priority p is the source's 128 − p, so a higher framework priority is a more important source.</summary>
    public override int Priority
    {
        // Framework priority 64 is stored as 128 − 64 = 64 and 0 as 128; the same subtraction
        // reads it back.
        get => 128 - Source.Priority;
        set => Source.Priority = 128 - value;
    }

    public override float Volume
    {
        get => Source.Volume;
        set => Source.Volume = value;
    }

    public override float Pitch
    {
        get => Source.Pitch;
        set => Source.Pitch = value;
    }

    public override float PanStereo
    {
        get => Source.PanStereo;
        set => Source.PanStereo = value;
    }

    public override float SpatialBlend
    {
        get => Source.SpatialBlend;
        set => Source.SpatialBlend = value;
    }

    public override float MaxDistance
    {
        get => Source.MaxDistance;
        set => Source.MaxDistance = value;
    }

    public override float DopplerLevel
    {
        get => Source.DopplerLevel;
        set => Source.DopplerLevel = value;
    }

    public override object? OutputMixerGroup
    {
        get => Source.OutputMixerGroup;
        set => Source.OutputMixerGroup = value;
    }

    /// <summary>Whether the sound was paused by <see cref="Pause"/> (for tests and the screen).</summary>
    public bool IsPausedByCall => isPause;

    public float VolumeWhenPause => m_VolumeWhenPause;

    public SoundSource AudioSource => Source;

    private SoundSource Source
    {
        get
        {
            // Covers a property or call that arrives before OnWake has cached the source.
            if (m_AudioSource == null) CacheSource();
            return m_AudioSource!;
        }
    }

    public override event EventHandler<SoundAgentResetEventArgs> ResetSoundAgent
    {
        add => m_ResetSoundAgentEventHandler += value;
        remove => m_ResetSoundAgentEventHandler -= value;
    }

    public override void Play(float fadeInSeconds)
    {
        // A fade-out left over from an earlier Stop or Pause would otherwise go on to silence and
        // halt the sound started here.
        StopAllRoutines();
        Source.Play();
        if (fadeInSeconds > 0f)
        {
            // The target is whatever volume was set before Play, so it must be read before the
            // source is silenced: at 0.8, the fade runs from 0 to 0.8.
            var volume = Source.Volume;
            Source.Volume = 0f;
            StartRoutine(FadeToVolume(Source, volume, fadeInSeconds));
        }
    }

    public override void Stop(float fadeOutSeconds)
    {
        StopAllRoutines();
        // A stopped sound is no longer paused: the per-frame check may free its agent.
        isPause = false;
        // A fade needs a running routine, so an inactive object, like a fade time of zero or less,
        // stops at once.
        if (fadeOutSeconds > 0f && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(StopCo(fadeOutSeconds));
        }
        else
        {
            Source.Stop();
        }
    }

    public override void Pause(float fadeOutSeconds)
    {
        StopAllRoutines();
        // Read before the fade lowers it, since Resume uses this value as its target.
        m_VolumeWhenPause = Source.Volume;
        if (fadeOutSeconds > 0f && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(PauseCo(fadeOutSeconds));
        }
        else
        {
            Source.Pause();
        }

        // Set while a fade may still be running, so that OnUpdate does not report an ended sound
        // once the source really pauses.
        isPause = true;
    }

    public override void Resume(float fadeInSeconds)
    {
        StopAllRoutines();
        Source.UnPause();
        if (fadeInSeconds > 0f)
        {
            // Starts from the present volume: 0 after a completed fade-out, or the level reached
            // if Resume interrupts one.
            StartRoutine(FadeToVolume(Source, m_VolumeWhenPause, fadeInSeconds));
        }
        else
        {
            Source.Volume = m_VolumeWhenPause;
        }

        isPause = false;
    }

    public override void Reset()
    {
        isPause = false;
        // Without a clip the end test in OnUpdate fails, so an idle agent does not raise the event
        // each frame. Going through Source also ensures that m_CachedTransform is set for the next
        // line.
        Source.Clip = null;
        m_CachedTransform.LocalPosition = Vector3.Zero;
        m_BindingEntityLogic = null;
        m_VolumeWhenPause = 0f;
    }

    public override bool SetSoundAsset(object soundAsset)
    {
        // An asset of another type is refused and the present clip stays.
        if (soundAsset is not SoundClip clip) return false;
        Source.Clip = clip;
        return true;
    }

    public override void SetBindingEntity(Platform.Framework.Entities.Entity? bindingEntity)
    {
        m_BindingEntityLogic = bindingEntity?.Logic;
        if (m_BindingEntityLogic != null)
        {
            // Places the agent now rather than at the next frame; this raises the reset event if
            // the entity is already unavailable.
            UpdateAgentPosition();
            return;
        }

        // A null entity, or one without logic, leaves nothing to follow, so the agent is reported
        // free.
        RaiseReset();
    }

    public override void SetWorldPosition(Vector3 worldPosition)
    {
        if (m_AudioSource == null) CacheSource();
        m_CachedTransform.Position = worldPosition;
    }

    protected override void OnWake() => CacheSource();

    protected override void OnUpdate()
    {
        // A silent source counts as ended only if it holds a clip, someone listens and neither
        // pause flag is set.
        if (!Source.IsPlaying && Source.Clip != null && m_ResetSoundAgentEventHandler != null && !isPause && !isPauseGame)
        {
            RaiseReset();
            // Leaving here prevents a second event in the same frame, which UpdateAgentPosition
            // would raise for a lost entity.
            return;
        }

        if (m_BindingEntityLogic != null) UpdateAgentPosition();
    }

    protected override void OnAppPause(bool paused) => isPauseGame = paused;

    private void CacheSource()
    {
        m_CachedTransform = Transform;
        m_AudioSource = SceneObject.GetOrAddComponent<SoundSource>();
        // Keeps the source silent until Play is called.
        m_AudioSource.PlayOnWake = false;
        m_AudioSource.RolloffMode = VolumeRolloff.Custom;
    }

    private void UpdateAgentPosition()
    {
        if (m_AudioSource == null) CacheSource();
        if (m_BindingEntityLogic != null && m_BindingEntityLogic.Available && m_BindingEntityLogic.IsAlive)
        {
            m_CachedTransform.Position = m_BindingEntityLogic.CachedTransform.Position;
            return;
        }

        RaiseReset();
    }

    private void RaiseReset()
    {
        var handler = m_ResetSoundAgentEventHandler;
        if (handler == null) return;
        var e = SoundAgentResetEventArgs.Create();
        try
        {
            handler(this, e);
        }
        finally
        {
            // The arguments go back to the pool even if a handler throws, so subscribers must not
            // keep them after returning.
            RecyclePool.Release(e);
        }
    }

    private IEnumerator StopCo(float fadeOutSeconds)
    {
        // The stop waits for the fade to finish; cancelling the routine before then also cancels
        // the stop.
        yield return FadeToVolume(Source, 0f, fadeOutSeconds);
        Source.Stop();
    }

    private IEnumerator PauseCo(float fadeOutSeconds)
    {
        // The source keeps playing during the fade and stays at volume 0 once paused, until Resume
        // raises it.
        yield return FadeToVolume(Source, 0f, fadeOutSeconds);
        Source.Pause();
    }

    /// <summary>Moves the volume linearly to a target over game-time seconds, one step a frame; the first step runs at once.</summary>
    private static IEnumerator FadeToVolume(SoundSource source, float volume, float duration) =>
        GameTimeLerp.To(source.Volume, v => source.Volume = v, volume, duration);
}
