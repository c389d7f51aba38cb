namespace Kestova.Props;

/// <summary>The three kinds of travel item; saved keys write a kind as its name in lower case.</summary>
public enum PropsType
{
    Food = 0,
    Ticket = 1,
    Toy = 2,
}

/// <summary>A repeatable item is used up when consumed; a disposable one, once owned, is never used up.</summary>
public enum PurchaseType
{
    Repeatable = 0,
    Disposable = 1,
}

/// <summary>A catalogue entry of a travel item, with the units the player owns (packed and trip units included).</summary>
public class PropsInfo
{
    public int Id;
    public PropsType Type;

    /// <summary>Localisation key of the name.</summary>
    public string Name = string.Empty;

    /// <summary>Sprite name, loaded as "Props/" + Pic.</summary>
    public string Pic = string.Empty;

    /// <summary>Localisation key of the description.</summary>
    public string Des = string.Empty;

    /// <summary>Price in gold.</summary>
    public int Price;

    /// <summary>Offered in the shop.</summary>
    public bool IsShop;

    public PurchaseType PurchaseType;
    public int OwnedCount;
}

/// <summary>A ticket: shortens a trip to an attraction that takes it and steers the destination.</summary>
public class TicketInfo : PropsInfo
{
}

/// <summary>A food: raises the coins of the trip it goes on.</summary>
public class FoodInfo : PropsInfo
{
    public float AddCoinRate;
}

/// <summary>A toy: raises the weight of attraction types in the destination draw, index-aligned lists.</summary>
public class ToyInfo : PropsInfo
{
    public List<int> AttractionTypes = new();
    public List<float> ATAddRates = new();
}

/// <summary>One item placed in the suitcase, saved as its own record.</summary>
public class SuitcasePropsInfo
{
    /// <summary>36-character GUID text, made when the item is dragged out of the list.</summary>
    public string Guid = string.Empty;

    public PropsType PropsType;
    public int PropsId;

    /// <summary>The item's local position in the suitcase area.</summary>
    public float PosX;

    public float PosY;
    public float PosZ;
    public bool IsPutSuccess;
}

/// <summary>A travel photo: a catalogue entry, or a received photo with its date and second of receipt.</summary>
public class TravelPhotoInfo
{
    public int Id;

    /// <summary>Picture, loaded as "Photo/" + Bg.</summary>
    public string Bg = string.Empty;

    public int AttractionId;

    /// <summary>Localisation key of the attraction's name.</summary>
    public string AttractionName = string.Empty;

    /// <summary>Ids of pet pictures that may be laid over the photo.</summary>
    public List<int> PetPhotoIds = new();

    /// <summary>Local date of receipt as "dd/MM/yyyy"; empty in the catalogue.</summary>
    public string ReceivedDate = string.Empty;

    /// <summary>Unix seconds of receipt; 0 in the catalogue.</summary>
    public long SavedTimeStamp;
}

/// <summary>A pet picture that may be laid over a travel photo.</summary>
public class PetPhotoInfo
{
    public int Id;

    /// <summary>Picture, loaded as "Photo/" + Pic.</summary>
    public string Pic = string.Empty;
}
