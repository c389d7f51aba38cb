/*
 * Pins the rules of a single-spawn object pool: an object has one user at a time, and surplus
 * objects are released as they come back. The manager is a component that creates and finds pools
 * by type and name. A pool does not make objects itself: Spawn returns null when nothing is free,
 * and the caller registers new ones. Pooled destroys its scene object on release, so the tests
 * read IsDestroyed to see what the pool let go.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.ObjectPools;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class ObjectPoolTests
{
    private sealed class Pooled : PoolObject
    {
        public Pooled(SceneObject obj) : base(obj, obj.Name)
        {
        }

        public SceneObject Object => (SceneObject)Target;

        protected internal override void Release(bool isShutdown) => SceneObject.Destroy(Object);
    }

    private static ObjectPoolManager Manager() => new SceneObject("pools").AddComponent<ObjectPoolManager>();

    [Fact]
    public void A_single_spawn_pool_hands_each_free_object_to_one_user_and_keeps_at_most_its_capacity()
    {
        using var host = TestHosts.Create();
        var manager = Manager();
        Assert.False(manager.HasObjectPool<Pooled>("Fly"));
        var pool = manager.CreateSingleSpawnObjectPool<Pooled>("Fly", 2);
        Assert.Same(pool, manager.GetObjectPool<Pooled>("Fly"));
        // A type and name pair identifies one pool, so creating it again throws instead of
        // returning the existing one.
        Assert.Throws<InvalidOperationException>(() => manager.CreateSingleSpawnObjectPool<Pooled>("Fly", 2));

        Assert.Null(pool.Spawn());
        var made = Enumerable.Range(0, 3).Select(i => new Pooled(new SceneObject("o" + i))).ToArray();
        // Registered as in use, the three objects may exceed the capacity of two, and Spawn still
        // finds none free.
        foreach (var m in made) pool.Register(m, spawned: true);
        Assert.Null(pool.Spawn());

        // Three in use over a capacity of two: the first one back beyond the capacity is released.
        pool.Unspawn(made[0]);
        pool.Unspawn(made[1]);
        // The two left are made[1], which is free, and made[2], which is still in use.
        Assert.Equal((2, 1), (pool.Count, pool.FreeCount));
        Assert.True(made[0].Object.IsDestroyed);
        Assert.Same(made[1], pool.Spawn());
        Assert.Null(pool.Spawn());

        using var log = new CapturedLog();
        // The pool dropped made[0] when it released it, so handing it back again is logged as an
        // error and does not throw.
        pool.Unspawn(made[0]);
        Assert.True(log.Contains(LogLevel.Error, "does not hold"));
    }

    [Fact]
    public void Releasing_the_unused_objects_keeps_those_in_use_and_the_component_going_releases_them_all()
    {
        using var host = TestHosts.Create();
        var manager = Manager();
        var pool = manager.CreateSingleSpawnObjectPool<Pooled>("Fly", 10);
        var busy = new Pooled(new SceneObject("busy"));
        var idle = new Pooled(new SceneObject("idle"));
        pool.Register(busy, spawned: true);
        pool.Register(idle, spawned: false);

        pool.ReleaseAllUnused();
        Assert.True(idle.Object.IsDestroyed);
        Assert.False(busy.Object.IsDestroyed);

        // Once the manager's object goes, being in use no longer protects an object: busy is
        // released as well.
        SceneObject.Destroy(manager.SceneObject);
        Assert.True(busy.Object.IsDestroyed);
    }
}
