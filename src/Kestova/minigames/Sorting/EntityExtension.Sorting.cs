using Game.Sorting;
using Kestova.Definition;
using Kestova.Platform.Framework.Entities;
using Kestova.Utils;

namespace Kestova;

public static partial class EntityExtension
{
    public const string BucketGroup = "Bucket";
    public const string BallGroup = "Ball";
    public const string BucketAssetName = "SortingGame/Bucket";
    public const string BallAssetName = "SortingGame/Ball";

    /// <summary>Shows a bucket of the ball-sorting puzzle from its data, in group "Bucket"; it shows its balls.</summary>
    public static void ShowBucket(this EntityManager entityComponent, BucketEntityData data) =>
        entityComponent.ShowEntity(data.Id, typeof(BucketEntity), AssetUtil.GetPrefabAsset(BucketAssetName), BucketGroup, Constant.AssetPriority.BucketAsset, data);

    /// <summary>Shows a ball from its data, in group "Ball"; it attaches itself to its bucket.</summary>
    public static void ShowBall(this EntityManager entityComponent, BallEntityData data) =>
        entityComponent.ShowEntity(data.Id, typeof(BallEntity), AssetUtil.GetPrefabAsset(BallAssetName), BallGroup, Constant.AssetPriority.BallAsset, data);

    /// <summary>The bucket of that id, or none when the group or the bucket is not there.</summary>
    public static BucketEntity? GetBucketEntity(this EntityManager entityComponent, int bucketEntityId) =>
        entityComponent.GetEntityGroup(BucketGroup)?.GetEntity(bucketEntityId)?.Logic as BucketEntity;

    public static BallEntity? GetBallEntity(this EntityManager entityComponent, int ballEntityId) =>
        entityComponent.GetEntityGroup(BallGroup)?.GetEntity(ballEntityId)?.Logic as BallEntity;
}
