using Kestova;

namespace Game.Sorting;

/// <summary>
/// A ball: its colour type (the type id, 0 to 11), the bucket that holds it, its slot layer and its heights; its
/// position is local to its bucket.
/// </summary>
[Serializable]
public class BallEntityData : EntityData
{
    private float scale;
    private int ownerId;
    private int sortLayer;
    private float jumpHeight;
    private float offset;
    private float initHeight;

    public BallEntityData(int entityId, int typeId, int ownerId)
        : base(entityId, typeId)
    {
        scale = 1f;
        this.ownerId = ownerId;
    }

    public float Scale
    {
        get => scale;
        set => scale = value;
    }

    /// <summary>The entity id of the bucket that holds the ball; 0 while it is detached.</summary>
    public int OwnerId
    {
        get => ownerId;
        set => ownerId = value;
    }

    /// <summary>The ball's slot in its bucket + 2.</summary>
    public int SortLayer
    {
        get => sortLayer;
        set => sortLayer = value;
    }

    /// <summary>The local height of the lifted ball.</summary>
    public float JumpHeight
    {
        get => jumpHeight;
        set => jumpHeight = value;
    }

    /// <summary>The vertical distance between stacked balls.</summary>
    public float Offset
    {
        get => offset;
        set => offset = value;
    }

    /// <summary>The local height of the bottom slot.</summary>
    public float InitHeight
    {
        get => initHeight;
        set => initHeight = value;
    }
}
