namespace Kestova.Platform.Engine.Audio;

/// <summary>A sound asset: its name and length. The headless player plays no samples; it keeps time.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float length)
    {
        Name = name;
        Length = Math.Max(0f, length);
    }

    public string Name { get; }

    /// <summary>Seconds the clip plays at pitch 1.</summary>
    public float Length { get; }

    public override string ToString() => Name;
}

/// <summary>How the volume of a positioned sound falls off with distance.</summary>
public enum VolumeRolloff
{
    Logarithmic,
    Linear,
    Custom,
}
