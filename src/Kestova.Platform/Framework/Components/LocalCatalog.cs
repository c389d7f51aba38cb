using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Framework.Components;

/// <summary>
/// Assets registered in memory under asset paths, handed out asynchronously: a load completes in the framework
/// phase of the frame after it was asked for (at the resources' place), by success or by failure for a path that
/// holds nothing. A load asked for during that completion waits for the next frame.
/// </summary>
public sealed class LocalCatalog<T> : IFrameUpdater where T : class
{
    private readonly Dictionary<string, T> _assets = new(StringComparer.Ordinal);
    private readonly List<Request> _requests = new();
    private readonly List<Request> _due = new();
    private EngineRuntime? _runtime;

    public int Count => _assets.Count;

    public IEnumerable<string> Paths => _assets.Keys;

    public void Register(string assetPath, T asset) => _assets[assetPath] = asset;

    public bool Unregister(string assetPath) => _assets.Remove(assetPath);

    public bool Contains(string assetPath) => _assets.ContainsKey(assetPath);

    public bool TryGet(string assetPath, out T? asset) => _assets.TryGetValue(assetPath, out asset);

    public void Load(string assetPath, Action<T> onLoaded, Action<string> onFailed)
    {
        var runtime = EngineRuntime.Current;
        if (!ReferenceEquals(_runtime, runtime))
        {
            _runtime = runtime;
            runtime.AddUpdater(FramePhase.Framework, FrameworkOrder.Resources, this);
        }

        _requests.Add(new Request(assetPath, runtime.Clock.FrameCount, onLoaded, onFailed));
    }

    public void OnFrame(FrameClock clock)
    {
        _due.Clear();
        for (var i = 0; i < _requests.Count; i++)
        {
            if (_requests[i].Frame < clock.FrameCount) _due.Add(_requests[i]);
        }

        if (_due.Count == 0) return;
        _requests.RemoveAll(r => r.Frame < clock.FrameCount);
        foreach (var r in _due)
        {
            try
            {
                if (_assets.TryGetValue(r.Path, out var asset)) r.OnLoaded(asset);
                else r.OnFailed($"No asset at '{r.Path}'.");
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"load of '{r.Path}'");
            }
        }

        _due.Clear();
    }

    private sealed record Request(string Path, int Frame, Action<T> OnLoaded, Action<string> OnFailed);
}
