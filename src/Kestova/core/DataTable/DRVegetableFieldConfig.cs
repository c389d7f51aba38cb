namespace Kestova;

/// <summary>A row of the table "VegetableFieldConfig": a vegetable field.</summary>
public sealed class DRVegetableFieldConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>Gold per harvest.</summary>
    public int Output { get; private set; }

    /// <summary>Minutes of growth for the first, second, ... harvest of a day.</summary>
    public int[] GrowthTime { get; private set; } = Array.Empty<int>();

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        Output = reader.ReadInt();
        GrowthTime = reader.ReadIntArray();
    }
}
