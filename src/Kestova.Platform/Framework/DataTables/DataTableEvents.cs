using Kestova.Platform.Framework.Events;

namespace Kestova.Platform.Framework.DataTables;

/// <summary>A data table has been read; queued on the bus with the reader's user data.</summary>
public sealed class LoadDataTableSuccessEventArgs : BusEventArgs<LoadDataTableSuccessEventArgs>
{
    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds of real time from the read request to the table's rows.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static LoadDataTableSuccessEventArgs Create(string dataTableAssetName, float duration, object? userData)
    {
        var e = Acquire();
        e.DataTableAssetName = dataTableAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataTableAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A data table could not be read; queued on the bus with the reader's user data and the reason.</summary>
public sealed class LoadDataTableFailureEventArgs : BusEventArgs<LoadDataTableFailureEventArgs>
{
    public string DataTableAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static LoadDataTableFailureEventArgs Create(string dataTableAssetName, string errorMessage, object? userData)
    {
        var e = Acquire();
        e.DataTableAssetName = dataTableAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataTableAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
