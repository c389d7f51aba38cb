namespace Game.Sorting;

/// <summary>One move of a level: the entity ids of the source bucket, the target bucket and the ball.</summary>
public sealed class SortingStep
{
    public int SourceBucketId;
    public int TargetBucketId;
    public int BallId;
}
