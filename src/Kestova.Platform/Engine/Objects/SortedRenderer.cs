namespace Kestova.Platform.Engine.Objects;

/// <summary>
/// Something drawn in the world or over the UI outside a canvas's own graphics (particles, skeletal animation,
/// sprites): it is drawn at its sorting order, higher on top. Renderers of particular kinds derive from it.
/// </summary>
public class SortedRenderer : SceneBehaviour
{
    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";
}
