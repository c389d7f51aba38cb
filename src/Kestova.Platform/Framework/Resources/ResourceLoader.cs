using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Resources;

/// <summary>Called when an asset has loaded, on a later frame than the request.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

/// <summary>Called when an asset could not be loaded, on a later frame than the request.</summary>
public delegate void LoadAssetFailureCallback(string assetName, AssetLoadStatus status, string errorMessage, object? userData);

/// <summary>The callbacks of one asset load.</summary>
public sealed class LoadAssetCallbacks
{
    public LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback? failure = null)
    {
        Success = success ?? throw new ArgumentNullException(nameof(success));
        Failure = failure;
    }

    public LoadAssetSuccessCallback Success { get; }

    public LoadAssetFailureCallback? Failure { get; }
}

/// <summary>Where the resources of a run come from.</summary>
public enum ResourceMode
{
    Unspecified = 0,

    /// <summary>Every resource ships with the app.</summary>
    Package = 1,

    /// <summary>Resources are checked against a version list and updated before the game starts.</summary>
    Updatable = 2,

    /// <summary>Resources are updated while the game runs.</summary>
    UpdatableWhilePlaying = 3,
}

/// <summary>
/// Asynchronous loading of assets by path from the <see cref="AssetCatalog"/>. A load completes in the framework
/// work of a later frame than its request: requests due in a frame run by priority, highest first, and in
/// request order within a priority. The resource mode and the editor-resource switch are settings of the scene.
/// </summary>
public sealed partial class ResourceLoader : FrameworkModule
{
    private readonly List<Request> _pending = new();
    private readonly List<Request> _due = new();
    private long _sequence;

    /// <summary>The resource mode of the run; the app ships its resources by default.</summary>
    public ResourceMode ResourceMode { get; set; } = ResourceMode.Package;

    /// <summary>Whether resources are read as the editor reads them, skipping every version step.</summary>
    public bool EditorResourceMode { get; set; }

    public int LoadingAssetCount => _pending.Count;

    protected override int Order => FrameworkOrder.Resources;

    public bool HasAsset(string assetName) => AssetCatalog.Current.Contains(assetName);

    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData = null) =>
        LoadAsset(assetName, null, priority, callbacks, userData);

    /// <summary>Starts loading an asset; with <paramref name="assetType"/> an asset of another type fails the load.</summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        var clock = EngineRuntime.Current.Clock;
        _pending.Add(new Request(assetName ?? string.Empty, assetType, priority, callbacks, userData, clock.FrameCount, clock.RealTimeSinceStartupAsDouble, _sequence++));
    }

    /// <summary>Lets go of a loaded asset; assets are not reference counted here, so this only exists for symmetry.</summary>
    public void UnloadAsset(object asset)
    {
    }

    public override void OnFrame(FrameClock clock)
    {
        UpdateVersioning(clock);
        if (_pending.Count == 0) return;
        _due.Clear();
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Frame >= clock.FrameCount) continue;
            _due.Add(_pending[i]);
            _pending.RemoveAt(i);
        }

        _due.Sort(static (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence));
        var catalog = AssetCatalog.Current;
        foreach (var request in _due) Complete(catalog, request, clock);
        _due.Clear();
    }

    private static void Complete(AssetCatalog catalog, Request request, FrameClock clock)
    {
        var duration = (float)(clock.RealTimeSinceStartupAsDouble - request.StartTime);
        try
        {
            if (!catalog.TryLoad(request.AssetName, out var asset, out var status, out var error))
            {
                request.Callbacks.Failure?.Invoke(request.AssetName, status, error, request.UserData);
                return;
            }

            if (request.AssetType != null && !request.AssetType.IsInstanceOfType(asset))
            {
                request.Callbacks.Failure?.Invoke(request.AssetName, AssetLoadStatus.WrongType,
                    $"Asset '{request.AssetName}' is a {asset!.GetType().Name}, not a {request.AssetType.Name}.", request.UserData);
                return;
            }

            request.Callbacks.Success(request.AssetName, asset!, duration, request.UserData);
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.ReportException(ex, $"load callback of '{request.AssetName}'");
        }
    }

    private sealed record Request(
        string AssetName,
        Type? AssetType,
        int Priority,
        LoadAssetCallbacks Callbacks,
        object? UserData,
        int Frame,
        double StartTime,
        long Sequence);
}
