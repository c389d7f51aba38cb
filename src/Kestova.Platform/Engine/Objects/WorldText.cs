using Kestova.Platform.Engine.UI;

namespace Kestova.Platform.Engine.Objects;

/// <summary>A line of text drawn in the world at its object's place, such as a caption on a scene object.</summary>
public sealed class WorldText : SortedRenderer, ITextDisplay
{
    public string Text { get; set; } = string.Empty;
}
