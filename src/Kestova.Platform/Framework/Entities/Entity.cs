using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Framework.Entities;

/// <summary>
/// An entity as the entity manager knows it, on the entity's root object: its id, the asset it was made from, its
/// group and its logic, and the entity it is attached to with the ones attached to it.
/// </summary>
public sealed class Entity : Component
{
    internal readonly List<Entity> ChildEntities = new();

    /// <summary>What the group's pool keeps of this instance once it has been hidden the first time.</summary>
    internal EntityGroup.EntityInstance? PoolInstance;

    public int Id { get; set; }

    public EntityLogic? Logic { get; set; }

    public string EntityAssetName { get; internal set; } = string.Empty;

    public EntityGroup? EntityGroup { get; internal set; }

    /// <summary>The entity this one is attached to, or none.</summary>
    public Entity? ParentEntity { get; internal set; }

    public IReadOnlyList<Entity> Children => ChildEntities;

    public override string ToString() => $"{EntityAssetName} [{Id}]";
}
