/*
 * Keeps a ledger of asset loads and completes the step when it is settled. Begin subscribes,
 * clears the ledger and starts the loads; the event handlers only record each answer. OnUpdate
 * then has CheckLoads read the ledger, which either waits, hands the failed tables to Retry or
 * sets IsStepComplete. The collections are keyed by asset name, so a repeated load updates its old
 * entry.
 */
using Kestova.Definition;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Utils;

namespace Kestova.Procedure;

/// <summary>
/// Loads the eleven data tables (and the preloaded forms and templates, none in this game) and goes on to the
/// data initialisation once every one has loaded. Tables that fail are loaded again, once every outstanding
/// load has answered, a bounded number of times; then the player is asked to retry.
/// </summary>
public sealed class ProcedurePreload : StartupStepProcedure
{
    private readonly Dictionary<string, bool> _loadedFlag = new(StringComparer.Ordinal);
    /// <summary>
    /// Table name by asset name, kept because a failure is recorded under the asset name while
    /// loading again needs both.
    /// </summary>
    private readonly Dictionary<string, string> _tableNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Error message by asset name, for failures not yet handed to Retry.
    /// </summary>
    private readonly Dictionary<string, string> _failed = new(StringComparer.Ordinal);
    /// <summary>
    /// Failed tables already handed to Retry and not yet started again. CheckLoads counts them as
    /// answered, so the same failure is not reported at each update.
    /// </summary>
    private readonly List<string> _awaitingRetry = new();

    public ProcedurePreload()
        : base("Loading the data tables")
    {
    }

    /// <summary>Assets entered so far and whether each has loaded.</summary>
    public IReadOnlyDictionary<string, bool> LoadedFlags => _loadedFlag;

    protected override void Begin(StateMachine<ProcedureHost> fsm)
    {
        // Subscribed before the first load, so that an answer given during the call is heard too.
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        _loadedFlag.Clear();
        _tableNames.Clear();
        _failed.Clear();
        _awaitingRetry.Clear();
        PreloadResources();
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        // Runs before the base update, so that IsStepComplete already reflects the answers
        // received up to now.
        CheckLoads();
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
    }

    protected override void MoveOn(StateMachine<ProcedureHost> fsm) => ChangeState<ProcedureInitData>(fsm);

    // Every entered asset has answered: the failed tables go to the retry, else the step is complete.
    private void CheckLoads()
    {
        foreach (var (asset, loaded) in _loadedFlag)
        {
            // One asset that has neither loaded nor failed nor been set aside is enough to wait.
            // With three tables, one loaded, one failed and one outstanding, nothing is reported
            // until the third answers.
            if (!loaded && !_failed.ContainsKey(asset) && !_awaitingRetry.Contains(asset)) return;
        }

        if (_failed.Count > 0)
        {
            var error = string.Join("; ", _failed.Select(f => $"{f.Key}: {f.Value}"));
            // The names move over before Fail is called, because LoadFailedAgain takes its work
            // from _awaitingRetry.
            _awaitingRetry.AddRange(_failed.Keys);
            _failed.Clear();
            Retry.Fail(error, "UI/Startup/TablesFailed", LoadFailedAgain);
        }

        // Tables set aside for a retry hold the step back; with none, every entered asset has
        // loaded.
        IsStepComplete = _awaitingRetry.Count == 0;
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        base.OnLeave(fsm, isShutdown);
    }

    private void PreloadResources()
    {
        foreach (var name in AssetUtil.GetDataTableNames()) LoadDataTable(name, AssetUtil.GetDataTableAsset(name, true));
        foreach (var name in AssetUtil.GetPreloadUIs()) LoadAsset(AssetUtil.GetUIFormAsset(name));
        foreach (var name in AssetUtil.GetPreloadPrefabs()) LoadAsset(AssetUtil.GetPrefabAsset(name));
    }

    private void LoadFailedAgain()
    {
        // Works on a copy and empties the list first, so the tables count as outstanding again
        // while they load.
        var again = _awaitingRetry.ToArray();
        _awaitingRetry.Clear();
        foreach (var asset in again) LoadDataTable(_tableNames[asset], asset);
    }

    private void LoadDataTable(string name, string asset)
    {
        // Entered as not loaded before the load starts; a success reported during the call would
        // otherwise be overwritten.
        _loadedFlag[asset] = false;
        _tableNames[asset] = name;
        GameEntry.DataTable.LoadDataTable(name, asset, this);
    }

    private void LoadAsset(string asset)
    {
        _loadedFlag[asset] = false;
        GameEntry.Resource.LoadAsset(asset, Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks((name, _, _, _) => _loadedFlag[name] = true));
    }

    private void OnLoadDataTableSuccess(object? sender, BusEventArgs e)
    {
        var args = (LoadDataTableSuccessEventArgs)e;
        // Loads started by others carry different user data and must not enter this ledger.
        if (!ReferenceEquals(args.UserData, this)) return;
        _loadedFlag[args.DataTableAssetName] = true;
    }

    private void OnLoadDataTableFailure(object? sender, BusEventArgs e)
    {
        var args = (LoadDataTableFailureEventArgs)e;
        if (!ReferenceEquals(args.UserData, this)) return;
        _failed[args.DataTableAssetName] = args.ErrorMessage;
    }
}
