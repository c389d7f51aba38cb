/*
 * Runs the resource download and shows how far it has come. OnEnter takes the count and the total
 * size from the state machine's data, subscribes to the update events and calls
 * StartUpdateResources, which may first wait for the player's consent. The event handlers keep one
 * UpdateLengthData per resource, and RefreshProgress adds them up for the page.
 * OnUpdateResourcesComplete ends the run: success raises a flag that OnUpdate turns into the
 * change to ProcedurePreload, failure offers the way back to ProcedureCheckResources.
 */
using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.StateMachines;
using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova.Procedure;

/// <summary>The bytes received so far of one resource being updated.</summary>
public sealed class UpdateLengthData
{
    public UpdateLengthData(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Starts again at 0 with each new attempt and ends at the compressed length, the same measure
    /// as the total.
    /// </summary>
    public int Length { get; set; }
}

/// <summary>
/// Downloads the resources the check found, showing the progress on a copy of the loading page. On a mobile
/// data network it asks first. An update that could not fetch every resource (each was tried several times by
/// the resource component) is not taken for done: the player is asked to retry, which checks the resources
/// again and fetches what is still missing.
/// </summary>
public sealed class ProcedureUpdateResources : ProcedureState
{
    private readonly List<UpdateLengthData> _updateLengthData = new();
    private bool _updateResourcesComplete;
    private int _updateCount;
    private long _updateTotalCompressedLength;
    private int _updateSuccessCount;
    /// <summary>
    /// OnEnter does not reset it, so a player who agreed once is not asked again when a retry leads
    /// back into this state.
    /// </summary>
    private bool _mobileDataAccepted;
    private LoadingPage? _updateResourceForm;
    /// <summary>
    /// Set only between OnEnter and OnLeave; null tells a late completion callback that the state
    /// has been left.
    /// </summary>
    private StateMachine<ProcedureHost>? _fsm;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        _fsm = fsm;
        _updateResourcesComplete = false;
        _updateSuccessCount = 0;
        // The count and the total must have been stored before this state is entered. Each is
        // removed once read, so that no old figure stays behind for a later round.
        _updateCount = fsm.GetData<int>(ProcedureCheckResources.UpdateResourceCountKey);
        fsm.RemoveData(ProcedureCheckResources.UpdateResourceCountKey);
        _updateTotalCompressedLength = fsm.GetData<long>(ProcedureCheckResources.UpdateResourceTotalCompressedLengthKey);
        fsm.RemoveData(ProcedureCheckResources.UpdateResourceTotalCompressedLengthKey);
        _updateLengthData.Clear();
        // Subscribed before the update starts, so that its first events are counted.
        GameEntry.Event.Subscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        GameEntry.Event.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        GameEntry.Event.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        GameEntry.Event.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        StartUpdateResources();
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (_updateResourcesComplete) ChangeState<ProcedurePreload>(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        GameEntry.Event.Unsubscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        GameEntry.Event.Unsubscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        GameEntry.Event.Unsubscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        StartupPrompt.Close();
        // The page may have been destroyed elsewhere already, hence the test for IsAlive.
        if (_updateResourceForm != null && _updateResourceForm.IsAlive) SceneObject.Destroy(_updateResourceForm.SceneObject);
        _updateResourceForm = null;
        _fsm = null;
        base.OnLeave(fsm, isShutdown);
    }

    /// <summary>A length as the progress text shows it: whole bytes below 1 KB, else two decimals of the largest unit that fits.</summary>
    public static string GetByteLengthString(long byteLength)
    {
        string[] units = { "KB", "MB", "GB", "TB", "PB" };
        if (byteLength < 1024L) return string.Format(CultureInfo.CurrentCulture, "{0} Bytes", byteLength);
        // The unit grows by 1024 until the length is below the next one. 1536 is below 1024 *
        // 1024, so it gives 1536 / 1024 = 1.50 KB; 5242880 passes KB and gives 5.00 MB. After PB
        // the unit stands at one EB, which the last line uses.
        var unit = 1024d;
        foreach (var name in units)
        {
            if (byteLength < unit * 1024d) return string.Format(CultureInfo.CurrentCulture, "{0} {1}", (byteLength / unit).ToString("F2", CultureInfo.CurrentCulture), name);
            unit *= 1024d;
        }

        return string.Format(CultureInfo.CurrentCulture, "{0} EB", (byteLength / unit).ToString("F2", CultureInfo.CurrentCulture));
    }

    private void StartUpdateResources()
    {
        // The connection is read at each call. The prompt's first action calls this method again,
        // so a player who has left mobile data meanwhile goes straight to the download, while one
        // still on it is asked again. The second action records the consent first, which lets the
        // new call pass this test.
        if (AppServices.Connection == NetworkConnection.MobileData && !_mobileDataAccepted)
        {
            KestovaLogger.Log(Constant.ProcedureData.ProcedureTAG, "The device is on mobile data; the update waits for the player.");
            StartupPrompt.Show("UI/Startup/MobileData", StartUpdateResources, new object?[] { GetByteLengthString(_updateTotalCompressedLength) },
                "UI/Startup/DownloadAnyway", () =>
                {
                    _mobileDataAccepted = true;
                    StartUpdateResources();
                });
            return;
        }

        if (_updateResourceForm == null) _updateResourceForm = SceneObject.Instantiate(LoadingPage.Template).GetComponent<LoadingPage>();
        GameEntry.Resource.UpdateResources(OnUpdateResourcesComplete);
    }

    private void OnUpdateResourcesComplete(bool result)
    {
        if (_fsm == null) return;
        if (result)
        {
            KestovaLogger.Log(Constant.ProcedureData.ProcedureTAG, "Every resource is updated.");
            _updateResourcesComplete = true;
            return;
        }

        // A local copy for the prompt's action, because OnLeave sets the field to null.
        var fsm = _fsm;
        KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, $"{GameEntry.Resource.UpdateWaitingCount} resource(s) could not be updated.");
        StartupPrompt.Show("UI/Startup/UpdateFailed", () =>
        {
            // The action may run after the state has changed; it then does nothing.
            if (fsm.CurrentState == this) ChangeState<ProcedureCheckResources>(fsm);
        });
    }

    private void OnResourceUpdateStart(object? sender, BusEventArgs e)
    {
        var args = (ResourceUpdateStartEventArgs)e;
        var entry = Find(args.Name);
        // A repeated attempt reuses its entry from 0, so the bytes of the broken attempt are not
        // counted twice.
        if (entry != null) entry.Length = 0;
        else _updateLengthData.Add(new UpdateLengthData(args.Name));
        RefreshProgress();
    }

    private void OnResourceUpdateChanged(object? sender, BusEventArgs e)
    {
        var args = (ResourceUpdateChangedEventArgs)e;
        var entry = Find(args.Name);
        if (entry != null) entry.Length = args.CurrentLength;
        RefreshProgress();
    }

    private void OnResourceUpdateSuccess(object? sender, BusEventArgs e)
    {
        var args = (ResourceUpdateSuccessEventArgs)e;
        var entry = Find(args.Name);
        // Sets the full compressed length, whatever the last change event reported, so a finished
        // resource counts whole.
        if (entry != null) entry.Length = args.CompressedLength;
        _updateSuccessCount++;
        RefreshProgress();
    }

    private void OnResourceUpdateFailure(object? sender, BusEventArgs e)
    {
        var args = (ResourceUpdateFailureEventArgs)e;
        // Further attempts remain, so the entry stays and the next start resets it. Only after the
        // last attempt is it removed, which takes its bytes out of the sum.
        if (args.RetryCount >= args.TotalRetryCount) return;
        var entry = Find(args.Name);
        if (entry != null) _updateLengthData.Remove(entry);
        RefreshProgress();
    }

    private UpdateLengthData? Find(string name) => _updateLengthData.Find(d => d.Name == name);

    private void RefreshProgress()
    {
        long received = 0;
        foreach (var entry in _updateLengthData) received += entry.Length;
        // With entries of 1024 and 512 bytes and a total of 6144, progress is 1536 / 6144 = 0.25,
        // shown as 25 percent. A total of 0 counts as finished, which also avoids a division by
        // zero.
        var progress = _updateTotalCompressedLength > 0 ? (float)received / _updateTotalCompressedLength : 1f;
        var text = string.Format(CultureInfo.CurrentCulture, "{0}/{1}, {2}/{3}, {4:P0}, {5}/s", _updateSuccessCount, _updateCount,
            GetByteLengthString(received), GetByteLengthString(_updateTotalCompressedLength), progress, GetByteLengthString((long)GameEntry.Download.CurrentSpeed));
        _updateResourceForm?.SetProgress(progress, text);
    }
}
