using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Framework.Entities;

/// <summary>An entity as the entity manager knows it: its id and its logic, on the entity's root object.</summary>
public sealed class Entity : Component
{
    public int Id { get; set; }

    public EntityLogic? Logic { get; set; }
}

/// <summary>The logic of an entity, on its root object. It is available from show to hide.</summary>
public abstract class EntityLogic : SceneBehaviour
{
    public Entity? Entity { get; set; }

    public bool Available { get; set; }

    public Transform CachedTransform => Transform;
}
