using Kestova;

namespace Game.Sorting;

/// <summary>A bucket as the level lays it out: its scale, its balls bottom first (the last is the top) and whether it is selected.</summary>
[Serializable]
public class BucketEntityData : EntityData
{
    private float scale = 1f;
    private List<BallEntityData> ballList = new(SortingLevel.maxBallNum);
    private bool isSelected;

    public BucketEntityData(int entityId, int typeId)
        : base(entityId, typeId)
    {
    }

    public float Scale
    {
        get => scale;
        set => scale = value;
    }

    public List<BallEntityData> BallList
    {
        get => ballList;
        set => ballList = value;
    }

    /// <summary>The top ball is lifted and waits for a target bucket.</summary>
    public bool IsSelected
    {
        get => isSelected;
        set => isSelected = value;
    }
}
