using Kestova.Platform.Cameras;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Engine.Runtime;

namespace Kestova;

/// <summary>
/// The home scene's cameras: the main camera, which follows the virtual camera and through which the home's
/// objects take taps, the map area the camera may show
/// and the rig with its virtual camera and <see cref="FreeCamera"/>, all at the scene's root. The scene's lens is 10
/// units (the reference screen then shows 11.25 by 20 units) and zooms in to 6; the map spans 100 by 72 units
/// around the origin, so that the camera can frame the pet on every spot of the home.
/// </summary>
public static class HomeCameraRig
{
    public const float LensSize = 10f;
    public const float ZoomedLensSize = 6f;
    public static readonly Vector2 MapSize = new(100f, 72f);

    /// <summary>Builds the three objects in a scene (the active one when none is given); returns the rig.</summary>
    public static FreeCamera Build(Scene? scene = null)
    {
        using var wake = EngineRuntime.Current.DeferWake();
        var main = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        main.AddComponent<Camera>().OrthographicSize = LensSize;
        main.AddComponent<VirtualCameraFollower>();
        // Taps on the home's objects are hit-tested through the main camera.
        main.AddComponent<WorldRaycaster>();

        var map = new SceneObject("MapBounds", scene);
        map.AddComponent<BoxShape2D>().Size = MapSize;

        var rig = new SceneObject("CameraRig", scene);
        rig.Transform.Position = new Vector3(0f, 0f, -10f);
        rig.AddComponent<VirtualCamera>().Lens.OrthographicSize = LensSize;
        var free = rig.AddComponent<FreeCamera>();
        free._boundCollider = map.GetComponent<BoxShape2D>();
        free._minOrthographicSize = ZoomedLensSize;
        free._maxOrthographicSize = LensSize;
        return free;
    }
}
