using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.ObjectPools;

/// <summary>
/// Named pools of reusable objects, found by the kind of object they hold and their name. Pools live as long as
/// the component; when it goes, every object they hold is released.
/// </summary>
public sealed class ObjectPoolManager : FrameworkComponent
{
    private readonly Dictionary<(Type, string), IObjectPool> _pools = new();

    public bool HasObjectPool<T>(string name) where T : PoolObject => _pools.ContainsKey((typeof(T), name ?? string.Empty));

    public ObjectPool<T>? GetObjectPool<T>(string name) where T : PoolObject =>
        _pools.TryGetValue((typeof(T), name ?? string.Empty), out var pool) ? (ObjectPool<T>)pool : null;

    /// <summary>A new pool whose objects go to one user at a time; a pool of that kind and name must not exist yet.</summary>
    public ObjectPool<T> CreateSingleSpawnObjectPool<T>(string name, int capacity) where T : PoolObject
    {
        name ??= string.Empty;
        if (HasObjectPool<T>(name)) throw new InvalidOperationException($"An object pool of {typeof(T).Name} named '{name}' exists already.");
        var pool = new ObjectPool<T>(name, capacity);
        _pools[(typeof(T), name)] = pool;
        return pool;
    }

    protected internal override void OnDestroyed()
    {
        foreach (var pool in _pools.Values.ToArray()) pool.Shutdown();
        _pools.Clear();
        base.OnDestroyed();
    }
}
