using Kestova.Platform.Engine.Maths;

namespace Kestova.Platform.Engine.Objects;

/// <summary>A sprite drawn in the world at its sorting order, tinted by a colour.</summary>
public sealed class SpriteRenderer : SortedRenderer
{
    public Color Color { get; set; } = Color.White;
}
