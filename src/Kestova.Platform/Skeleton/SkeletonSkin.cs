namespace Kestova.Platform.Skeleton;

/// <summary>
/// A skin: which attachment each slot shows. The skins of a manifest are data and cannot be changed; a skin
/// of the game's own is made new and filled from them.
/// </summary>
public sealed class SkeletonSkin
{
    private readonly Dictionary<string, string> _attachments = new(StringComparer.Ordinal);
    private readonly bool _readOnly;

    public SkeletonSkin(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    internal SkeletonSkin(string name, IEnumerable<KeyValuePair<string, string>> attachments)
        : this(name)
    {
        foreach (var (slot, attachment) in attachments) _attachments[slot] = attachment;
        _readOnly = true;
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, string> Attachments => _attachments;

    public string? GetAttachment(string slot) => _attachments.GetValueOrDefault(slot);

    public void SetAttachment(string slot, string attachment)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(attachment);
        if (_readOnly) throw new InvalidOperationException($"Skin '{Name}' is manifest data; make a new skin and copy it.");
        _attachments[slot] = attachment;
    }

    /// <summary>Adds every attachment of another skin, replacing those of the same slots.</summary>
    public void CopyFrom(SkeletonSkin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (slot, attachment) in other._attachments) SetAttachment(slot, attachment);
    }

    public override string ToString() => Name;
}
