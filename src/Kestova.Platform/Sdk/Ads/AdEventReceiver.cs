using Kestova.Platform.Dispatch;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Sdk.Ads;

/// <summary>
/// The scene behaviour through which the ad service's callbacks reach the game on the main thread. While it is
/// alive and enabled it delivers the waiting callbacks once per frame, in the Dispatch phase after the
/// dispatcher's drain, so work that a callback hands to the dispatcher runs on the next frame.
/// </summary>
public sealed class AdEventReceiver : SceneBehaviour, IFrameUpdater
{
    private AdCallbackRelay? _relay;

    void IFrameUpdater.OnFrame(FrameClock clock)
    {
        if (_relay != null && _relay.IsCurrent(this)) _relay.DeliverPending();
    }

    protected internal override void OnEnabled()
    {
        var runtime = SceneObject.Runtime;
        _relay = AdCallbackRelay.Of(runtime);
        _relay.Attach(this);
        runtime.AddUpdater(FramePhase.Dispatch, DispatchOrder.SdkCallbacks, this);
    }

    protected internal override void OnDisabled()
    {
        _relay?.Detach(this);
        SceneObject.Runtime.RemoveUpdater(FramePhase.Dispatch, this);
    }
}
