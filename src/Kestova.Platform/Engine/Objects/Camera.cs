namespace Kestova.Platform.Engine.Objects;

/// <summary>A camera looking along +z; an orthographic size is half the visible height in world units.</summary>
public class Camera : SceneBehaviour
{
    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 5f;

    public float Depth { get; set; }
}
