/*
 * Takes a play request from serial id to audio source and back to a free agent. PlaySound parks
 * the request in _loading; the load callback takes it out, lets the group pick an agent and has
 * that agent set up and start its helper. Whoever removes the entry from _loading also releases
 * its settings, which is how cancelling, failing and playing stay apart. A playing sound is no
 * longer in _loading and is found by the serial id its agent holds. DefaultSoundAgentHelper
 * watches its source each update and raises the reset event that frees the agent.
 */
using Kestova.Platform.Engine.Audio;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Pooling;

namespace Kestova.Platform.Framework.Sound;

/// <summary>
/// Sound groups, their agents and the sounds they play. <see cref="PlaySound"/> gives a serial id at once, loads
/// the asset asynchronously and then plays it on an agent of the group (see <see cref="SoundGroup"/> for which),
/// firing <see cref="SoundPlayedEventArgs"/> or <see cref="SoundPlayFailedEventArgs"/>. Stopping a sound that is
/// still loading cancels it. The groups, their agent counts and the helper type each agent gets are configured
/// in the boot scene.
/// </summary>
public sealed class SoundManager : FrameworkComponent
{
    private readonly List<SoundGroup> _groups = new();
    /// <summary>
    /// Requests waiting for their asset, by serial id. A missing entry means the request was
    /// cancelled or already answered, and a late callback then does nothing.
    /// </summary>
    private readonly Dictionary<int, Pending> _loading = new();
    private int _serial;

    public List<SoundGroupSetting> GroupSettings { get; } = new();

    /// <summary>The helper component type of every agent; a plain helper when none.</summary>
    public Type? AgentHelperType { get; set; }

    /// <summary>Where sound assets come from; the resource component when none is set.</summary>
    public ISoundAssetSource? AssetSource { get; set; }

    public IReadOnlyList<SoundGroup> Groups => _groups;

    public int SoundGroupCount => _groups.Count;

    protected internal override void OnWake()
    {
        base.OnWake();
        // A setting with an empty or repeated name is skipped without a message, as the false
        // result is not looked at; the first group of a name stays.
        foreach (var setting in GroupSettings) AddSoundGroup(setting);
    }

    public bool HasSoundGroup(string name) => GetSoundGroup(name) != null;

    /// <summary>
    /// Names are compared exactly, case included; a null or empty name finds nothing.
    /// </summary>
    public SoundGroup? GetSoundGroup(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var g in _groups)
        {
            if (g.Name == name) return g;
        }

        return null;
    }

    /// <summary>Adds a group with its agents under this component's object; false when the name is taken.</summary>
    public bool AddSoundGroup(SoundGroupSetting setting)
    {
        if (string.IsNullOrEmpty(setting.Name) || HasSoundGroup(setting.Name)) return false;
        var groupObject = new SceneObject("Sound Group - " + setting.Name);
        groupObject.Transform.SetParent(Transform, false);
        var group = new SoundGroup(setting, groupObject);
        for (var i = 0; i < setting.AgentCount; i++)
        {
            var agentObject = new SceneObject($"Sound Agent - {setting.Name} - {i}");
            agentObject.Transform.SetParent(groupObject.Transform, false);
            // The helper type is read as each agent is built, so setting AgentHelperType later
            // affects only groups added after that. A type that is not a helper throws here,
            // before the group joins _groups, so lookups do not find a half-built group.
            var helper = AgentHelperType == null
                ? agentObject.AddComponent<DefaultSoundAgentHelper>()
                : agentObject.AddComponent(AgentHelperType) as SoundAgentHelperBase ?? throw new InvalidOperationException($"{AgentHelperType.Name} is not a sound agent helper.");
            group.AddAgent(new SoundAgent(group, helper));
        }

        _groups.Add(group);
        return true;
    }

    /// <summary>Plays a sound asset in a group; <paramref name="settings"/> (taken over and released after the play) may be none for the defaults.</summary>
    public int PlaySound(string assetName, string groupName, int loadPriority = 0, SoundPlaySettings? settings = null, Entity? bindingEntity = null, object? userData = null)
    {
        // Counts up before use, so the first id is 1; 0 is left to mean a free agent.
        var serialId = ++_serial;
        // The settings belong to the manager from here on, and every way out releases them. A
        // caller must not reuse or change the instance after this call.
        settings ??= SoundPlaySettings.Create();
        var group = GetSoundGroup(groupName);
        if (group == null || group.AgentCount == 0)
        {
            var error = group == null ? SoundPlayError.UnknownGroup : SoundPlayError.GroupHasNoAgent;
            Fail(serialId, assetName, groupName, error, group == null ? $"There is no sound group '{groupName}'." : $"The sound group '{groupName}' has no agent.", userData);
            RecyclePool.Release(settings);
            return serialId;
        }

        // The entry must be in place before the load begins, because a source may call back at
        // once: ResourceSoundSource does so when there is no resource component. The failure event
        // can therefore fire before the caller has received the serial id.
        _loading[serialId] = new Pending(assetName, group, settings, bindingEntity, userData);
        var source = AssetSource ?? ResourceSoundSource.Instance;
        source.LoadSound(assetName, loadPriority, asset => OnLoaded(serialId, asset), message => OnLoadFailed(serialId, message));
        return serialId;
    }

    public bool IsLoadingSound(int serialId) => _loading.ContainsKey(serialId);

    /// <summary>The agent that holds a sound, or none.</summary>
    public SoundAgent? GetAgent(int serialId)
    {
        // Free agents carry serial id 0, so without this check a lookup of 0 would return one of
        // them.
        if (serialId == 0) return null;
        foreach (var g in _groups)
        {
            foreach (var a in g.Agents)
            {
                if (a.SerialId == serialId) return a;
            }
        }

        return null;
    }

    /// <summary>Stops a sound (or cancels its load); false when there is no such sound.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        // Removing the entry is the whole cancellation: the load itself runs on, and its callback
        // finds nothing to play. No event is fired for it.
        if (_loading.Remove(serialId, out var pending))
        {
            RecyclePool.Release(pending.Settings);
            return true;
        }

        var agent = GetAgent(serialId);
        if (agent == null) return false;
        // The agent is only told to stop and may still hold the serial id afterwards; it is free
        // once its helper raises the reset event.
        agent.Stop(fadeOutSeconds);
        return true;
    }

    public void StopAllLoadingSounds()
    {
        // Walks a copy of the keys, since StopSound removes entries from the dictionary.
        foreach (var serial in _loading.Keys.ToArray()) StopSound(serial);
    }

    /// <summary>
    /// Sounds still loading are not touched and will play when their asset arrives;
    /// StopAllLoadingSounds cancels those.
    /// </summary>
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var g in _groups) g.StopAll(fadeOutSeconds);
    }

    /// <summary>
    /// Reaches only a sound that an agent holds. For one still loading it returns false, and the
    /// sound starts unpaused later.
    /// </summary>
    public bool PauseSound(int serialId, float fadeOutSeconds = 0f)
    {
        var agent = GetAgent(serialId);
        agent?.Pause(fadeOutSeconds);
        return agent != null;
    }

    public bool ResumeSound(int serialId, float fadeInSeconds = 0f)
    {
        var agent = GetAgent(serialId);
        agent?.Resume(fadeInSeconds);
        return agent != null;
    }

    private void OnLoaded(int serialId, object asset)
    {
        if (!_loading.Remove(serialId, out var p)) return;
        try
        {
            // The agent is chosen now and not at the request, so priorities are weighed against
            // what is playing once the asset is there.
            var agent = p.Group.PickAgent(p.Settings.Priority);
            if (agent == null)
            {
                Fail(serialId, p.AssetName, p.Group.Name, SoundPlayError.IgnoredForLowPriority, $"Every agent of '{p.Group.Name}' plays a more important sound.", p.UserData);
                return;
            }

            // Play stops and resets the agent before it tries the asset, so a sound that was taken
            // over has ended even when this fails. The clock value lets PickAgent find the oldest
            // among equal priorities.
            if (!agent.Play(serialId, p.AssetName, asset, p.Settings, p.BindingEntity, EngineRuntime.Current.Clock.RealTimeSinceStartup))
            {
                Fail(serialId, p.AssetName, p.Group.Name, SoundPlayError.AssetNotASound, $"The asset '{p.AssetName}' is not a sound.", p.UserData);
                return;
            }

            Fire(SoundPlayedEventArgs.Create(serialId, p.AssetName, agent, p.UserData));
        }
        finally
        {
            // The agent has copied the values it needs, so the settings can go back on every path,
            // early returns and exceptions included.
            RecyclePool.Release(p.Settings);
        }
    }

    private void OnLoadFailed(int serialId, string message)
    {
        if (!_loading.Remove(serialId, out var p)) return;
        RecyclePool.Release(p.Settings);
        Fail(serialId, p.AssetName, p.Group.Name, SoundPlayError.AssetLoadFailed, message, p.UserData);
    }

    private static void Fail(int serialId, string assetName, string groupName, SoundPlayError error, string message, object? userData)
    {
        EngineLog.Warning($"Sound '{assetName}' did not play in '{groupName}': {message}");
        Fire(SoundPlayFailedEventArgs.Create(serialId, assetName, groupName, error, message, userData));
    }

    private static void Fire(BusEventArgs e) => EventBus.FireOnCurrent(null, e);

    private sealed record Pending(string AssetName, SoundGroup Group, SoundPlaySettings Settings, Entity? BindingEntity, object? UserData);
}

/// <summary>
/// The agent helper when the boot scene names none: plays its clip on a sound source without fades and frees
/// its agent when the clip has ended.
/// </summary>
public sealed class DefaultSoundAgentHelper : SoundAgentHelperBase
{
    private SoundSource? _sourceField;
    /// <summary>
    /// Tells a paused source from one whose clip has ended, as neither is playing.
    /// </summary>
    private bool _paused;

    /// <summary>
    /// Found or added on first use, so the members work whichever of them is called first.
    /// </summary>
    private SoundSource Source => _sourceField ??= SceneObject.GetOrAddComponent<SoundSource>();

    public override bool IsPlaying => Source.IsPlaying;
    public override float Length => Source.Clip?.Length ?? 0f;
    public override float Time { get => Source.Time; set => Source.Time = value; }
    public override bool Mute { get => Source.Mute; set => Source.Mute = value; }
    public override bool Loop { get => Source.Loop; set => Source.Loop = value; }
    /// <summary>
    /// Turns the scale round: framework priority 10 is stored as 118 and read back as 128 - 118 =
    /// 10, while 0 is stored as 128.
    /// </summary>
    public override int Priority { get => 128 - Source.Priority; set => Source.Priority = 128 - value; }
    public override float Volume { get => Source.Volume; set => Source.Volume = value; }
    public override float Pitch { get => Source.Pitch; set => Source.Pitch = value; }
    public override float PanStereo { get => Source.PanStereo; set => Source.PanStereo = value; }
    public override float SpatialBlend { get => Source.SpatialBlend; set => Source.SpatialBlend = value; }
    public override float MaxDistance { get => Source.MaxDistance; set => Source.MaxDistance = value; }
    public override float DopplerLevel { get => Source.DopplerLevel; set => Source.DopplerLevel = value; }
    public override object? OutputMixerGroup { get => Source.OutputMixerGroup; set => Source.OutputMixerGroup = value; }

    public override event EventHandler<SoundAgentResetEventArgs>? ResetSoundAgent;

    public override void Play(float fadeInSeconds)
    {
        _paused = false;
        Source.Play();
    }

    /// <summary>
    /// Leaves the clip in place, so the next OnUpdate sees a silent source with a clip and frees
    /// the agent. Clearing the paused flag lets this work for a paused sound too.
    /// </summary>
    public override void Stop(float fadeOutSeconds)
    {
        _paused = false;
        Source.Stop();
    }

    public override void Pause(float fadeOutSeconds)
    {
        _paused = true;
        Source.Pause();
    }

    public override void Resume(float fadeInSeconds)
    {
        _paused = false;
        Source.UnPause();
    }

    public override void Reset()
    {
        // Without a clip OnUpdate returns early, so a freed agent does not raise the reset event
        // again.
        Source.Clip = null;
        _paused = false;
    }

    public override bool SetSoundAsset(object soundAsset)
    {
        if (soundAsset is not SoundClip clip) return false;
        Source.Clip = clip;
        return true;
    }

    public override void SetBindingEntity(Entity? bindingEntity)
    {
    }

    public override void SetWorldPosition(Vector3 worldPosition) => Transform.Position = worldPosition;

    protected internal override void OnWake() => Source.PlayOnWake = false;

    protected internal override void OnUpdate()
    {
        // Goes on only when a clip is set but has stopped without being paused. The agent's
        // handler calls Reset, which removes the clip, so the event is raised once per sound.
        if (Source.IsPlaying || Source.Clip == null || _paused || ResetSoundAgent == null) return;
        var e = SoundAgentResetEventArgs.Create();
        try
        {
            ResetSoundAgent(this, e);
        }
        finally
        {
            // Released even when a handler throws; handlers must not keep the argument.
            RecyclePool.Release(e);
        }
    }
}
