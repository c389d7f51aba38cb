using System.Globalization;
using Kestova.Platform.Framework.DataTables;
using Kestova.Utils;

namespace Kestova.Props;

/// <summary>The catalogues of tickets, foods and toys built from the data tables, and the owned counts and ids.</summary>
public sealed partial class PropsComponent
{
    private List<TicketInfo> _ticketInfos = new();
    private List<FoodInfo> _foodInfos = new();
    private List<ToyInfo> _toyInfos = new();

    public void InitTickets(DataTable<DRTicketConfig>? table)
    {
        _ticketInfos = BuildCatalogue(table, PropsType.Ticket, row => new TicketInfo(), row => (row.Id, row.Name, row.Pic, row.Describe, row.Price, row.IsShop, row.PurchaseType));
    }

    public void InitFoods(DataTable<DRFoodConfig>? table)
    {
        _foodInfos = BuildCatalogue(table, PropsType.Food, row => new FoodInfo { AddCoinRate = row.AddCoinRate },
            row => (row.Id, row.Name, row.Pic, row.Describe, row.Price, row.IsShop, row.PurchaseType));
    }

    public void InitToys(DataTable<DRToyConfig>? table)
    {
        _toyInfos = BuildCatalogue(table, PropsType.Toy,
            row => new ToyInfo { AttractionTypes = new List<int>(row.AttractionTypes), ATAddRates = new List<float>(row.ATAddRates) },
            row => (row.Id, row.Name, row.Pic, row.Describe, row.Price, row.IsShop, row.PurchaseType));
    }

    public List<TicketInfo> GetAllTickets() => _ticketInfos;

    public List<FoodInfo> GetAllFoods() => _foodInfos;

    public List<ToyInfo> GetAllToys() => _toyInfos;

    public List<TicketInfo> GetOwnedTickets() => _ticketInfos.FindAll(p => p.OwnedCount > 0);

    public List<FoodInfo> GetOwnedFoods() => _foodInfos.FindAll(p => p.OwnedCount > 0);

    public List<ToyInfo> GetOwnedToys() => _toyInfos.FindAll(p => p.OwnedCount > 0);

    /// <summary>The saved owned count of an item, 0 when absent.</summary>
    public int GetOwnedPropsCount(PropsType type, int id) => Setting.GetInt(OwnedCountKey(type, id), 0);

    /// <summary>
    /// Adds units of a catalogue item: its <see cref="PropsInfo.OwnedCount"/> and the saved count change by the
    /// same amount, and the id joins the kind's owned-id list when it is not there yet. An id that is not in the
    /// kind's catalogue changes nothing.
    /// </summary>
    public void AddOwnPropsCount(PropsType type, int id, int count)
    {
        var entry = FindCatalogueEntry(type, id);
        if (entry == null)
        {
            KestovaLogger.LogWarning(TAG, $"No {KindText(type)} {id} in the catalogue; nothing is added.");
            return;
        }

        entry.OwnedCount += count;
        Setting.SetInt(OwnedCountKey(type, id), GetOwnedPropsCount(type, id) + count);
        var ids = GetOwnedPropsIds(type);
        if (ids.Contains(id)) return;
        ids.Add(id);
        UpdateOwnedPropsIds(type, ids);
    }

    /// <summary>
    /// Uses up units of a repeatable catalogue item: its count and the saved count go down by the same amount (the
    /// saved count is written as computed, also below 0), and at 0 or below the id leaves the owned-id list. A
    /// disposable item, another kind, or an id that is not in the catalogue changes nothing.
    /// </summary>
    public void SubOwnedPropsCount(PropsType type, int id, int count)
    {
        var entry = FindCatalogueEntry(type, id);
        if (entry == null || entry.PurchaseType == PurchaseType.Disposable) return;
        entry.OwnedCount -= count;
        var left = GetOwnedPropsCount(type, id) - count;
        Setting.SetInt(OwnedCountKey(type, id), left);
        if (left > 0) return;
        var ids = GetOwnedPropsIds(type);
        ids.Remove(id);
        UpdateOwnedPropsIds(type, ids);
    }

    /// <summary>The kind's owned-id list, or a new empty list.</summary>
    public List<int> GetOwnedPropsIds(PropsType type) => Setting.GetObject<List<int>>(Format(OwnedPropsIdKey, KindText(type))) ?? new List<int>();

    public void UpdateOwnedPropsIds(PropsType type, List<int> ids) => Setting.SetObject(Format(OwnedPropsIdKey, KindText(type)), ids);

    private static string Format(string pattern, object arg0) => string.Format(CultureInfo.InvariantCulture, pattern, arg0);

    private static string OwnedCountKey(PropsType type, int id) => string.Format(CultureInfo.InvariantCulture, OwnedPropsCountKey, KindText(type), id);

    private TicketInfo? FindTicket(int id) => _ticketInfos.Find(t => t.Id == id);

    private PropsInfo? FindCatalogueEntry(PropsType type, int id) => type switch
    {
        PropsType.Ticket => FindTicket(id),
        PropsType.Food => _foodInfos.Find(f => f.Id == id),
        PropsType.Toy => _toyInfos.Find(t => t.Id == id),
        _ => null,
    };

    private static List<T> BuildCatalogue<TRow, T>(DataTable<TRow>? table, PropsType type, Func<TRow, T> create,
        Func<TRow, (int Id, string Name, string Pic, string Describe, int Price, bool IsShop, int PurchaseType)> common)
        where TRow : DataRowBase, new()
        where T : PropsInfo
    {
        var entries = new List<T>(table?.Count ?? 0);
        if (table == null)
        {
            KestovaLogger.LogError(TAG, $"The {KindText(type)} table is not loaded; its catalogue is empty.");
            return entries;
        }

        foreach (var row in table.GetAllDataRows())
        {
            var entry = create(row);
            var c = common(row);
            entry.Id = c.Id;
            entry.Type = type;
            entry.Name = c.Name;
            entry.Pic = c.Pic;
            entry.Des = c.Describe;
            entry.Price = c.Price;
            entry.IsShop = c.IsShop;
            entry.PurchaseType = (PurchaseType)c.PurchaseType;
            entry.OwnedCount = Setting.GetInt(OwnedCountKey(type, c.Id), 0);
            entries.Add(entry);
        }

        return entries;
    }
}
