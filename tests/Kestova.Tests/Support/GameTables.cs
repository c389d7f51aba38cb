using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Events;
using Kestova.Utils;

namespace Kestova.Tests.Support;

/// <summary>Loads the eleven tables of the game in a host as the preload does, from their binary assets.</summary>
public static class GameTables
{
    /// <summary>Loads every table and steps until each has raised its event; returns the events' texts by asset.</summary>
    public static Dictionary<string, string> LoadAll(GameHost game)
    {
        var heard = new Dictionary<string, string>();
        var userData = new object();
        void OnSuccess(object? sender, BusEventArgs e)
        {
            var s = (LoadDataTableSuccessEventArgs)e;
            if (ReferenceEquals(s.UserData, userData)) heard[s.DataTableAssetName] = "success";
        }

        void OnFailure(object? sender, BusEventArgs e)
        {
            var f = (LoadDataTableFailureEventArgs)e;
            if (ReferenceEquals(f.UserData, userData)) heard[f.DataTableAssetName] = "failure: " + f.ErrorMessage;
        }

        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnSuccess);
        GameEntry.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, OnFailure);
        var names = AssetUtil.GetDataTableNames();
        foreach (var name in names) GameEntry.DataTable.LoadDataTable(name, AssetUtil.GetDataTableAsset(name, true), userData);
        game.Host.RunUntilByGameClock(() => heard.Count == names.Count, 5f);
        GameEntry.Event.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnSuccess);
        GameEntry.Event.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnFailure);
        return heard;
    }

    public static IReadOnlyList<T> Rows<T>() where T : DataRowBase, new() => GameEntry.DataTable.GetDataTable<T>()!.GetAllDataRows();
}
