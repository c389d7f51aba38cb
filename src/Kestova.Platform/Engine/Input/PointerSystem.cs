using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;

namespace Kestova.Platform.Engine.Input;

/// <summary>
/// The pointer (one finger or the mouse) and the UI event system of a runtime. Presses, moves and releases are
/// queued and carried out in the input phase of the next frame, in order. Each is hit-tested against every
/// raycaster: the top-most hit is the one with the highest raycaster priority, then the highest sorting order,
/// then the latest in draw order. A press goes to the nearest press receiver at or above the hit (or the
/// nearest click receiver), a drag is captured by the nearest drag receiver for as long as the pointer is
/// down, and a click needs the release over the same click receiver without the pointer having moved
/// <see cref="DragThreshold"/> pixels or more from where it went down. Enter and exit follow the finger;
/// lifting it exits everything. A press off the screen is no press, as no finger can go down there: it hits
/// nothing and leaves the pointer up, so that it reaches neither the world nor what a form covering the screen
/// hides. The pointer's movements are held finite, however far apart its points.
/// </summary>
public sealed class PointerSystem : IFrameUpdater
{
    private readonly Queue<(PointerActionKind Kind, Vector2 Position)> _queue = new();
    private readonly List<IPointerRaycaster> _raycasters = new();
    private readonly List<PointerHit> _hits = new();
    private readonly PointerEventData _data = new();
    private readonly List<SceneObject> _newHover = new();
    private bool _registered;

    public PointerSystem()
    {
        _raycasters.Add(new CanvasRaycaster());
    }

    private enum PointerActionKind
    {
        Press,
        Move,
        Release,
    }

    /// <summary>The pointer system of the running runtime, hooked into its input phase.</summary>
    public static PointerSystem Current => Of(EngineRuntime.Current);

    /// <summary>Pixels the pointer may move after going down and still click.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected object (a focused input field, the last pressed control).</summary>
    public SceneObject? Selected { get; private set; }

    public bool IsPressed => _data.IsPressed;

    public Vector2 Position => _data.Position;

    /// <summary>Whether the pointer went down during this frame's input phase.</summary>
    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    /// <summary>How far the pointer moved while down during this frame's input phase, in screen pixels.</summary>
    public Vector2 FrameMove { get; private set; }

    /// <summary>Whether the last press (the one held now, or the one released last) went down over a UI object.</summary>
    public bool LastPressOnUI => _data.PressRaycast.Module is CanvasRaycaster;

    /// <summary>Fingers on the screen: 1 while the pointer is down, else 0.</summary>
    public int TouchCount => _data.IsPressed ? 1 : 0;

    /// <summary>The event data of the pointer, as its receivers see it.</summary>
    public PointerEventData EventData => _data;

    public static PointerSystem Of(EngineRuntime runtime)
    {
        var system = runtime.GetService<PointerSystem>();
        if (!system._registered)
        {
            system._registered = true;
            runtime.AddUpdater(FramePhase.Input, 0, system);
        }

        return system;
    }

    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void RemoveRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Queues a press at a screen point, which must be finite; one off the screen is no press.</summary>
    public void Press(Vector2 screenPoint) => _queue.Enqueue((PointerActionKind.Press, Finite(screenPoint)));

    /// <summary>Queues a move to a screen point, which must be finite; off the screen too, as a finger slides off its edge.</summary>
    public void Move(Vector2 screenPoint) => _queue.Enqueue((PointerActionKind.Move, Finite(screenPoint)));

    public void Release() => _queue.Enqueue((PointerActionKind.Release, default));

    /// <summary>A press and a release at the same point.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Press(screenPoint);
        Release();
    }

    /// <summary>A press at <paramref name="from"/>, moves in <paramref name="steps"/> even steps, and a release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) Move(FiniteMotion.Lerp(from, to, (float)i / steps));
        Release();
    }

    /// <summary>Everything under a screen point that the pointer could hit, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<PointerHit> results)
    {
        results.Clear();
        foreach (var raycaster in _raycasters) raycaster.Raycast(screenPoint, results);
        if (results.Count > 1) results.Sort(CompareHits);
    }

    /// <summary>The top-most object under a screen point, or none.</summary>
    public SceneObject? TopHit(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0].Object : null;
    }

    /// <summary>Whether a UI object lies under the screen point.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        foreach (var hit in _hits)
        {
            if (hit.Module is CanvasRaycaster) return true;
        }

        return false;
    }

    /// <summary>Makes an object the selected one: the old one hears deselect, the new one select.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (ReferenceEquals(obj, Selected)) return;
        var old = Selected;
        Selected = obj;
        PointerEvents.Execute(old, _data, PointerEvents.Deselect);
        PointerEvents.Execute(obj, _data, PointerEvents.Select);
    }

    public void OnFrame(FrameClock clock)
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        FrameMove = Vector2.Zero;
        while (_queue.Count > 0)
        {
            var (kind, position) = _queue.Dequeue();
            switch (kind)
            {
                case PointerActionKind.Press:
                    if (_data.IsPressed) ProcessRelease();
                    ProcessPress(position);
                    break;
                case PointerActionKind.Move:
                    if (_data.IsPressed) ProcessMove(position);
                    else _data.Position = position;
                    break;
                case PointerActionKind.Release:
                    if (_data.IsPressed) ProcessRelease();
                    break;
            }
        }

        if (Selected != null && Selected.IsDestroyed) Selected = null;
        if (Selected != null) PointerEvents.Execute(Selected, _data, PointerEvents.UpdateSelected);
    }

    private void ProcessPress(Vector2 position)
    {
        // Nothing is shown off the screen, and no finger goes down there: such a press leaves only its point, and no hit.
        if (!Screen.Contains(position))
        {
            _data.Position = position;
            _data.PressRaycast = _data.CurrentRaycast = NoHit(position);
            return;
        }

        PressedThisFrame = true;
        _data.ResetUsed();
        _data.Position = position;
        _data.PressPosition = position;
        _data.Delta = Vector2.Zero;
        _data.EligibleForClick = true;
        _data.Dragging = false;
        _data.IsPressed = true;
        var hit = RaycastTop(position);
        var top = hit.Object;
        _data.CurrentRaycast = hit;
        _data.PressRaycast = hit;
        UpdateHover(top);

        // Pressing elsewhere than the selected object deselects it; a control selects itself when pressed.
        if (!ReferenceEquals(PointerEvents.GetHandler<ISelectReceiver>(top), Selected)) SetSelected(null);

        var pressed = PointerEvents.ExecuteHierarchy(top, _data, PointerEvents.Down) ?? PointerEvents.GetHandler<IPointerClickReceiver>(top);
        _data.PointerPress = pressed;
        _data.RawPointerPress = top;
        _data.PointerDrag = PointerEvents.GetHandler<IDragReceiver>(top);
    }

    private void ProcessMove(Vector2 position)
    {
        _data.ResetUsed();
        _data.Delta = FiniteMotion.Between(_data.Position, position);
        _data.Position = position;
        FrameMove = FiniteMotion.Move(FrameMove, _data.Delta);
        var hit = RaycastTop(position);
        _data.CurrentRaycast = hit;
        UpdateHover(hit.Object);
        var beyond = (position - _data.PressPosition).SqrMagnitude >= DragThreshold * DragThreshold;
        if (beyond) _data.EligibleForClick = false;
        if (_data.PointerDrag == null) return;
        if (!_data.Dragging && beyond)
        {
            PointerEvents.Execute(_data.PointerDrag, _data, PointerEvents.BeginDrag);
            _data.Dragging = true;
            if (!ReferenceEquals(_data.PointerPress, _data.PointerDrag))
            {
                PointerEvents.Execute(_data.PointerPress, _data, PointerEvents.Up);
                _data.PointerPress = null;
                _data.RawPointerPress = null;
            }
        }

        if (_data.Dragging) PointerEvents.Execute(_data.PointerDrag, _data, PointerEvents.Drag);
    }

    private void ProcessRelease()
    {
        ReleasedThisFrame = true;
        _data.ResetUsed();
        _data.Delta = Vector2.Zero;
        var hit = RaycastTop(_data.Position);
        _data.CurrentRaycast = hit;
        var top = hit.Object;
        PointerEvents.Execute(_data.PointerPress, _data, PointerEvents.Up);
        var clickReceiver = PointerEvents.GetHandler<IPointerClickReceiver>(top);
        if (_data.PointerPress != null && ReferenceEquals(_data.PointerPress, clickReceiver) && _data.EligibleForClick)
        {
            PointerEvents.Execute(_data.PointerPress, _data, PointerEvents.Click);
        }

        if (_data.Dragging) PointerEvents.ExecuteHierarchy(top, _data, PointerEvents.Drop);
        if (_data.Dragging && _data.PointerDrag != null) PointerEvents.Execute(_data.PointerDrag, _data, PointerEvents.EndDrag);
        _data.PointerPress = null;
        _data.RawPointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
        _data.IsPressed = false;
        UpdateHover(null);
    }

    private PointerHit RaycastTop(Vector2 position)
    {
        RaycastAll(position, _hits);
        return _hits.Count > 0 ? _hits[0] : NoHit(position);
    }

    private static PointerHit NoHit(Vector2 position) => new(null, null, 0, 0, position);

    private static Vector2 Finite(Vector2 screenPoint) =>
        float.IsFinite(screenPoint.x) && float.IsFinite(screenPoint.y) ? screenPoint : throw new ArgumentOutOfRangeException(nameof(screenPoint), screenPoint, "a screen point must be finite");

    // Exit the objects no longer under the pointer (deepest first), enter the new ones (outermost first).
    private void UpdateHover(SceneObject? top)
    {
        _newHover.Clear();
        for (var t = top?.Transform; t != null; t = t.Parent) _newHover.Add(t.SceneObject);
        var old = _data.HoveredList;
        if (ReferenceEquals(_data.PointerEnter, top) && old.Count == _newHover.Count) return;
        for (var i = 0; i < old.Count; i++)
        {
            if (!_newHover.Contains(old[i])) PointerEvents.Execute(old[i], _data, PointerEvents.Exit);
        }

        for (var i = _newHover.Count - 1; i >= 0; i--)
        {
            if (!old.Contains(_newHover[i])) PointerEvents.Execute(_newHover[i], _data, PointerEvents.Enter);
        }

        old.Clear();
        old.AddRange(_newHover);
        _data.PointerEnter = top;
    }

    private static int CompareHits(PointerHit a, PointerHit b)
    {
        if (a.ModulePriority != b.ModulePriority) return b.ModulePriority.CompareTo(a.ModulePriority);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        return HierarchyOrder.Compare(b.Object!, a.Object!);
    }
}
