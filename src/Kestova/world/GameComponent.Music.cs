using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Clocks;

namespace Kestova.Game;

/// <summary>The home scene's background music, chosen by the local hour when the main procedure enters.</summary>
public sealed partial class GameComponent
{
    /// <summary>Plays "Music1" from 5 to 11 o'clock, "Music2" from 12 to 20 and "Music3" from 21 to 4, local time.</summary>
    public void PlayBackgroundMusic() => GameEntry.Sound.PlayMusic(BackgroundMusicAt(DeviceTime.LocalNow.Hour));

    /// <summary>The track of a local hour (0 to 23).</summary>
    public static string BackgroundMusicAt(int hour) => hour switch
    {
        >= 5 and <= 11 => Constant.Sound.Music1,
        >= 12 and <= 20 => Constant.Sound.Music2,
        _ => Constant.Sound.Music3,
    };
}
