namespace Kestova;

/// <summary>A row of the table "TravelAttractionTypeConfig": a kind of attraction with its weight in the destination draw.</summary>
public sealed class DRTravelAttractionTypeConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>The name key.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Weight in the destination draw.</summary>
    public int Weight { get; private set; }

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        Name = reader.ReadString();
        Weight = reader.ReadInt();
    }
}
