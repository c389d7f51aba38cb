using Kestova.Platform.Engine.Logging;

namespace Kestova.Platform.Framework.ObjectPools;

/// <summary>
/// A named pool of reusable objects of one kind, each given to one user at a time (single spawn). Objects made
/// elsewhere are registered, in use or free; a spawn hands out a free one, the oldest first, or none; an unspawn
/// takes one back. Once back, objects beyond the capacity are released, the oldest free ones first.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool where T : PoolObject
{
    private readonly List<T> _objects = new();
    private readonly int _capacity;

    internal ObjectPool(string name, int capacity)
    {
        Name = name;
        _capacity = Math.Max(0, capacity);
    }

    public string Name { get; }

    public Type ObjectType => typeof(T);

    public int Count => _objects.Count;

    public int FreeCount => _objects.Count(static o => !o.IsInUse);

    public int Capacity => _capacity;

    /// <summary>Adds an object made by the caller, handed out already when <paramref name="spawned"/>.</summary>
    public void Register(T obj, bool spawned)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_objects.Contains(obj)) throw new InvalidOperationException($"The object is already in pool '{Name}'.");
        _objects.Add(obj);
        obj.IsInUse = spawned;
        if (spawned) obj.OnSpawn();
        else Trim();
    }

    /// <summary>A free object, now in use; none when every object is in use.</summary>
    public T? Spawn()
    {
        foreach (var obj in _objects)
        {
            if (obj.IsInUse) continue;
            obj.IsInUse = true;
            obj.OnSpawn();
            return obj;
        }

        return null;
    }

    /// <summary>Takes an object back; one the pool does not hold, or holds free, is reported and ignored.</summary>
    public void Unspawn(T obj)
    {
        if (obj == null || !_objects.Contains(obj))
        {
            EngineLog.Error($"Object pool '{Name}' was given back an object it does not hold.");
            return;
        }

        if (!obj.IsInUse)
        {
            EngineLog.Error($"Object pool '{Name}' was given back an object that is not in use.");
            return;
        }

        obj.IsInUse = false;
        obj.OnUnspawn();
        Trim();
    }

    public void ReleaseAllUnused()
    {
        foreach (var obj in _objects.Where(static o => !o.IsInUse).ToArray()) ReleaseOne(obj, false);
    }

    public void Shutdown()
    {
        foreach (var obj in _objects.ToArray()) ReleaseOne(obj, true);
    }

    private void Trim()
    {
        while (_objects.Count > _capacity)
        {
            var free = _objects.FirstOrDefault(static o => !o.IsInUse);
            if (free == null) return;
            ReleaseOne(free, false);
        }
    }

    private void ReleaseOne(T obj, bool isShutdown)
    {
        _objects.Remove(obj);
        try
        {
            obj.Release(isShutdown);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Releasing an object of pool '{Name}' failed: {ex}");
        }
    }
}
