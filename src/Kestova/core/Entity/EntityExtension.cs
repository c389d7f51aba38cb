using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Entities;

namespace Kestova;

/// <summary>The game's operations on the entity component; each game adds its own in a part of its own.</summary>
public static partial class EntityExtension
{
    // The last serial id handed out; ids only go down from 0, so they never meet the positive ids callers choose.
    private static int s_SerialId;

    public static void HideEntity(this EntityManager entityComponent, Entity entity) => entityComponent.HideEntity(entity);

    /// <summary>Attaches the entity to the entity <paramref name="ownerId"/>, under its child at <paramref name="parentTransformPath"/> or its root.</summary>
    public static void AttachEntity(this EntityManager entityComponent, Entity entity, int ownerId, string? parentTransformPath, object? userData) =>
        entityComponent.AttachEntity(entity.Id, ownerId, parentTransformPath, userData);

    /// <summary>The game logic of the entity with that id, or none; an entity whose logic is not the game's is an error.</summary>
    public static Entity? GetGameEntity(this EntityManager entityComponent, int entityId)
    {
        var entity = entityComponent.GetEntity(entityId);
        if (entity == null) return null;
        if (entity.Logic is Entity logic) return logic;
        EngineLog.Error($"Entity {entityId} has the logic {entity.Logic?.GetType().Name ?? "none"}, not a game entity.");
        return null;
    }

    /// <summary>−1, −2, −3 and so on over the run.</summary>
    public static int GenerateSerialId(this EntityManager entityComponent) => --s_SerialId;

    /// <summary>Does nothing: each game shows its entities through operations of its own.</summary>
    public static void ShowEntity(this EntityManager entityComponent, Type logicType, string entityGroup, int priority, EntityData data)
    {
    }
}
