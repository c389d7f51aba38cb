namespace Kestova;

/// <summary>A row of the table "TravelPhotoConfig": a travel photo the pet brings home.</summary>
public sealed class DRTravelPhotoConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>The background picture's name.</summary>
    public string Bg { get; private set; } = string.Empty;

    /// <summary>Ids of the pet pictures that may stand on the photo.</summary>
    public int[] PetPhotos { get; private set; } = Array.Empty<int>();

    /// <summary>Weather ids.</summary>
    public int[] Weather { get; private set; } = Array.Empty<int>();

    /// <summary>Positions of the pet pictures on the photo.</summary>
    public List<object> PetLocalPositions { get; private set; } = new();

    /// <summary>The attraction the photo belongs to.</summary>
    public int AttractionId { get; private set; }

    /// <summary>The attraction's name key.</summary>
    public string AttractionName { get; private set; } = string.Empty;

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        Bg = reader.ReadString();
        PetPhotos = reader.ReadIntArray();
        Weather = reader.ReadIntArray();
        PetLocalPositions = DataTableExtension.ParseObject(reader.ReadString());
        AttractionId = reader.ReadInt();
        AttractionName = reader.ReadString();
    }
}
