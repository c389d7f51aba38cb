using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;

namespace Kestova.Platform.Engine.Objects;

/// <summary>A sprite drawn in the world at its sorting order, tinted by a colour, upside down when flipped.</summary>
public sealed class SpriteRenderer : SortedRenderer
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture drawn; none draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Whether the picture is drawn mirrored top to bottom.</summary>
    public bool FlipY { get; set; }
}
