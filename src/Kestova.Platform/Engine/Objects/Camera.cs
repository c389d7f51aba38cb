using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Physics;

namespace Kestova.Platform.Engine.Objects;

/// <summary>
/// A camera looking along +z; an orthographic size is half the visible height in world units. The view
/// fills the whole screen, so a screen point and a world point convert through the camera's position,
/// its size and the screen's aspect (rotation of the camera is not modelled).
/// </summary>
public class Camera : SceneBehaviour
{
    /// <summary>The tag of the world's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 5f;

    public float Depth { get; set; }

    /// <summary>The layers the camera sees, one bit per layer id; all of them by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether objects of the layer are seen (and, through a world raycaster, touched).</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    public float Aspect => Screen.Aspect;

    /// <summary>The first active camera tagged as the main camera, or none.</summary>
    public static Camera? Main => SceneObject.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    /// <summary>The screen point (pixels, origin bottom left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rel = world - Transform.Position;
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        return new Vector3(
            (rel.x / halfWidth + 1f) * 0.5f * Screen.Width,
            (rel.y / halfHeight + 1f) * 0.5f * Screen.Height,
            rel.z);
    }

    /// <summary>The world point under a screen point, <paramref name="screen"/>.z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var origin = Transform.Position;
        return new Vector3(
            origin.x + (screen.x / Screen.Width * 2f - 1f) * halfWidth,
            origin.y + (screen.y / Screen.Height * 2f - 1f) * halfHeight,
            origin.z + screen.z);
    }

    /// <summary>The ray from the camera's plane through a screen point, along the camera's view (+z).</summary>
    public WorldRay RayThroughScreenPoint(Vector2 screen) => new(ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f)), Vector3.Forward);

    /// <summary>A screen point as a world point through a camera; with none, screen pixels are world units.</summary>
    public static Vector3 ScreenToWorld(Camera? camera, Vector2 screen) =>
        camera == null ? new Vector3(screen.x, screen.y, 0f) : camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));

    /// <summary>A world point as a screen point through a camera; with none, world units are screen pixels.</summary>
    public static Vector2 WorldToScreen(Camera? camera, Vector3 world) =>
        camera == null ? new Vector2(world.x, world.y) : camera.WorldToScreenPoint(world);
}
