using Kestova.Audio;
using Kestova.Platform.Framework.Sound;

namespace Kestova.Tests.Support;

/// <summary>What the sound component plays from now on, as its play notices report it.</summary>
public sealed class SoundLog
{
    private readonly List<(string Group, string Name)> _played = new();

    public SoundLog()
    {
        GameEntry.Event.Subscribe(SoundPlayedEventArgs.EventId, (_, e) =>
        {
            var played = (SoundPlayedEventArgs)e;
            _played.Add((played.Agent!.Group.Name, Path.GetFileNameWithoutExtension(played.AssetName)));
        });
    }

    public string[] Played(string group) => _played.Where(p => p.Group == group).Select(p => p.Name).ToArray();

    public string[] UISounds => Played(SoundExtension.UISoundGroup);
}
