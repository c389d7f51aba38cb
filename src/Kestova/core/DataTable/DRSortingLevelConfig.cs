namespace Kestova;

/// <summary>A row of the table "SortingLevelConfig": a ball-sorting level.</summary>
public sealed class DRSortingLevelConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>Difficulty grade.</summary>
    public int Difficulty { get; private set; }

    /// <summary>Number of buckets.</summary>
    public int BucketNum { get; private set; }

    /// <summary>Ball colours of the level, four per filled bucket, bottom ball first.</summary>
    public int[] BallList { get; private set; } = Array.Empty<int>();

    /// <summary>Gold for winning the level.</summary>
    public int FixReward { get; private set; }

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        Difficulty = reader.ReadInt();
        BucketNum = reader.ReadInt();
        BallList = reader.ReadIntArray();
        FixReward = reader.ReadInt();
    }
}
