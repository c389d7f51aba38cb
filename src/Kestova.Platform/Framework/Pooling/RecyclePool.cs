namespace Kestova.Platform.Framework.Pooling;

/// <summary>
/// A pool of reusable objects by type. Releasing clears the object and keeps it for the next
/// <see cref="Acquire{T}"/>; releasing an object that is already in the pool is an error.
/// </summary>
public static class RecyclePool
{
    private static readonly Dictionary<Type, Bucket> Buckets = new();

    public static T Acquire<T>() where T : class, IRecyclable, new()
    {
        var bucket = BucketOf(typeof(T));
        lock (bucket)
        {
            bucket.Acquired++;
            if (bucket.Free.Count > 0)
            {
                var item = bucket.Free.Pop();
                bucket.InPool.Remove(item);
                return (T)item;
            }
        }

        return new T();
    }

    public static void Release(IRecyclable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var bucket = BucketOf(item.GetType());
        lock (bucket)
        {
            if (!bucket.InPool.Add(item))
            {
                throw new InvalidOperationException($"{item.GetType().Name} was released to the pool twice.");
            }
        }

        item.Clear();
        lock (bucket)
        {
            bucket.Free.Push(item);
            bucket.Released++;
        }
    }

    /// <summary>How many objects of the type wait in the pool.</summary>
    public static int UnusedCount(Type type)
    {
        var bucket = BucketOf(type);
        lock (bucket) return bucket.Free.Count;
    }

    private static Bucket BucketOf(Type type)
    {
        lock (Buckets)
        {
            if (!Buckets.TryGetValue(type, out var bucket))
            {
                bucket = new Bucket();
                Buckets[type] = bucket;
            }

            return bucket;
        }
    }

    private sealed class Bucket
    {
        public readonly Stack<IRecyclable> Free = new();
        public readonly HashSet<IRecyclable> InPool = new(ReferenceEqualityComparer.Instance);
        public long Acquired;
        public long Released;
    }
}
