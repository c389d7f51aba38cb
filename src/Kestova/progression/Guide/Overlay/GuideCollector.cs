using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Guide;

/// <summary>Marks a scene object as an anchor that a tutorial step can point the guide overlay at, by the object's name.</summary>
public sealed class GuideCollector : SceneBehaviour
{
    /// <summary>Editor value: what the hole points at instead of this object; none for this object.</summary>
    public Transform? target;

    /// <summary>Editor value: the scale of the hole's circle.</summary>
    public Vector2 maskScale = Vector2.One;

    public Transform SourceTransform => target ?? Transform;

    public Vector2 MaskScale => maskScale;

    public void SetMaskScale(float x, float y) => maskScale = new Vector2(x, y);

    /// <summary>The live marker on the first active object of that name (scenes in load order, each tree parent first), or none.</summary>
    public static GuideCollector? FindActive(string name) => SceneObject.FindComponent<GuideCollector>(c => c.Name == name);
}
