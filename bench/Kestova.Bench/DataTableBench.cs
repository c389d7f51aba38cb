/*
 * Times three costs of the data tables: loading them through the resource component, parsing their
 * bytes alone, and finding one row by id. Setup boots a host with the event bus, the loader and
 * the manager, then runs the load benchmark once, which fills the tables the other two work on.
 * The load resets a shared counter, and the success handler raises it while the host steps.
 */
using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Hosting;
using Kestova.Utils;

namespace Kestova.Bench;

/// <summary>Loading the eleven tables from their binary assets, and looking a row up by id.</summary>
[MemoryDiagnoser]
public class DataTableBench
{
    private SteppedHost _host = null!;
    private DataTableManager _tables = null!;
    private List<(DataTableBase Table, byte[] Bytes)> _inMemory = null!;
    private DataTable<DRSortingLevelConfig> _levels = null!;
    private int _loaded;
    private int _id;

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions
        {
            Boot = runtime =>
            {
                var obj = new SceneObject("Framework", runtime.BootScene);
                obj.AddComponent<EventBus>();
                obj.AddComponent<ResourceLoader>();
                obj.AddComponent<DataTableManager>();
            },
        });
        _tables = ComponentRegistry.Get<DataTableManager>()!;
        ComponentRegistry.Get<EventBus>()!.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, _) => _loaded++);
        LoadAllTablesFromAssets();
        if (_loaded != 11) throw new InvalidOperationException($"only {_loaded} of 11 tables loaded from {ContentRoot.Path}");
        // Each table is paired with its file by row type name, so SortingLevelConfig finds the
        // table whose rows are DRSortingLevelConfig; Single throws when none or several match.
        _inMemory = AssetUtil.GetDataTableNames()
            .Select(n => (_tables.GetAllDataTables().Single(t => t.RowType.Name == "DR" + n), File.ReadAllBytes(ContentRoot.Resolve(AssetUtil.GetDataTableAsset(n, true))!)))
            .ToList();
        _levels = _tables.GetDataTable<DRSortingLevelConfig>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The preload's road: eleven reads through the resource component, two frames, eleven success events.</summary>
    [Benchmark]
    public int LoadAllTablesFromAssets()
    {
        _loaded = 0;
        foreach (var name in AssetUtil.GetDataTableNames()) _tables.LoadDataTable(name, AssetUtil.GetDataTableAsset(name, true), this);
        // The loads complete and their success events arrive during these frames, so the count is
        // read only afterwards.
        _host.Step(2);
        return _loaded;
    }

    /// <summary>Only the parse of the eleven tables' bytes into rows.</summary>
    [Benchmark]
    public int ParseAllTablesFromBytes()
    {
        var rows = 0;
        foreach (var (table, bytes) in _inMemory)
        {
            table.ParseBinary(bytes, null);
            rows += table.Count;
        }

        return rows;
    }

    [Benchmark]
    public int RowLookupById()
    {
        // Ids run from 1 to 500 and wrap: 0 gives 1, 499 gives 500, 500 gives 1. The table must
        // hold each of them, because the row is used without a null check.
        _id = _id % 500 + 1;
        return _levels.GetDataRow(_id)!.BucketNum;
    }
}
