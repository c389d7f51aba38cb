using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Physics2D;

namespace Kestova.Platform.Engine.Physics;

/// <summary>
/// A box that rays hit while it is enabled on an active object: a size and the offset of its centre in the
/// object's own units. It is axis-aligned in the world (the object's rotation is not applied) and grows with the
/// object's scale.
/// </summary>
public sealed class BoxCollider3D : WorldShape
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }

    public override AxisBox Bounds
    {
        get
        {
            var center = Transform.TransformPoint(Center, out var scale);
            var half = new Vector3(MathF.Abs(Size.x * scale.x), MathF.Abs(Size.y * scale.y), MathF.Abs(Size.z * scale.z)) * 0.5f;
            return new AxisBox(center - half, center + half);
        }
    }
}
