using System.Collections.Concurrent;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Sdk.Ads;

/// <summary>
/// Carries the ad service's callbacks to the main thread of one runtime. A callback raised on the main thread
/// while a receiver is alive and nothing waits is delivered at once; any other (raised on the service's own
/// thread, or before a receiver exists) waits for the receiver's next delivery, in the order raised.
/// </summary>
internal sealed class AdCallbackRelay
{
    private readonly EngineRuntime _runtime;
    private readonly ConcurrentQueue<(string What, Action Deliver)> _pending = new();
    private readonly List<AdEventReceiver> _receivers = new();

    private AdCallbackRelay(EngineRuntime runtime) => _runtime = runtime;

    public int PendingCount => _pending.Count;

    public static AdCallbackRelay Of(EngineRuntime runtime) => RuntimeServices.GetOrCreate(runtime, static rt => new AdCallbackRelay(rt));

    /// <summary>A callback raised where the caller is: at once on the main thread when nothing is waiting, else queued.</summary>
    public void Raise(string what, Action deliver)
    {
        if (_runtime.IsOnMainThread && _pending.IsEmpty && CurrentReceiver() != null)
        {
            Deliver(what, deliver);
            return;
        }

        _pending.Enqueue((what, deliver));
    }

    /// <summary>A callback raised on the service's own thread: it reaches the game at the receiver's next delivery.</summary>
    public void Post(string what, Action deliver) => _pending.Enqueue((what, deliver));

    internal void Attach(AdEventReceiver receiver)
    {
        if (!_receivers.Contains(receiver)) _receivers.Add(receiver);
    }

    internal void Detach(AdEventReceiver receiver) => _receivers.Remove(receiver);

    internal bool IsCurrent(AdEventReceiver receiver) => ReferenceEquals(CurrentReceiver(), receiver);

    /// <summary>Delivers what was waiting when the delivery began; callbacks raised meanwhile wait for the next one.</summary>
    internal void DeliverPending()
    {
        for (var n = _pending.Count; n > 0 && _pending.TryDequeue(out var item); n--) Deliver(item.What, item.Deliver);
    }

    private AdEventReceiver? CurrentReceiver()
    {
        for (var i = _receivers.Count - 1; i >= 0; i--)
        {
            if (Component.IsLive(_receivers[i]) && _receivers[i].IsActiveAndEnabled) return _receivers[i];
        }

        return null;
    }

    private void Deliver(string what, Action deliver)
    {
        try
        {
            deliver();
        }
        catch (Exception ex)
        {
            _runtime.ReportException(ex, $"the ad callback {what}");
        }
    }
}
