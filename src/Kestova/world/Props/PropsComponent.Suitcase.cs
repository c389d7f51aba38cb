using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Settings;
using Kestova.Utils;

namespace Kestova.Props;

/// <summary>
/// The packed suitcase (saved for the next trip) and the trip suitcase (taken on the current or last trip), each
/// a saved list of guids per kind with one item record per guid; a list or record that does not read is repaired.
/// </summary>
public sealed partial class PropsComponent
{
    /// <summary>The kinds in the order the suitcase lists are read and moved.</summary>
    private static readonly PropsType[] SuitcaseKinds = { PropsType.Ticket, PropsType.Food, PropsType.Toy };

    private List<SuitcasePropsInfo>? _suitcasePropsInfos;
    private List<SuitcasePropsInfo> _suitcaseUsingPropsInfos = new();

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

    private static string RecordKey(PropsType type, string guid) => string.Format(CultureInfo.InvariantCulture, Constant.SuitcasePropsKey, KindText(type), guid);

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

    /// <summary>
    /// A saved list of guids; null when absent. A list that does not parse is kept aside, told, and reset to an
    /// empty one.
    /// </summary>
    private static List<string>? ReadGuidList(string key)
    {
        if (!Setting.HasSetting(key)) return null;
        var (list, problem) = ReadJson<List<string>>(key);
        if (list == null)
        {
            Setting.KeepUnreadable(key, "list of item ids", problem, "it is reset to an empty list");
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

            var (info, problem) = ReadJson<SuitcasePropsInfo>(recordKey);
            if (info == null || !ItemExists(kind, info.PropsId))
            {
                // A record that does not parse is kept aside under a key of its own before its own key goes.
                if (info == null) Setting.KeepUnreadable(recordKey, "suitcase record", problem, $"it is dropped from '{listKey}'");
                else KestovaLogger.LogWarning(TAG, $"The suitcase record '{recordKey}' names {KindText(kind)} {info.PropsId}, which no longer exists; it is dropped from '{listKey}'.");
                Setting.RemoveSetting(recordKey);
                continue;
            }

            info.Guid ??= string.Empty;

            if (isPacked) info.IsPutSuccess = true;
            into.Add(info);
            kept.Add(guid);
        }

        if (kept.Count != guids.Count) Setting.SetObject(listKey, kept);
    }

    // A saved JSON value, or null with why it does not read.
    private static (T? Value, string Problem) ReadJson<T>(string key) where T : class
    {
        try
        {
            return JsonText.ToObject<T>(Setting.GetString(key, string.Empty)) is { } value ? (value, "") : (null, "it reads as null");
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            return (null, ex.Message);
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
}
