using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Text;

namespace Kestova;

/// <summary>
/// The game's entity logic: a show with <see cref="EntityData"/> names the object "[Entity {id}]" and places it at
/// the data's local position and rotation with scale 1; a show with anything else leaves the asset's name and placement.
/// </summary>
public abstract class Entity : EntityLogic
{
    protected EntityData? m_EntityData;

    /// <summary>The legacy animation component of the entity's object, looked up once per instance; none when it has none.</summary>
    public LegacyAnimation? CachedAnimation { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        CachedAnimation = GetComponent<LegacyAnimation>();
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EntityData = userData as EntityData;
        if (m_EntityData == null) return;
        SceneObject.Name = TextFormat.Format("[Entity {0}]", Id);
        CachedTransform.LocalPosition = m_EntityData.Position;
        CachedTransform.LocalRotation = m_EntityData.Rotation;
        CachedTransform.LocalScale = Vector3.One;
    }
}
