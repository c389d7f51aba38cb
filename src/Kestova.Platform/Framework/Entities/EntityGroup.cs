using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.ObjectPools;

namespace Kestova.Platform.Framework.Entities;

/// <summary>A group the entity manager makes when it wakes: a name and how many hidden instances of each asset it keeps.</summary>
public sealed record EntityGroupSetting(string Name, int InstanceCapacity);

/// <summary>
/// A group of entities: the shown ones in the order they were shown, under one root object, and the hidden
/// instances kept for reuse, a pool of the object-pool component per asset.
/// </summary>
public sealed class EntityGroup
{
    private readonly List<Entity> _entities = new();
    private readonly Dictionary<string, ObjectPool<EntityInstance>> _pools = new(StringComparer.Ordinal);
    internal EntityGroup(string name, int instanceCapacity, SceneObject root)
    {
        Name = name;
        InstanceCapacity = Math.Max(0, instanceCapacity);
        Root = root;
    }

    public string Name { get; }

    public int InstanceCapacity { get; }

    /// <summary>The object the group's entities hang under while they are not attached to another.</summary>
    public SceneObject Root { get; }

    public int EntityCount => _entities.Count;

    public IReadOnlyList<Entity> Entities => _entities;

    public bool HasEntity(int entityId) => GetEntity(entityId) != null;

    public Entity? GetEntity(int entityId)
    {
        foreach (var e in _entities)
        {
            if (e.Id == entityId) return e;
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> with the shown entities, in the order they were shown.</summary>
    public void GetAllEntities(List<Entity> results) => results.AddRange(_entities);

    internal void Add(Entity entity) => _entities.Add(entity);

    internal void Remove(Entity entity) => _entities.Remove(entity);

    /// <summary>A hidden instance of the asset to show again, or none.</summary>
    internal Entity? Spawn(string assetName)
    {
        if (!_pools.TryGetValue(assetName, out var pool)) return null;
        // An instance whose object was destroyed stays taken, so it is never handed out again.
        while (pool.Spawn() is { } instance)
        {
            if (instance.Entity.IsAlive) return instance.Entity;
        }

        return null;
    }

    /// <summary>
    /// Keeps a hidden instance for reuse; beyond the capacity the oldest hidden one is destroyed, and so is every one
    /// when there is no object-pool component to keep them in.
    /// </summary>
    internal void Unspawn(Entity entity)
    {
        if (!_pools.TryGetValue(entity.EntityAssetName, out var pool))
        {
            var pools = ComponentRegistry.Get<ObjectPoolManager>();
            if (pools == null)
            {
                SceneObject.Destroy(entity.SceneObject);
                return;
            }

            pool = pools.CreateSingleSpawnObjectPool<EntityInstance>($"Entity Instance Pool ({Name}/{entity.EntityAssetName})", InstanceCapacity);
            _pools[entity.EntityAssetName] = pool;
        }

        if (entity.PoolInstance is { } known) pool.Unspawn(known);
        else pool.Register(entity.PoolInstance = new EntityInstance(entity), spawned: false);
    }

    /// <summary>One kept instance: the entity on its object; released, the object is destroyed.</summary>
    internal sealed class EntityInstance : PoolObject
    {
        public EntityInstance(Entity entity)
            : base(entity, entity.EntityAssetName)
        {
            Entity = entity;
        }

        public Entity Entity { get; }

        protected internal override void Release(bool isShutdown)
        {
            if (Entity.IsAlive) SceneObject.Destroy(Entity.SceneObject);
        }
    }
}
