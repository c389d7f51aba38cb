using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Entities;

namespace Kestova.Platform.Framework.Sound;

/// <summary>A sound group as the boot scene configures it.</summary>
public sealed record SoundGroupSetting(string Name, int AgentCount, bool AvoidBeingReplacedBySamePriority = false, bool Mute = false, float Volume = 1f);

/// <summary>
/// A named group of sound agents with a mute flag and a volume that apply to every sound it plays. A new sound
/// takes a free agent; when none is free it takes over the agent playing the least important sound, if that
/// one is less important than the new one (or as important, unless the group avoids that), the oldest first.
/// </summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> _agents = new();
    private bool _mute;
    private float _volume = 1f;

    internal SoundGroup(SoundGroupSetting setting, SceneObject obj)
    {
        Name = setting.Name;
        AvoidBeingReplacedBySamePriority = setting.AvoidBeingReplacedBySamePriority;
        _mute = setting.Mute;
        _volume = Math.Clamp(setting.Volume, 0f, 1f);
        Object = obj;
    }

    public string Name { get; }

    public SceneObject Object { get; }

    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            foreach (var a in _agents) a.RefreshMute();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            foreach (var a in _agents) a.RefreshVolume();
        }
    }

    public IReadOnlyList<SoundAgent> Agents => _agents;

    public int AgentCount => _agents.Count;

    internal void AddAgent(SoundAgent agent) => _agents.Add(agent);

    internal SoundAgent? PickAgent(int priority)
    {
        SoundAgent? candidate = null;
        foreach (var a in _agents)
        {
            if (!a.InUse) return a;
            if (a.Priority > priority || (a.Priority == priority && AvoidBeingReplacedBySamePriority)) continue;
            if (candidate == null || a.Priority < candidate.Priority || (a.Priority == candidate.Priority && a.SetTime < candidate.SetTime)) candidate = a;
        }

        return candidate;
    }

    internal void StopAll(float fadeOutSeconds)
    {
        foreach (var a in _agents)
        {
            if (a.InUse) a.Stop(fadeOutSeconds);
        }
    }

    public override string ToString() => Name;
}

/// <summary>One player of a sound group: the sound it plays (by serial id) and the helper that drives its source.</summary>
public sealed class SoundAgent
{
    internal SoundAgent(SoundGroup group, SoundAgentHelperBase helper)
    {
        Group = group;
        Helper = helper;
        helper.ResetSoundAgent += (_, _) => Reset();
    }

    public SoundGroup Group { get; }

    public SoundAgentHelperBase Helper { get; }

    /// <summary>The serial id of the sound it holds; 0 when it is free.</summary>
    public int SerialId { get; private set; }

    public bool InUse => SerialId != 0;

    public string? SoundAssetName { get; private set; }

    public int Priority { get; private set; }

    public bool MuteInSoundGroup { get; private set; }

    public float VolumeInSoundGroup { get; private set; } = 1f;

    /// <summary>Real seconds when the sound began, to tell the oldest.</summary>
    internal double SetTime { get; private set; }

    internal bool Play(int serialId, string assetName, object asset, SoundPlaySettings settings, Entity? bindingEntity, double now)
    {
        if (InUse) Stop(0f);
        Reset();
        if (!Helper.SetSoundAsset(asset)) return false;
        SerialId = serialId;
        SoundAssetName = assetName;
        Priority = settings.Priority;
        MuteInSoundGroup = settings.MuteInSoundGroup;
        VolumeInSoundGroup = Math.Clamp(settings.VolumeInSoundGroup, 0f, 1f);
        SetTime = now;
        Helper.Time = settings.Time;
        Helper.Loop = settings.Loop;
        Helper.Priority = settings.Priority;
        Helper.Pitch = settings.Pitch;
        Helper.PanStereo = settings.PanStereo;
        Helper.SpatialBlend = settings.SpatialBlend;
        Helper.MaxDistance = settings.MaxDistance;
        Helper.DopplerLevel = settings.DopplerLevel;
        RefreshMute();
        RefreshVolume();
        if (bindingEntity != null) Helper.SetBindingEntity(bindingEntity);
        Helper.Play(settings.FadeInSeconds);
        return true;
    }

    public void Stop(float fadeOutSeconds) => Helper.Stop(fadeOutSeconds);

    public void Pause(float fadeOutSeconds) => Helper.Pause(fadeOutSeconds);

    public void Resume(float fadeInSeconds) => Helper.Resume(fadeInSeconds);

    /// <summary>Frees the agent.</summary>
    public void Reset()
    {
        SerialId = 0;
        SoundAssetName = null;
        Priority = 0;
        MuteInSoundGroup = false;
        VolumeInSoundGroup = 1f;
        Helper.Reset();
    }

    internal void RefreshMute() => Helper.Mute = Group.Mute || MuteInSoundGroup;

    internal void RefreshVolume() => Helper.Volume = Group.Volume * VolumeInSoundGroup;
}
