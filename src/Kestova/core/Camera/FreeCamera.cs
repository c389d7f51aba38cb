using Kestova.Platform.Cameras;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Tweening;

namespace Kestova;

/// <summary>
/// The home scene's camera rig: the player drags it, it stays inside the map, and it moves and zooms on game time
/// to frame the pet. Its virtual camera carries the lens the main camera follows; on a screen narrower than about
/// 9:16 the lens grows at start so that the visible width stays 1.1244 × the scene's lens size. The rig is
/// clamped each frame in the late update, after the drags and the tweens have moved it.
/// </summary>
public sealed class FreeCamera : TouchDragCamera
{
    public const float VisibleWidthFactor = 1.1244f;
    public const float MoveSeconds = 0.5f;

    /// <summary>Editor value: the area the camera may show.</summary>
    public Shape2D? _boundCollider;

    /// <summary>Editor value: the zoomed-in lens size.</summary>
    public float _minOrthographicSize;

    /// <summary>Editor value: the normal lens size.</summary>
    public float _maxOrthographicSize;

    private Camera? _mainCamera;
    private VirtualCamera? _vCamera;
    private float minBoundsX;
    private float maxBoundsX;
    private float minBoundsY;
    private float maxBoundsY;
    private float fromValue = 60f;
    private float endValue = 20f;
    private float duration = 0.5f;
    private AxisBox _mapBounds;
    private Tween? _tweenScale;
    private Tween? _tweenMove;
    private Vector3 _origPos;
    private float _sensitivity = 1f;

    public (float MinX, float MaxX, float MinY, float MaxY) Bounds => (minBoundsX, maxBoundsX, minBoundsY, maxBoundsY);

    /// <summary>Where <see cref="MoveCameraToOriginalPos"/> goes back to.</summary>
    public Vector3 OriginalPosition => _origPos;

    /// <summary>Whether a move started by <see cref="MoveCamera"/> or <see cref="MoveCameraToOriginalPos"/> is still under way.</summary>
    public bool IsMoving => _tweenMove is { IsPlaying: true };

    /// <summary>Frames a point: it becomes the new origin, and the rig moves to its x and y over 0.5 s.</summary>
    public void MoveCamera(Vector3 targetPos)
    {
        _origPos = new Vector3(targetPos.x, targetPos.y, _origPos.z);
        var z = Transform.LocalPosition.z;
        _tweenMove = Transform.LocalMoveTo(new Vector3(targetPos.x, targetPos.y, z), MoveSeconds);
    }

    public void MoveCameraToOriginalPos() => _tweenMove = Transform.LocalMoveTo(_origPos, MoveSeconds);

    /// <summary>Tweens the lens from the normal to the zoomed-in size, then calls <paramref name="onComplete"/>.</summary>
    public void ZoomInCamera(Action? onComplete) => Zoom(_maxOrthographicSize, _minOrthographicSize, onComplete);

    public void ZoomOutCamera() => Zoom(_minOrthographicSize, _maxOrthographicSize, null);

    /// <summary>Dragging does nothing until <see cref="StartMoveCamera"/>.</summary>
    public void StopMoveCamera() => Sensitivity = 0f;

    public void StartMoveCamera() => Sensitivity = _sensitivity;

    protected override void OnStart()
    {
        _mainCamera = SceneObject.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        _vCamera = GetComponent<VirtualCamera>();
        if (_boundCollider != null) _mapBounds = _boundCollider.Bounds;
        var size = _vCamera?.Lens.OrthographicSize ?? 0f;
        var aspect = _mainCamera?.Aspect ?? Screen.Aspect;
        if (_vCamera != null && 2f * size * aspect < VisibleWidthFactor * size) _vCamera.Lens.OrthographicSize = VisibleWidthFactor * size / (2f * aspect);
        // The range is symmetric about the origin and uses the scene's lens size.
        maxBoundsX = _mapBounds.Max.x - size * aspect;
        minBoundsX = -maxBoundsX;
        maxBoundsY = _mapBounds.Max.y - size;
        minBoundsY = -maxBoundsY;
        _origPos = Transform.LocalPosition;
        _sensitivity = Sensitivity;
    }

    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(ClampAxis(p.x, minBoundsX, maxBoundsX), ClampAxis(p.y, minBoundsY, maxBoundsY), p.z);
    }

    protected override void OnDestroyed()
    {
        if (_tweenMove is { IsPlaying: true }) _tweenMove.Kill();
    }

    // A map narrower than the view has no room to move in: the rig stays at the middle of the range.
    private static float ClampAxis(float value, float min, float max) => min > max ? (min + max) / 2f : EngineMath.Clamp(value, min, max);

    private void Zoom(float from, float to, Action? onComplete)
    {
        if (_tweenScale is { IsActive: true })
        {
            _tweenScale.Complete();
            _tweenScale.Kill();
        }

        fromValue = from;
        endValue = to;
        _tweenScale = Tweens.To(() => fromValue, v => fromValue = v, endValue, duration).SetTarget(this)
            .OnUpdate(() => SetLens(fromValue))
            .OnComplete(() =>
            {
                SetLens(endValue);
                onComplete?.Invoke();
            });
    }

    private void SetLens(float size)
    {
        if (_vCamera != null) _vCamera.Lens.OrthographicSize = size;
    }
}

/// <summary>Places its object from the screen's size in pixels when it starts: (−width / 100, height / 100), z kept.</summary>
public sealed class CameraPositionFix : SceneBehaviour
{
    protected override void OnStart()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(-Screen.Width / 100f, Screen.Height / 100f, p.z);
    }
}
