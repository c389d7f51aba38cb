using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Framework.DataTables;

/// <summary>
/// A data table of one row type and name. <see cref="ReadData"/> loads its asset through the resource component
/// and parses it; the rows replace the old ones only when every row has been read, and the outcome is raised
/// on the bus as a load-success or load-failure event with the caller's user data.
/// </summary>
public abstract class DataTableBase
{
    protected DataTableBase(Type rowType, string name)
    {
        RowType = rowType;
        Name = name;
    }

    public Type RowType { get; }

    /// <summary>The table's name inside its row type; empty for the default table.</summary>
    public string Name { get; }

    /// <summary>"RowType" or "RowType.Name".</summary>
    public string FullName => Name.Length == 0 ? RowType.FullName ?? RowType.Name : $"{RowType.FullName}.{Name}";

    public abstract int Count { get; }

    public bool IsLoading { get; private set; }

    /// <summary>Starts reading the table from an asset: ".bytes" assets hold binary rows, others text lines.</summary>
    public void ReadData(string dataTableAssetName, int priority, object? userData)
    {
        var resources = ComponentRegistry.Get<ResourceLoader>() ?? throw new InvalidOperationException("No resource component is running.");
        IsLoading = true;
        resources.LoadAsset(dataTableAssetName, typeof(TextAsset), priority, new LoadAssetCallbacks(OnAssetLoaded, OnAssetFailed), userData);
    }

    /// <summary>Replaces the rows with the rows of a whole binary table; throws with the reason when a row is bad.</summary>
    public abstract void ParseBinary(byte[] bytes, object? userData);

    /// <summary>Replaces the rows with the rows of a text table, one a line (blank lines and "#" lines are skipped).</summary>
    public abstract void ParseText(string text, object? userData);

    private void OnAssetLoaded(string assetName, object asset, float duration, object? userData)
    {
        IsLoading = false;
        var bytes = ((TextAsset)asset).Bytes;
        try
        {
            if (assetName.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase)) ParseBinary(bytes, userData);
            else ParseText(((TextAsset)asset).Text, userData);
        }
        catch (Exception ex)
        {
            Fail(assetName, $"Data table '{FullName}' from '{assetName}' is not valid: {ex.Message}", userData);
            return;
        }

        var bus = ComponentRegistry.Get<EventBus>();
        bus?.Fire(this, LoadDataTableSuccessEventArgs.Create(assetName, duration, userData));
    }

    private void OnAssetFailed(string assetName, AssetLoadStatus status, string errorMessage, object? userData)
    {
        IsLoading = false;
        Fail(assetName, $"Data table '{FullName}' could not load '{assetName}' ({status}): {errorMessage}", userData);
    }

    private void Fail(string assetName, string message, object? userData)
    {
        EngineLog.Warning(message);
        var bus = ComponentRegistry.Get<EventBus>();
        bus?.Fire(this, LoadDataTableFailureEventArgs.Create(assetName, message, userData));
    }
}

/// <summary>A data table of <typeparamref name="T"/> rows: lookup by id and the rows in file order.</summary>
public sealed class DataTable<T> : DataTableBase where T : DataRowBase, new()
{
    private List<T> _rows = new();
    private Dictionary<int, T> _byId = new();

    public DataTable(string name) : base(typeof(T), name)
    {
    }

    public override int Count => _rows.Count;

    public T? this[int id] => GetDataRow(id);

    public bool HasDataRow(int id) => _byId.ContainsKey(id);

    /// <summary>The row with that id, or null.</summary>
    public T? GetDataRow(int id) => _byId.GetValueOrDefault(id);

    /// <summary>The rows in the order of the table's file.</summary>
    public IReadOnlyList<T> GetAllDataRows() => _rows;

    /// <summary>The first row in file order that matches, or null.</summary>
    public T? GetDataRow(Predicate<T> match)
    {
        foreach (var row in _rows)
        {
            if (match(row)) return row;
        }

        return null;
    }

    public override void ParseBinary(byte[] bytes, object? userData)
    {
        var rows = new List<T>();
        var byId = new Dictionary<int, T>();
        var position = 0;
        while (position < bytes.Length)
        {
            var at = position;
            var length = ReadRowLength(bytes, ref position);
            if (length > bytes.Length - position)
            {
                throw new DataRowFormatException($"row {rows.Count + 1} at byte {at} claims {length} bytes, only {bytes.Length - position} are left");
            }

            var row = new T();
            try
            {
                if (!row.ParseDataRow(bytes, position, length, userData)) throw new DataRowFormatException("its row class refused it");
            }
            catch (Exception ex)
            {
                throw new DataRowFormatException($"row {rows.Count + 1} at byte {at}: {ex.Message}");
            }

            Add(rows, byId, row, $"row {rows.Count + 1}");
            position += length;
        }

        Commit(rows, byId);
    }

    public override void ParseText(string text, object? userData)
    {
        var rows = new List<T>();
        var byId = new Dictionary<int, T>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            var row = new T();
            try
            {
                if (!row.ParseDataRow(line, userData)) throw new DataRowFormatException("its row class refused it");
            }
            catch (Exception ex)
            {
                throw new DataRowFormatException($"line {i + 1}: {ex.Message}");
            }

            Add(rows, byId, row, $"line {i + 1}");
        }

        Commit(rows, byId);
    }

    private static void Add(List<T> rows, Dictionary<int, T> byId, T row, string where)
    {
        if (!byId.TryAdd(row.Id, row)) throw new DataRowFormatException($"{where} repeats the id {row.Id}");
        rows.Add(row);
    }

    private void Commit(List<T> rows, Dictionary<int, T> byId)
    {
        _rows = rows;
        _byId = byId;
    }

    private static int ReadRowLength(byte[] bytes, ref int position)
    {
        var reader = new BinaryRowReader(bytes, position, bytes.Length - position);
        var length = reader.ReadInt();
        if (length < 0) throw new DataRowFormatException($"a row length at byte {position} is negative");
        position += reader.Position;
        return length;
    }
}
