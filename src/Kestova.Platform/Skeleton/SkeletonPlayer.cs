using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Skeleton;

/// <summary>
/// A skeleton on a scene object: the animations it plays (<see cref="Playback"/>) and the skin it wears. It
/// advances on game time in its update, so it stands still while its object is inactive or the time scale is 0.
/// </summary>
public sealed class SkeletonPlayer : SceneBehaviour
{
    private readonly Dictionary<string, string> _shown = new(StringComparer.Ordinal);

    public SkeletonPlayer() => Playback = new AnimationPlayback(this);

    /// <summary>What the skeleton can play and wear; set by the object's template.</summary>
    public SkeletonManifest? Manifest { get; set; }

    public AnimationPlayback Playback { get; }

    /// <summary>An animation played on track 0 when the skeleton starts, as a scene value; none plays nothing.</summary>
    public string? InitialAnimation { get; set; }

    public bool InitialLoop { get; set; } = true;

    /// <summary>The skin set on the skeleton; null wears only the manifest's base skin.</summary>
    public SkeletonSkin? Skin { get; private set; }

    /// <summary>Sets the skin that the slots take their attachments from at the next <see cref="RestoreSetupPose"/>.</summary>
    public void ApplySkin(SkeletonSkin? skin) => Skin = skin;

    /// <summary>Puts every slot back to its setup attachment: the skin's, else the base skin's, else none.</summary>
    public void RestoreSetupPose()
    {
        _shown.Clear();
        if (Manifest == null) return;
        foreach (var slot in Manifest.Slots)
        {
            var attachment = Skin?.GetAttachment(slot) ?? Manifest.BaseSkin.GetAttachment(slot);
            if (attachment != null) _shown[slot] = attachment;
        }
    }

    /// <summary>The attachment a slot shows now, or null.</summary>
    public string? GetAttachment(string slot) => _shown.GetValueOrDefault(slot);

    protected internal override void OnStart()
    {
        RestoreSetupPose();
        if (!string.IsNullOrEmpty(InitialAnimation)) Playback.Play(0, InitialAnimation, InitialLoop);
    }

    protected internal override void OnUpdate() => Playback.Advance(SceneObject.Runtime.Clock.Delta);

    internal string DescribeOwner() => IsAlive ? SceneObject.Name : "?";
}
