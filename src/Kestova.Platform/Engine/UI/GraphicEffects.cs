using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.UI;

/// <summary>A look added to the graphic on the same object, drawn in its own colour.</summary>
public abstract class GraphicEffect : SceneBehaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
}

/// <summary>An outline around the graphic (a text's letters, an image's edge).</summary>
public sealed class GraphicOutline : GraphicEffect
{
}

/// <summary>A drop shadow under the graphic.</summary>
public sealed class GraphicShadow : GraphicEffect
{
}
