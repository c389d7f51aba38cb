using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Settings;
using Kestova.UI.Util;
using Kestova.Utils;

namespace Kestova.Props;

/// <summary>
/// Food, tickets, toys, the suitcase and travel photos: the catalogues built from the data tables, the owned
/// counts, the packed suitcase (what the player saved for the next trip), the trip suitcase (what the pet took
/// on the current or last trip and has not used up) and the owned photos. Every change is written to the
/// settings store at once.
/// </summary>
public sealed class PropsComponent : FrameworkComponent
{
    public const string TAG = "Props";
    public const string OwnedPropsIdKey = "owned_{0}_id";
    public const string OwnedTravelPhotoIdKey = "owned_travelPhoto_id";
    public const string OwnedPropsCountKey = "owned_{0}_{1}";
    public const string OwnedTravelPhotoKey = "owned_travelPhoto_{0}_{1}";

    /// <summary>The kinds in the order the suitcase lists are read and moved.</summary>
    private static readonly PropsType[] SuitcaseKinds = { PropsType.Ticket, PropsType.Food, PropsType.Toy };

    private List<TicketInfo> _ticketInfos = new();
    private List<FoodInfo> _foodInfos = new();
    private List<ToyInfo> _toyInfos = new();
    private List<TravelPhotoInfo> _travelPhotoInfos = new();
    private List<PetPhotoInfo> _petPhotoInfos = new();
    private List<TravelPhotoInfo> _ownedTravelPhotos = new();
    private List<SuitcasePropsInfo>? _suitcasePropsInfos;
    private List<SuitcasePropsInfo> _suitcaseUsingPropsInfos = new();
    private readonly OwnedPhotoKeys _ownedPhotoKeys = new();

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

    /// <summary>
    /// Loads the packed suitcase and the trip suitcase from their saved lists, tickets first, then foods, then
    /// toys. A missing item record is skipped. A list that does not parse is reset to an empty list, and an item
    /// whose record does not parse or whose item no longer exists in the tables is dropped from its list with its
    /// record; each repair is logged.
    /// </summary>
    public void InitSuitcaseProps()
    {
        _suitcasePropsInfos = new List<SuitcasePropsInfo>();
        foreach (var kind in SuitcaseKinds) LoadSuitcaseList(PackedListKey(kind), kind, _suitcasePropsInfos, isPacked: true);
        _suitcaseUsingPropsInfos = new List<SuitcasePropsInfo>();
        foreach (var kind in SuitcaseKinds) LoadSuitcaseList(TripListKey(kind), kind, _suitcaseUsingPropsInfos, isPacked: false);
    }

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

    /// <summary>
    /// Loads the owned photos from their records (each an object of its own; a stamp saved as 0 is taken back
    /// from the record's key) and builds the travel-photo catalogue.
    /// </summary>
    public void InitTravelPhotos(DataTable<DRTravelPhotoConfig>? table)
    {
        _ownedTravelPhotos = new List<TravelPhotoInfo>();
        foreach (var key in GetOwnedTravelPhotoIds())
        {
            if (!Setting.HasSetting(key)) continue;
            var photo = Setting.GetObject<TravelPhotoInfo>(key);
            if (photo == null) continue;
            photo.PetPhotoIds ??= new List<int>();
            photo.Bg ??= string.Empty;
            photo.AttractionName ??= string.Empty;
            photo.ReceivedDate ??= string.Empty;
            if (photo.SavedTimeStamp == 0 && long.TryParse(key.AsSpan(key.LastIndexOf('_') + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp))
            {
                photo.SavedTimeStamp = stamp;
            }

            _ownedTravelPhotos.Add(photo);
        }

        _travelPhotoInfos = new List<TravelPhotoInfo>(table?.Count ?? 0);
        if (table == null)
        {
            KestovaLogger.LogError(TAG, "The travel-photo table is not loaded; the photo catalogue is empty.");
            return;
        }

        foreach (var row in table.GetAllDataRows())
        {
            _travelPhotoInfos.Add(new TravelPhotoInfo
            {
                Id = row.Id,
                AttractionName = row.AttractionName,
                AttractionId = row.AttractionId,
                Bg = row.Bg,
                PetPhotoIds = new List<int>(row.PetPhotos),
            });
        }
    }

    public void InitPetPhotos(DataTable<DRPetPhotoConfig>? table)
    {
        _petPhotoInfos = new List<PetPhotoInfo>(table?.Count ?? 0);
        if (table == null)
        {
            KestovaLogger.LogError(TAG, "The pet-photo table is not loaded; the pet-photo catalogue is empty.");
            return;
        }

        foreach (var row in table.GetAllDataRows()) _petPhotoInfos.Add(new PetPhotoInfo { Id = row.Id, Pic = row.Pic });
    }

    // ---- Inventory ----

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

    // ---- Suitcase ----

    /// <summary>The packed suitcase, loading both suitcases first when they were never loaded.</summary>
    public List<SuitcasePropsInfo> GetSuitcasePropsInfos()
    {
        if (_suitcasePropsInfos == null) InitSuitcaseProps();
        return _suitcasePropsInfos!;
    }

    /// <summary>
    /// Replaces the packed suitcase: the records of the saved layout go, then <paramref name="infos"/> becomes the
    /// packed suitcase and each entry is written as a record (with <see cref="SuitcasePropsInfo.IsPutSuccess"/>
    /// false) with the three packed lists, also when empty. Null clears the packed suitcase and removes its lists.
    /// </summary>
    public void SaveSuitcasePropsInfos(List<SuitcasePropsInfo>? infos)
    {
        var savedTickets = ReadGuidList(PackedListKey(PropsType.Ticket));
        if (savedTickets != null)
        {
            RemoveOldSuitcasePutData(savedTickets, PropsType.Ticket);
            RemoveOldSuitcasePutData(ReadGuidList(PackedListKey(PropsType.Food)) ?? new List<string>(), PropsType.Food);
            RemoveOldSuitcasePutData(ReadGuidList(PackedListKey(PropsType.Toy)) ?? new List<string>(), PropsType.Toy);
        }

        if (infos == null)
        {
            (_suitcasePropsInfos ??= new List<SuitcasePropsInfo>()).Clear();
            foreach (var kind in SuitcaseKinds) Setting.RemoveSetting(PackedListKey(kind));
            return;
        }

        _suitcasePropsInfos = infos;
        var tickets = new List<string>();
        var foods = new List<string>();
        var toys = new List<string>();
        foreach (var info in infos)
        {
            var list = info.PropsType switch
            {
                PropsType.Ticket => tickets,
                PropsType.Food => foods,
                _ => toys,
            };
            list.Add(info.Guid);
            Setting.SetObject(RecordKey(info.PropsType, info.Guid), new SuitcasePropsInfo
            {
                Guid = info.Guid,
                PropsType = info.PropsType,
                PropsId = info.PropsId,
                PosX = info.PosX,
                PosY = info.PosY,
                PosZ = info.PosZ,
                IsPutSuccess = false,
            });
        }

        Setting.SetObject(Constant.SuitcasePropsTicketIdsKey, tickets);
        Setting.SetObject(Constant.SuitcasePropsFoodIdsKey, foods);
        Setting.SetObject(Constant.SuitcasePropsToyIdsKey, toys);
    }

    /// <summary>Removes the item record of that kind for every given guid whose record exists.</summary>
    public void RemoveOldSuitcasePutData(List<string> propsGuids, PropsType propsType)
    {
        foreach (var guid in propsGuids)
        {
            var key = RecordKey(propsType, guid);
            if (Setting.HasSetting(key)) Setting.RemoveSetting(key);
        }
    }

    /// <summary>
    /// At departure the packed suitcase becomes the trip suitcase. In the store each kind's packed list, where it
    /// exists, becomes the kind's trip list; a kind without a packed list keeps its old trip list. The item records
    /// stay, and no count changes.
    /// </summary>
    public void OnGoTravelClearSuitcase()
    {
        _suitcaseUsingPropsInfos.Clear();
        if (_suitcasePropsInfos != null)
        {
            _suitcaseUsingPropsInfos.AddRange(_suitcasePropsInfos);
            _suitcasePropsInfos.Clear();
        }

        foreach (var kind in SuitcaseKinds)
        {
            var packedKey = PackedListKey(kind);
            if (!Setting.HasSetting(packedKey)) continue;
            Setting.SetString(TripListKey(kind), Setting.GetString(packedKey, "[]"));
            Setting.RemoveSetting(packedKey);
        }
    }

    /// <summary>The catalogue entry of the first ticket in the packed suitcase.</summary>
    public TicketInfo? GetSuitcaseTicketInfo()
    {
        var entry = _suitcasePropsInfos?.Find(p => p.PropsType == PropsType.Ticket);
        return entry == null ? null : FindTicket(entry.PropsId);
    }

    /// <summary>The catalogue entry of the first ticket in the trip suitcase.</summary>
    public TicketInfo? GetSuitcaseUsingTicketInfo()
    {
        foreach (var p in _suitcaseUsingPropsInfos)
        {
            if (p.PropsType == PropsType.Ticket) return FindTicket(p.PropsId);
        }

        return null;
    }

    /// <summary>The catalogue entry of every food unit of the trip suitcase, in order; unknown ids are skipped.</summary>
    public List<FoodInfo> GetSuitcaseUsingFoodInfos()
    {
        var foods = new List<FoodInfo>();
        foreach (var p in _suitcaseUsingPropsInfos)
        {
            if (p.PropsType == PropsType.Food && _foodInfos.Find(f => f.Id == p.PropsId) is { } food) foods.Add(food);
        }

        return foods;
    }

    /// <summary>The catalogue entry of every toy unit of the trip suitcase, in order; unknown ids are skipped.</summary>
    public List<ToyInfo> GetSuitcaseUsingToyInfos()
    {
        var toys = new List<ToyInfo>();
        foreach (var p in _suitcaseUsingPropsInfos)
        {
            if (p.PropsType == PropsType.Toy && _toyInfos.Find(t => t.Id == p.PropsId) is { } toy) toys.Add(toy);
        }

        return toys;
    }

    /// <summary>Entries of that kind and id in the trip suitcase.</summary>
    public int GetSuitcaseUsingPropsCount(PropsType type, int id)
    {
        var n = 0;
        foreach (var p in _suitcaseUsingPropsInfos)
        {
            if (p.PropsType == type && p.PropsId == id) n++;
        }

        return n;
    }

    /// <summary>Uses up the trip ticket (the first ticket of the trip suitcase), its record and its saved list.</summary>
    public void RemoveSuitcaseUsingTicketInfo()
    {
        var index = _suitcaseUsingPropsInfos.FindIndex(p => p.PropsType == PropsType.Ticket);
        if (index < 0) return;
        RemoveTripRecords(PropsType.Ticket);
        var ticket = _suitcaseUsingPropsInfos[index];
        _suitcaseUsingPropsInfos.RemoveAt(index);
        Setting.RemoveSetting(TripListKey(PropsType.Ticket));
        SubOwnedPropsCount(PropsType.Ticket, ticket.PropsId, 1);
    }

    /// <summary>Uses up every food of the trip suitcase: one unit each, with their records and saved list.</summary>
    public void RemoveSuitcaseUsingFoodInfo() => RemoveSuitcaseUsing(PropsType.Food);

    /// <summary>Uses up every toy of the trip suitcase: one unit each, with their records and saved list.</summary>
    public void RemoveSuitcaseUsingToyInfo() => RemoveSuitcaseUsing(PropsType.Toy);

    // ---- Photos ----

    /// <summary>A new list of the catalogue photos of an attraction, in catalogue order.</summary>
    public List<TravelPhotoInfo> GetTravelPhotos(int attractionId) => _travelPhotoInfos.FindAll(p => p.AttractionId == attractionId);

    public TravelPhotoInfo? GetTravelPhoto(int photoId) => _travelPhotoInfos.Find(p => p.Id == photoId);

    public PetPhotoInfo? GetPetPhoto(int petId) => _petPhotoInfos.Find(p => p.Id == petId);

    /// <summary>The owned photos, oldest first (the list itself).</summary>
    public List<TravelPhotoInfo> GetOwnedTravelPhotos() => _ownedTravelPhotos;

    /// <summary>The record keys of the owned photos, oldest first, or a new empty list.</summary>
    public List<string> GetOwnedTravelPhotoIds() => new(_ownedPhotoKeys.Read());

    /// <summary>
    /// Records a received photo and returns it: a new record of its own, copied from <paramref name="photoInfo"/>
    /// (a catalogue entry, which stays untouched), dated today and stamped with the second of receipt. Two
    /// receipts of one photo in the same second get consecutive stamps, so each has its own record and key.
    /// Whoever shows or deletes the received photo works on the returned record.
    /// </summary>
    public TravelPhotoInfo AddTravelPhoto(TravelPhotoInfo photoInfo)
    {
        var keys = _ownedPhotoKeys;
        keys.Read();
        var stamp = TimerUtil.GetTimeStamp(true);
        while (keys.Contains(PhotoKey(photoInfo.Id, stamp)) || Setting.HasSetting(PhotoKey(photoInfo.Id, stamp))) stamp++;

        var owned = new TravelPhotoInfo
        {
            Id = photoInfo.Id,
            Bg = photoInfo.Bg,
            AttractionId = photoInfo.AttractionId,
            AttractionName = photoInfo.AttractionName,
            PetPhotoIds = new List<int>(photoInfo.PetPhotoIds ?? new List<int>()),
            ReceivedDate = DeviceTime.LocalNow.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
            SavedTimeStamp = stamp,
        };
        _ownedTravelPhotos.Add(owned);
        var key = PhotoKey(owned.Id, owned.SavedTimeStamp);
        Setting.SetObject(key, owned);
        keys.Add(key);
        return owned;
    }

    /// <summary>
    /// Deletes an owned photo: its record, its key in the key list and the object in the owned list. A photo that
    /// was never received (stamp 0 or less) is left alone.
    /// </summary>
    public void DeleteTravelPhoto(TravelPhotoInfo photoInfo)
    {
        if (photoInfo.SavedTimeStamp <= 0) return;
        var key = PhotoKey(photoInfo.Id, photoInfo.SavedTimeStamp);
        if (Setting.HasSetting(key)) Setting.RemoveSetting(key);
        _ownedPhotoKeys.Read();
        _ownedPhotoKeys.Remove(key);
        var index = _ownedTravelPhotos.FindIndex(p => ReferenceEquals(p, photoInfo));
        if (index >= 0) _ownedTravelPhotos.RemoveAt(index);
    }

    // ---- Helpers ----

    /// <summary>"food", "ticket" or "toy".</summary>
    public static string KindText(PropsType type) => type switch
    {
        PropsType.Food => "food",
        PropsType.Ticket => "ticket",
        PropsType.Toy => "toy",
        _ => type.ToString().ToLowerInvariant(),
    };

    private static string Format(string pattern, object arg0) => string.Format(CultureInfo.InvariantCulture, pattern, arg0);

    private static string OwnedCountKey(PropsType type, int id) => string.Format(CultureInfo.InvariantCulture, OwnedPropsCountKey, KindText(type), id);

    private static string RecordKey(PropsType type, string guid) => string.Format(CultureInfo.InvariantCulture, Constant.SuitcasePropsKey, KindText(type), guid);

    private static string PhotoKey(int id, long stamp) => string.Format(CultureInfo.InvariantCulture, OwnedTravelPhotoKey, id, stamp);

    private static string PackedListKey(PropsType type) => type switch
    {
        PropsType.Ticket => Constant.SuitcasePropsTicketIdsKey,
        PropsType.Food => Constant.SuitcasePropsFoodIdsKey,
        _ => Constant.SuitcasePropsToyIdsKey,
    };

    private static string TripListKey(PropsType type) => type switch
    {
        PropsType.Ticket => Constant.SuitcaseUsingPropsTicketIdsKey,
        PropsType.Food => Constant.SuitcaseUsingPropsFoodIdsKey,
        _ => Constant.SuitcaseUsingPropsToyIdsKey,
    };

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

    private void RemoveSuitcaseUsing(PropsType kind)
    {
        var taken = _suitcaseUsingPropsInfos.FindAll(p => p.PropsType == kind);
        RemoveTripRecords(kind);
        foreach (var entry in taken)
        {
            _suitcaseUsingPropsInfos.Remove(entry);
            Setting.RemoveSetting(TripListKey(kind));
            SubOwnedPropsCount(kind, entry.PropsId, 1);
        }
    }

    // Removes the records of every guid of the kind's saved trip list.
    private void RemoveTripRecords(PropsType kind)
    {
        var saved = ReadGuidList(TripListKey(kind));
        if (saved != null) RemoveOldSuitcasePutData(saved, kind);
    }

    /// <summary>A saved list of guids; null when absent. A list that does not parse is reset to an empty one.</summary>
    private static List<string>? ReadGuidList(string key)
    {
        if (!Setting.HasSetting(key)) return null;
        var text = Setting.GetString(key, string.Empty);
        List<string>? list = null;
        try
        {
            list = JsonText.ToObject<List<string>>(text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
        }

        if (list == null)
        {
            KestovaLogger.LogWarning(TAG, $"The saved list '{key}' does not read as a list of item ids ({Shorten(text)}); it is reset to an empty list.");
            list = new List<string>();
            Setting.SetObject(key, list);
        }

        return list;
    }

    private static void LoadSuitcaseList(string listKey, PropsType kind, List<SuitcasePropsInfo> into, bool isPacked)
    {
        var guids = ReadGuidList(listKey);
        if (guids == null) return;
        var kept = new List<string>(guids.Count);
        foreach (var guid in guids)
        {
            if (string.IsNullOrEmpty(guid))
            {
                KestovaLogger.LogWarning(TAG, $"The saved list '{listKey}' holds an empty item id; it is dropped.");
                continue;
            }

            var recordKey = RecordKey(kind, guid);
            if (!Setting.HasSetting(recordKey))
            {
                kept.Add(guid);
                continue;
            }

            var info = ReadItemRecord(recordKey);
            if (info == null || !ItemExists(kind, info.PropsId))
            {
                KestovaLogger.LogWarning(TAG, info == null
                    ? $"The suitcase record '{recordKey}' does not parse; it is dropped from '{listKey}'."
                    : $"The suitcase record '{recordKey}' names {KindText(kind)} {info.PropsId}, which no longer exists; it is dropped from '{listKey}'.");
                Setting.RemoveSetting(recordKey);
                continue;
            }

            if (isPacked) info.IsPutSuccess = true;
            into.Add(info);
            kept.Add(guid);
        }

        if (kept.Count != guids.Count) Setting.SetObject(listKey, kept);
    }

    private static SuitcasePropsInfo? ReadItemRecord(string key)
    {
        try
        {
            var info = JsonText.ToObject<SuitcasePropsInfo>(Setting.GetString(key, string.Empty));
            if (info != null) info.Guid ??= string.Empty;
            return info;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    // An item exists when its kind's table holds its id; without the table nothing can be told, so it is kept.
    private static bool ItemExists(PropsType kind, int id)
    {
        var tables = ComponentRegistry.Get<DataTableManager>();
        if (tables == null) return true;
        return kind switch
        {
            PropsType.Ticket => tables.GetDataTable<DRTicketConfig>()?.HasDataRow(id) ?? true,
            PropsType.Food => tables.GetDataTable<DRFoodConfig>()?.HasDataRow(id) ?? true,
            PropsType.Toy => tables.GetDataTable<DRToyConfig>()?.HasDataRow(id) ?? true,
            _ => false,
        };
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "...";
}
