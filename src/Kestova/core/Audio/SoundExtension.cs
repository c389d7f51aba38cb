using Kestova.Definition;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Sound;
using Kestova.Platform.Framework.Text;
using Kestova.Utils;

namespace Kestova.Audio;

/// <summary>
/// Music, sounds and UI sounds by short name, with the game's fixed play settings; at most one music track is
/// kept; group mute and volume are saved in the settings store at once.
/// </summary>
public static class SoundExtension
{
    public const string MusicGroup = "Music";
    public const string SoundGroup = "Sound";
    public const string UISoundGroup = "UISound";

    private const float FadeVolumeDuration = 1f;

    private static int? s_MusicSerialId;

    /// <summary>Stops the current music (fading it out over 1 s), plays the track in "Music" fading in over 1 s, and keeps its serial id.</summary>
    public static int PlayMusic(this SoundManager soundComponent, string musicAssetName, object? userData = null)
    {
        soundComponent.StopMusic();
        var settings = SoundPlaySettings.Create();
        settings.Priority = 64;
        settings.Loop = true;
        settings.VolumeInSoundGroup = 1f;
        settings.FadeInSeconds = FadeVolumeDuration;
        settings.SpatialBlend = 0f;
        var serialId = soundComponent.PlaySound(AssetUtil.GetMusicAsset(musicAssetName), MusicGroup, Constant.AssetPriority.MusicAsset, settings, null, userData);
        s_MusicSerialId = serialId;
        return serialId;
    }

    /// <summary>Stops the kept music track with a fade-out of 1 s and forgets it; nothing when none is kept.</summary>
    public static void StopMusic(this SoundManager soundComponent)
    {
        if (!s_MusicSerialId.HasValue) return;
        soundComponent.StopSound(s_MusicSerialId.Value, FadeVolumeDuration);
        s_MusicSerialId = null;
    }

    /// <summary>The serial id of the music that is kept, if any.</summary>
    public static int? MusicSerialId => s_MusicSerialId;

    /// <summary>Plays a sound in "Sound", bound to the entity of <paramref name="bindingEntity"/> when given.</summary>
    public static int PlaySound(this SoundManager soundComponent, string soundAssetName, bool isMp3 = false, bool loop = false, EntityLogic? bindingEntity = null, object? userData = null)
    {
        var settings = SoundPlaySettings.Create();
        settings.Priority = 0;
        settings.Loop = loop;
        settings.VolumeInSoundGroup = 1f;
        settings.SpatialBlend = 0f;
        return soundComponent.PlaySound(AssetUtil.GetSoundAsset(soundAssetName, isMp3), SoundGroup, Constant.AssetPriority.SoundAsset, settings,
            bindingEntity?.Entity, userData);
    }

    /// <summary>Plays a UI sound in "UISound".</summary>
    public static int PlayUISound(this SoundManager soundComponent, string soundAssetName, object? userData = null)
    {
        var settings = SoundPlaySettings.Create();
        settings.Priority = 0;
        settings.Loop = false;
        settings.VolumeInSoundGroup = 1f;
        settings.SpatialBlend = 0f;
        return soundComponent.PlaySound(AssetUtil.GetUISoundAsset(soundAssetName), UISoundGroup, Constant.AssetPriority.UISoundAsset, settings, null, userData);
    }

    /// <summary>The group's mute flag; true for an empty name or one that names no group.</summary>
    public static bool IsMuted(this SoundManager soundComponent, string soundGroupName)
    {
        var group = soundComponent.GetSoundGroup(soundGroupName);
        return group == null || group.Mute;
    }

    /// <summary>Sets a group's mute flag and saves it as "Setting.{group}Muted" at once; nothing for an unknown group.</summary>
    public static void Mute(this SoundManager soundComponent, string soundGroupName, bool mute)
    {
        var group = soundComponent.GetSoundGroup(soundGroupName);
        if (group == null) return;
        group.Mute = mute;
        GameEntry.Setting.SetBool(TextFormat.Format(Constant.Setting.SoundGroupMuted, soundGroupName), mute);
        GameEntry.Setting.Save();
    }

    /// <summary>The group's volume; 0 for an empty name or one that names no group.</summary>
    public static float GetVolume(this SoundManager soundComponent, string soundGroupName) =>
        soundComponent.GetSoundGroup(soundGroupName)?.Volume ?? 0f;

    /// <summary>Sets a group's volume and saves it as "Setting.{group}Volume" at once; nothing for an unknown group.</summary>
    public static void SetVolume(this SoundManager soundComponent, string soundGroupName, float volume)
    {
        var group = soundComponent.GetSoundGroup(soundGroupName);
        if (group == null) return;
        group.Volume = volume;
        GameEntry.Setting.SetFloat(TextFormat.Format(Constant.Setting.SoundGroupVolume, soundGroupName), volume);
        GameEntry.Setting.Save();
    }

    /// <summary>Forgets the kept music; a new run starts with none.</summary>
    internal static void ResetForNewRun() => s_MusicSerialId = null;
}
