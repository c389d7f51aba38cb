using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.DataTables;

/// <summary>
/// The data tables of the run, keyed by row type and name (the empty name is a row type's default table).
/// One row type may back several named tables.
/// </summary>
public sealed class DataTableManager : FrameworkComponent
{
    private readonly Dictionary<(Type RowType, string Name), DataTableBase> _tables = new();

    public int Count => _tables.Count;

    public bool HasDataTable<T>(string name = "") where T : DataRowBase => _tables.ContainsKey((typeof(T), name ?? string.Empty));

    public bool HasDataTable(Type rowType, string name = "") => _tables.ContainsKey((rowType, name ?? string.Empty));

    public DataTable<T>? GetDataTable<T>(string name = "") where T : DataRowBase, new() =>
        _tables.GetValueOrDefault((typeof(T), name ?? string.Empty)) as DataTable<T>;

    public DataTableBase? GetDataTable(Type rowType, string name = "") => _tables.GetValueOrDefault((rowType, name ?? string.Empty));

    public DataTableBase[] GetAllDataTables() => _tables.Values.ToArray();

    public DataTable<T> CreateDataTable<T>(string name = "") where T : DataRowBase, new() => (DataTable<T>)CreateDataTable(typeof(T), name);

    /// <summary>Creates an empty table of a row type and name; a table that already exists is an error.</summary>
    public DataTableBase CreateDataTable(Type rowType, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rowType);
        name ??= string.Empty;
        if (!typeof(DataRowBase).IsAssignableFrom(rowType) || rowType.IsAbstract || rowType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{rowType.FullName} is not a data-row class with a public constructor.", nameof(rowType));
        }

        if (_tables.ContainsKey((rowType, name))) throw new InvalidOperationException($"The data table '{rowType.FullName}' named '{name}' already exists.");
        var table = (DataTableBase)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(rowType), name)!;
        _tables[(rowType, name)] = table;
        return table;
    }

    public bool DestroyDataTable<T>(string name = "") where T : DataRowBase => _tables.Remove((typeof(T), name ?? string.Empty));

    public bool DestroyDataTable(Type rowType, string name = "") => _tables.Remove((rowType, name ?? string.Empty));
}
