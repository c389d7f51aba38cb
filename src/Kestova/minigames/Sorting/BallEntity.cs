using Kestova;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Tweening;
using Kestova.Utils;

namespace Game.Sorting;

/// <summary>
/// A ball of the puzzle: tinted by its colour type, attached to its bucket, lifted and dropped when its bucket is
/// selected and let go, and moved into another bucket along a curve. A new move ends the ball's running move
/// first, so that the ball always comes to rest in the bucket it last went to.
/// </summary>
public class BallEntity : Kestova.Entity
{
    public const string PicChildName = "Pic";
    public const float LiftSeconds = 0.1f;
    public const float DropSeconds = 0.2f;
    public const float CrossRowSeconds = 0.5f;
    public const float CurveHeight = 2.5f;
    public const float MaxCurveBulge = 1.8f;
    public const int MovingSortingOrder = 20;
    public const int PathResolution = 10;

    private const string TAG = "SortingGame";

    private BallEntityData? entityData;
    private SpriteRenderer? pic;
    private float originY;
    private readonly int ballLayer = 10;
    private readonly float sameRowMovSpeed = 15f;

    private Tween? _moveTween;
    private Tween? _liftTween;

    public BallEntityData? Data => entityData;

    /// <summary>The local height the ball rests at.</summary>
    public float OriginY => originY;

    /// <summary>The sprite's sorting order: 10 + its slot layer at rest, 20 while it moves.</summary>
    public int SortingOrder => pic?.SortingOrder ?? 0;

    public Color Color => pic?.Color ?? Color.White;

    public bool IsMoving => _moveTween is { IsActive: true };

    public void Up()
    {
        if (entityData == null) return;
        GameEntry.Sound.PlaySound(Constant.Sound.BallUp, true);
        Lift(entityData.JumpHeight);
    }

    public void Down()
    {
        GameEntry.Sound.PlaySound(Constant.Sound.BallDown, true);
        Lift(originY);
    }

    /// <summary>
    /// Moves the ball into the bucket <paramref name="newOwnerId"/> at <paramref name="newPosition"/> (local to it):
    /// within a row it rises, crosses at the lifted height and drops; between rows it flies one curve in 0.5 s.
    /// </summary>
    public void AttachNewer(int newOwnerId, Vector3 newPosition, int newSortLayer, bool sameRow, bool undo)
    {
        if (entityData == null) return;
        GameEntry.Sound.PlaySound(Constant.Sound.BallDown, true);
        entityData.OwnerId = newOwnerId;
        entityData.Position = newPosition;
        entityData.SortLayer = newSortLayer;
        GameEntry.Entity.AttachEntity(this, newOwnerId, null, entityData);
        if (pic != null) pic.SortingOrder = MovingSortingOrder;
        _moveTween?.Kill();
        _liftTween?.Kill();

        var t = CachedTransform;
        var p = t.LocalPosition;
        var m = (newPosition + p) * 0.5f;
        if (sameRow)
        {
            var control = m + new Vector3(0f, CurveHeight, 0f);
            var duration = MathF.Abs(newPosition.x - p.x) / sameRowMovSpeed;
            var y0 = undo ? entityData.JumpHeight : p.y;
            var path = GetMovePath(new Vector3(p.x, y0, 0f), control, new Vector3(0f, y0, 0f));
            _moveTween = Tweens.Sequence()
                .Append(t.LocalMoveYTo(entityData.JumpHeight, LiftSeconds))
                .Append(t.LocalPathMoveTo(path, duration, PathResolution).SetEase(Ease.Linear))
                .Append(t.LocalMoveYTo(newPosition.y, DropSeconds).SetEase(Ease.Linear));
        }
        else
        {
            var bulge = EngineRandom.Range(0f, MaxCurveBulge);
            var side = p.x > newPosition.x ? 1f : -1f;
            var way = undo ? -1f : 1f;
            var control = new Vector3(m.x + way * side * bulge, m.y, m.z);
            _moveTween = t.LocalPathMoveTo(GetMovePath(p, control, newPosition), CrossRowSeconds, PathResolution).SetEase(Ease.Linear);
        }

        _moveTween.SetLink(SceneObject).OnComplete(() =>
        {
            originY = newPosition.y;
            if (pic != null) pic.SortingOrder = ballLayer + entityData.SortLayer;
        });
    }

    public int GetTypeId() => entityData?.TypeId ?? -1;

    public float GetOffsetBetweenOthers() => entityData?.Offset ?? 0f;

    public float GetInitHeight() => entityData?.InitHeight ?? 0f;

    /// <summary>The points at a third, two thirds and the end of the quadratic curve from start through control to end.</summary>
    public Vector3[] GetMovePath(Vector3 start, Vector3 control, Vector3 end) => new[]
    {
        GetBezierPoint(1f / 3f, start, control, end),
        GetBezierPoint(2f / 3f, start, control, end),
        GetBezierPoint(1f, start, control, end),
    };

    public static Vector3 GetBezierPoint(float t, Vector3 start, Vector3 control, Vector3 end) =>
        (1f - t) * (1f - t) * start + 2f * t * (1f - t) * control + t * t * end;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        pic = CachedTransform.Find(PicChildName)?.SceneObject.GetComponent<SpriteRenderer>();
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        entityData = userData as BallEntityData;
        if (entityData == null)
        {
            KestovaLogger.LogError(TAG, "Ball data is invalid.");
            return;
        }

        _moveTween?.Kill();
        _liftTween?.Kill();
        if (pic != null)
        {
            pic.Color = Constant.SortingGameConfig.BallColor.TryGetValue(entityData.TypeId + 1, out var colour) ? colour : Color.White;
            pic.SortingOrder = ballLayer + entityData.SortLayer;
        }

        GameEntry.Entity.AttachEntity(this, entityData.OwnerId, null, entityData);
        CachedTransform.LocalScale = new Vector3(entityData.Scale, entityData.Scale, entityData.Scale);
        CachedTransform.LocalPosition = entityData.Position;
        originY = entityData.Position.y;
    }

    protected override void OnDetachFrom(EntityLogic parentEntity, object? userData)
    {
        base.OnDetachFrom(parentEntity, userData);
        if (parentEntity is BucketEntity && entityData != null) entityData.OwnerId = 0;
    }

    private void Lift(float y)
    {
        _liftTween?.Kill();
        _liftTween = CachedTransform.LocalMoveYTo(y, LiftSeconds).SetLink(SceneObject);
    }
}
