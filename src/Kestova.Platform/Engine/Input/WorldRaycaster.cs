using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;
using Kestova.Platform.Engine.Physics2D;

namespace Kestova.Platform.Engine.Input;

/// <summary>
/// Hits on the world seen through the camera on the same object: every enabled 2D area under the point whose
/// object is on a layer the camera sees. It takes part in hit testing while enabled; the UI lies above it.
/// </summary>
public sealed class WorldRaycaster : SceneBehaviour, IPointerRaycaster
{
    public const int WorldPriority = 0;

    private Camera? _camera;

    public int Priority => WorldPriority;

    public void Raycast(Vector2 screenPoint, List<PointerHit> hits)
    {
        _camera ??= GetComponent<Camera>();
        if (_camera == null || !_camera.IsActiveAndEnabled) return;
        var world = _camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var shapes = ShapeRegistry.Current.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not Shape2D shape || !shape.IsActiveAndEnabled || !_camera.Sees(shape.SceneObject.Layer) || !shape.ContainsFlat(world)) continue;
            hits.Add(new PointerHit(shape.SceneObject, this, 0, WorldPriority, screenPoint));
        }
    }

    protected internal override void OnEnabled() => PointerSystem.Current.AddRaycaster(this);

    protected internal override void OnDisabled() => PointerSystem.Current.RemoveRaycaster(this);
}
