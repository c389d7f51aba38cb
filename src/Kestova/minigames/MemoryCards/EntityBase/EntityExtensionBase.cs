using Kestova.Platform.Framework.Entities;

namespace RZ;

/// <summary>The memory cards' operations on the entity component, with the run's serial ids of their data.</summary>
public static class EntityExtensionBase
{
    // The last serial id handed out; ids only go down from 0, so they never meet the positive ids callers choose.
    private static int s_SerialId;

    /// <summary>−1, −2, −3 and so on over the run.</summary>
    public static int GenerateSerialId(EntityManager entityComponent) => --s_SerialId;

    /// <summary>Hides the entity the way it hangs: detached from a parent entity, back under its group from a parent transform, or as it is.</summary>
    public static void HideEntity(EntityManager entityComponent, Entity entity)
    {
        var data = entity.EntityData;
        if (data is { ParentEntityId: not 0 }) DetachAndHideEntity(entityComponent, entity.Id);
        else if (data?.ParentTransform != null) HideChangeParentEntity(entityComponent, entity.Id);
        else entityComponent.HideEntity(entity);
    }

    public static void DetachAndHideEntity(EntityManager entityComponent, int entityId)
    {
        entityComponent.DetachEntity(entityId);
        entityComponent.HideEntity(entityId);
    }

    /// <summary>Cancels an entity still loading; hides a shown one after moving its object back under its group.</summary>
    public static void HideChangeParentEntity(EntityManager entityComponent, int entityId)
    {
        if (entityComponent.IsLoadingEntity(entityId))
        {
            entityComponent.HideEntity(entityId);
            return;
        }

        var entity = entityComponent.GetEntity(entityId);
        if (entity == null) return;
        if (entity.EntityGroup != null) entity.Transform.SetParent(entity.EntityGroup.Root.Transform);
        entityComponent.HideEntity(entityId);
    }

    /// <summary>Hides an entity that is shown or cancels one that is loading; nothing for any other id.</summary>
    public static void ForceHideEntity(EntityManager entityComponent, int entityId)
    {
        if (entityComponent.HasEntity(entityId) || entityComponent.IsLoadingEntity(entityId)) entityComponent.HideEntity(entityId);
    }

    public static Entity? GetGameEntity(EntityManager entityComponent, int entityId) => entityComponent.GetEntity(entityId)?.Logic as Entity;

    public static void AttachEntity(EntityManager entityComponent, Entity entity, int ownerId, string? parentTransformPath, object? userData) =>
        entityComponent.AttachEntity(entity.Id, ownerId, parentTransformPath, userData);
}
