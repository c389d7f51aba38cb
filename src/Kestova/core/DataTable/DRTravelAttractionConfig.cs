namespace Kestova;

/// <summary>A row of the table "TravelAttractionConfig": a travel attraction: where the pet can travel, how long it takes and what it earns.</summary>
public sealed class DRTravelAttractionConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>The attraction's name (a localisation key).</summary>
    public string Attraction { get; private set; } = string.Empty;

    /// <summary>The country's name (a localisation key).</summary>
    public string Country { get; private set; } = string.Empty;

    /// <summary>The id of the attraction's type (a travel attraction type row).</summary>
    public int AttractionType { get; private set; }

    /// <summary>The ticket ids that reach the attraction; 1 means reachable without a usable ticket.</summary>
    public int[] Transportation { get; private set; } = Array.Empty<int>();

    /// <summary>The factor on the trip's minutes per entry of Transportation.</summary>
    public float[] TPAccelerationRate { get; private set; } = Array.Empty<float>();

    /// <summary>The lower and upper bound of a trip, minutes.</summary>
    public int[] BaseTravelTime { get; private set; } = Array.Empty<int>();

    /// <summary>Coins of a trip before food bonuses.</summary>
    public int BaseRewardCoin { get; private set; }

    /// <summary>Phone greetings taken at most per trip.</summary>
    public int GreetingRequestMaxCount { get; private set; }

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        Attraction = reader.ReadString();
        Country = reader.ReadString();
        AttractionType = reader.ReadInt();
        Transportation = reader.ReadIntArray();
        TPAccelerationRate = reader.ReadFloatArray();
        BaseTravelTime = reader.ReadIntArray();
        BaseRewardCoin = reader.ReadInt();
        GreetingRequestMaxCount = reader.ReadInt();
    }
}
