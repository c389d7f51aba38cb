namespace Kestova;

/// <summary>A row of the table "PetPhotoConfig": a pet picture laid over travel photos.</summary>
public sealed class DRPetPhotoConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>The name key.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The picture's name.</summary>
    public string Pic { get; private set; } = string.Empty;

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        Name = reader.ReadString();
        Pic = reader.ReadString();
    }
}
