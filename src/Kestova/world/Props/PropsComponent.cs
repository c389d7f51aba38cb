using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;

namespace Kestova.Props;

/// <summary>
/// Food, tickets, toys, the suitcase and travel photos: the catalogues built from the data tables, the owned
/// counts, the packed suitcase (what the player saved for the next trip), the trip suitcase (what the pet took
/// on the current or last trip and has not used up) and the owned photos. Every change is written to the
/// settings store at once.
/// </summary>
public sealed partial class PropsComponent : FrameworkComponent
{
    public const string TAG = "Props";
    public const string OwnedPropsIdKey = "owned_{0}_id";
    public const string OwnedTravelPhotoIdKey = "owned_travelPhoto_id";
    public const string OwnedPropsCountKey = "owned_{0}_{1}";
    public const string OwnedTravelPhotoKey = "owned_travelPhoto_{0}_{1}";

    private static SettingsStore Setting => GameEntry.Setting;

    /// <summary>Loads both suitcases, then builds the catalogues and loads the owned photos.</summary>
    public void Init()
    {
        var tables = GameEntry.DataTable;
        InitSuitcaseProps();
        InitTickets(tables.GetDataTable<DRTicketConfig>());
        InitFoods(tables.GetDataTable<DRFoodConfig>());
        InitToys(tables.GetDataTable<DRToyConfig>());
        InitTravelPhotos(tables.GetDataTable<DRTravelPhotoConfig>());
        InitPetPhotos(tables.GetDataTable<DRPetPhotoConfig>());
    }

    /// <summary>"food", "ticket" or "toy".</summary>
    public static string KindText(PropsType type) => type switch
    {
        PropsType.Food => "food",
        PropsType.Ticket => "ticket",
        PropsType.Toy => "toy",
        _ => type.ToString().ToLowerInvariant(),
    };
}
