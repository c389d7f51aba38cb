using System.Collections;
using Kestova.Definition;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.ObjectPools;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Tweening;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// Flies copies of a template from one world position to another along a curve, one every 0.1 s of game time,
/// for reward animations. The copies come from the framework's object pool named after the template, which keeps
/// up to <see cref="_instancePoolCapacity"/> of them between plays.
/// </summary>
public sealed class FlyObjectEffect : SceneBehaviour
{
    public const string PoolName = "FlyObj-{0}";
    public const float FlySeconds = 0.5f;
    public const float MaxBulge = 1.5f;
    public const int PathResolution = 10;

    /// <summary>Editor value: the template of one flying object.</summary>
    public ObjectTemplate? _flyObjPrefab;

    public int _instancePoolCapacity = 10;

    private ObjectPool<FlyObject>? _flyObjectPool;

    /// <summary>Flies <paramref name="flyCount"/> objects; each callback gets true for the last object only.</summary>
    public void Play(Vector3 startPos, Vector3 targetPos, Vector3 startScale, Vector3 targetScale, int flyCount, Action<bool>? onStepStart, Action<bool>? onStepComplete) =>
        StartRoutine(Fly(startPos, targetPos, startScale, targetScale, flyCount, onStepStart, onStepComplete));

    protected override void OnStart() => EnsurePool();

    protected override void OnDestroyed() => _flyObjectPool?.ReleaseAllUnused();

    private ObjectPool<FlyObject>? EnsurePool()
    {
        if (_flyObjectPool != null) return _flyObjectPool;
        if (_flyObjPrefab == null)
        {
            KestovaLogger.LogError(nameof(FlyObjectEffect), $"'{SceneObject.Name}' has no template of the objects to fly.");
            return null;
        }

        var name = TextFormat.Format(PoolName, _flyObjPrefab.Name);
        var pools = GameEntry.ObjectPool;
        _flyObjectPool = pools.GetObjectPool<FlyObject>(name) ?? pools.CreateSingleSpawnObjectPool<FlyObject>(name, _instancePoolCapacity);
        return _flyObjectPool;
    }

    private IEnumerator Fly(Vector3 startPos, Vector3 targetPos, Vector3 startScale, Vector3 targetScale, int flyCount, Action<bool>? onStepStart, Action<bool>? onStepComplete)
    {
        var pool = EnsurePool();
        if (pool == null || flyCount <= 0) yield break;
        // One bulge to the side for the whole play, towards where the objects come from.
        var bulge = EngineRandom.Range(0f, MaxBulge);
        if (!(startPos.x > targetPos.x)) bulge = -bulge;
        var middle = (startPos + targetPos) * 0.5f + new Vector3(bulge, 0f, 0f);
        for (var i = 0; i < flyCount; i++)
        {
            if (i > 0) yield return Constant.Wait0D1Second;
            var isLast = i == flyCount - 1;
            var fly = pool.Spawn();
            if (fly == null)
            {
                fly = new FlyObject(SceneObject.Instantiate(_flyObjPrefab!, Transform).Transform);
                pool.Register(fly, spawned: true);
            }
            else
            {
                fly.Transform.LocalScale = Vector3.One;
            }

            var flying = fly;
            var t = flying.Transform;
            t.LocalScale = startScale;
            t.Position = startPos;
            t.SceneObject.SetActive(true);
            t.PathMoveTo(new[] { startPos, middle, targetPos }, FlySeconds, PathResolution).SetEase(Ease.Linear)
                .OnStart(() => onStepStart?.Invoke(isLast))
                .OnComplete(() =>
                {
                    t.SceneObject.SetActive(false);
                    pool.Unspawn(flying);
                    onStepComplete?.Invoke(isLast);
                });
            t.ScaleTo(targetScale, FlySeconds);
        }
    }

    /// <summary>One flying object of the pool: its transform; released, it destroys its object.</summary>
    public sealed class FlyObject : PoolObject
    {
        public FlyObject(Transform transform) : base(transform, transform.SceneObject.Name)
        {
        }

        public Transform Transform => (Transform)Target;

        protected override void Release(bool isShutdown) => SceneObject.Destroy(Transform.SceneObject);
    }
}
