namespace Kestova.Platform.Framework.ObjectPools;

/// <summary>
/// What an object pool keeps: a wrapper round the reused thing (its target), told when it is handed out, taken
/// back and finally released, when it should free what it wraps.
/// </summary>
public abstract class PoolObject
{
    protected PoolObject(object target, string name = "")
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Name = name ?? string.Empty;
    }

    public object Target { get; }

    public string Name { get; }

    /// <summary>Whether a user has it now.</summary>
    public bool IsInUse { get; internal set; }

    /// <summary>Called when the pool hands the object out.</summary>
    protected internal virtual void OnSpawn()
    {
    }

    /// <summary>Called when the object comes back to the pool.</summary>
    protected internal virtual void OnUnspawn()
    {
    }

    /// <summary>Frees what the object wraps; the pool has let go of it.</summary>
    protected internal abstract void Release(bool isShutdown);
}

/// <summary>A pool as its manager sees it, whatever it holds.</summary>
public interface IObjectPool
{
    string Name { get; }

    Type ObjectType { get; }

    /// <summary>Objects kept, in use or not.</summary>
    int Count { get; }

    /// <summary>Objects kept and not in use.</summary>
    int FreeCount { get; }

    /// <summary>How many objects the pool keeps at most once they are back; objects in use may exceed it.</summary>
    int Capacity { get; }

    /// <summary>Releases every object not in use.</summary>
    void ReleaseAllUnused();

    /// <summary>Releases every object, in use or not.</summary>
    void Shutdown();
}
