using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Guide;

/// <summary>One hole of the guide overlay: what it points at and the scale of its circle.</summary>
public sealed record GuideMaskInfo
{
    /// <summary>Left 0; not read.</summary>
    public int Id;

    public Vector2 MaskScale = Vector2.One;

    public Transform? SourceTransform;
}
