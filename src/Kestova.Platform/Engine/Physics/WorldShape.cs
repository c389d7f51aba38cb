using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Physics;

/// <summary>An area or a volume of the world that belongs to its object and moves with it; while enabled the world's queries find it.</summary>
public abstract class WorldShape : SceneBehaviour
{
    /// <summary>The world box the shape takes up (a flat area has no depth).</summary>
    public abstract AxisBox Bounds { get; }

    protected internal override void OnEnabled() => ShapeRegistry.Current.Add(this);

    protected internal override void OnDisabled() => ShapeRegistry.Current.Remove(this);
}

/// <summary>
/// The enabled shapes of a runtime, in the order they were enabled: the flat areas that world taps hit and the
/// box colliders that rays hit.
/// </summary>
public sealed class ShapeRegistry
{
    private readonly List<WorldShape> _shapes = new();

    public IReadOnlyList<WorldShape> Shapes => _shapes;

    public static ShapeRegistry Current => EngineRuntime.Current.GetService<ShapeRegistry>();

    /// <summary>
    /// The nearest box collider, on an active object of a layer in <paramref name="layerMask"/>, that the ray enters
    /// within <paramref name="maxDistance"/>; a collider the ray starts inside is not hit. Of two at the same
    /// distance the one enabled first wins.
    /// </summary>
    public bool CastRay(WorldRay ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        var found = false;
        foreach (var shape in _shapes)
        {
            if (shape is not BoxCollider3D { IsActiveAndEnabled: true } box || (layerMask & (1 << box.SceneObject.Layer)) == 0) continue;
            if (!ray.Enters(box.Bounds, out var distance) || distance > maxDistance || (found && distance >= hit.Distance)) continue;
            hit = new RayHit(box, ray.GetPoint(distance), distance);
            found = true;
        }

        return found;
    }

    internal void Add(WorldShape shape)
    {
        if (!_shapes.Contains(shape)) _shapes.Add(shape);
    }

    internal void Remove(WorldShape shape) => _shapes.Remove(shape);
}
