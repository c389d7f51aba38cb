using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Sound;

namespace Kestova.Audio;

/// <summary>The sound component's configuration in the boot scene: the three groups, the agent helper and the clips of the sound manifest.</summary>
public static class SoundSetup
{
    /// <summary>Music has two agents, so that a new track fades in while the old one fades out.</summary>
    public static readonly IReadOnlyList<SoundGroupSetting> Groups = new[]
    {
        new SoundGroupSetting(SoundExtension.MusicGroup, 2),
        new SoundGroupSetting(SoundExtension.SoundGroup, 4),
        new SoundGroupSetting(SoundExtension.UISoundGroup, 4),
    };

    public static void Configure(SoundManager sound)
    {
        sound.AgentHelperType = typeof(KestovaSoundAgentHelper);
        sound.GroupSettings.AddRange(Groups);
        SoundExtension.ResetForNewRun();
        SoundManifest.RegisterFile(AssetCatalog.Current);
    }
}
