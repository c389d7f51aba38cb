using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Cameras;

/// <summary>The lens a virtual camera gives the camera that follows it.</summary>
public struct LensSettings
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize;
}

/// <summary>
/// A camera that is not drawn with: a place and a lens. Each frame, after the late update, every camera with a
/// <see cref="VirtualCameraFollower"/> takes the position and the lens of the live virtual camera of the highest
/// priority (of equal ones, the one enabled last).
/// </summary>
public sealed class VirtualCamera : SceneBehaviour
{
    public LensSettings Lens = new() { OrthographicSize = 5f };

    public int Priority { get; set; } = 10;

    internal int EnableSeq;

    protected internal override void OnEnabled() => VirtualCameraSystem.Of(EngineRuntime.Current).Add(this);

    protected internal override void OnDisabled() => VirtualCameraSystem.Of(EngineRuntime.Current).Remove(this);
}

/// <summary>Makes the camera on its object follow the live virtual camera.</summary>
public sealed class VirtualCameraFollower : SceneBehaviour
{
    protected internal override void OnEnabled() => VirtualCameraSystem.Of(EngineRuntime.Current).Add(this);

    protected internal override void OnDisabled() => VirtualCameraSystem.Of(EngineRuntime.Current).Remove(this);
}

/// <summary>Copies the live virtual camera to the following cameras of a runtime, in the late framework phase.</summary>
public sealed class VirtualCameraSystem : IFrameUpdater
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<VirtualCameraFollower> _followers = new();
    private bool _registered;
    private int _seq;

    public static VirtualCameraSystem Of(EngineRuntime runtime)
    {
        var system = runtime.GetService<VirtualCameraSystem>();
        if (!system._registered)
        {
            system._registered = true;
            runtime.AddUpdater(FramePhase.LateFramework, -10, system);
        }

        return system;
    }

    /// <summary>The virtual camera the followers take after, or none.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in _cameras)
            {
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableSeq > best.EnableSeq)) best = c;
            }

            return best;
        }
    }

    public void OnFrame(FrameClock clock)
    {
        var live = Live;
        if (live == null) return;
        var position = live.Transform.Position;
        foreach (var follower in _followers)
        {
            var camera = follower.GetComponent<Camera>();
            if (camera == null) continue;
            camera.OrthographicSize = live.Lens.OrthographicSize;
            camera.Transform.Position = position;
        }
    }

    internal void Add(VirtualCamera camera)
    {
        camera.EnableSeq = ++_seq;
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Add(VirtualCameraFollower follower)
    {
        if (!_followers.Contains(follower)) _followers.Add(follower);
    }

    internal void Remove(VirtualCameraFollower follower) => _followers.Remove(follower);
}
