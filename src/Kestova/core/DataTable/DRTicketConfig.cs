namespace Kestova;

/// <summary>A row of the table "TicketConfig": a ticket that speeds a trip up.</summary>
public sealed class DRTicketConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>The name key.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The picture's name.</summary>
    public string Pic { get; private set; } = string.Empty;

    /// <summary>Sold in the shop.</summary>
    public bool IsShop { get; private set; }

    /// <summary>Repeatable 0 (used up when consumed) or Disposable 1.</summary>
    public int PurchaseType { get; private set; }

    /// <summary>The description key.</summary>
    public string Describe { get; private set; } = string.Empty;

    /// <summary>Price in gold.</summary>
    public int Price { get; private set; }

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        Name = reader.ReadString();
        Pic = reader.ReadString();
        IsShop = reader.ReadBool();
        PurchaseType = reader.ReadInt();
        Describe = reader.ReadString();
        Price = reader.ReadInt();
    }
}
