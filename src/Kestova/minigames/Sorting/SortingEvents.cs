using Kestova.Event;
using Kestova.Platform.Framework.Events;

namespace Game.Sorting.Event;

/// <summary>The undo budget changed: after an undo, a restart and a refill.</summary>
public sealed class UndoStepChangedEventArgs : UserDataEventArgs<UndoStepChangedEventArgs>
{
}

/// <summary>A bucket was tapped; its sender is the bucket. The selected bucket answers it.</summary>
public sealed class BallSelectedEventArgs : UserDataEventArgs<BallSelectedEventArgs>
{
}

/// <summary>A ball moved from one bucket to another (entity ids); its sender is the source bucket.</summary>
public sealed class BallMovedEventArgs : BusEventArgs<BallMovedEventArgs>
{
    public int SourceBucketId { get; private set; }

    public int TargetBucketId { get; private set; }

    public int BallId { get; private set; }

    public static BallMovedEventArgs Create(int sourceBucketId, int targetBucketId, int ballId)
    {
        var e = Acquire();
        e.SourceBucketId = sourceBucketId;
        e.TargetBucketId = targetBucketId;
        e.BallId = ballId;
        return e;
    }

    public override void Clear()
    {
        SourceBucketId = 0;
        TargetBucketId = 0;
        BallId = 0;
    }
}
