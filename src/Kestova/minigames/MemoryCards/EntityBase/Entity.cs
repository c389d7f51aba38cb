using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Text;

namespace RZ;

/// <summary>
/// The entity logic the memory cards are built on: it keeps its object's legacy animation component (none when it has
/// none) and the first animator of its object or below it, and a show with
/// <see cref="EntityData"/> names the object "[Entity {id}]" and places it at the data's local position and rotation.
/// </summary>
public abstract class Entity : EntityLogic
{
    protected EntityData? m_EntityData;

    /// <summary>The legacy animation component of the object, looked up once per instance; none when it has none.</summary>
    public LegacyAnimation? CachedAnimation { get; private set; }

    /// <summary>The first animator on the object or below it, looked up once per instance.</summary>
    public StateAnimator? CachedAnimator { get; private set; }

    /// <summary>The data of the current show, or none when it was shown with something else.</summary>
    public EntityData? EntityData => m_EntityData;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        CachedAnimation = GetComponent<LegacyAnimation>();
        CachedAnimator = SceneObject.GetComponentInChildren<StateAnimator>();
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EntityData = userData as EntityData;
        if (m_EntityData == null) return;
        SceneObject.Name = TextFormat.Format("[Entity {0}]", Id);
        CachedTransform.LocalPosition = m_EntityData.Position;
        CachedTransform.LocalRotation = m_EntityData.Rotation;
    }
}
