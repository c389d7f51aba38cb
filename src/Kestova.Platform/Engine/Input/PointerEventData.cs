using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.Input;

/// <summary>What a pointer event carries: where the pointer is and was pressed, what it pressed, hovers and drags.</summary>
public sealed class PointerEventData
{
    private readonly List<SceneObject> _hovered = new();

    public int PointerId { get; set; }

    /// <summary>The screen point of the pointer (pixels, origin bottom left). Writable, so a click can be relayed elsewhere.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the last event.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The object the pointer is over (the top-most hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press: the nearest press receiver at or above the hit, else the nearest click receiver.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that was hit when the pointer went down.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that captures the drag for as long as the pointer is down.</summary>
    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Still a click candidate: the pointer has not moved beyond the drag threshold since it went down.</summary>
    public bool EligibleForClick { get; set; }

    public bool IsPressed { get; internal set; }

    public PointerHit CurrentRaycast { get; set; }

    public PointerHit PressRaycast { get; set; }

    /// <summary>The objects the pointer is over, from the hit up to its root.</summary>
    public IReadOnlyList<SceneObject> Hovered => _hovered;

    /// <summary>Set by a receiver that has handled the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    internal List<SceneObject> HoveredList => _hovered;

    /// <summary>Whether the pointer is over the object or one of its children.</summary>
    public bool IsOver(SceneObject obj)
    {
        foreach (var o in _hovered)
        {
            if (ReferenceEquals(o, obj)) return true;
        }

        return false;
    }
}

/// <summary>One object under a screen point, as a raycast found it.</summary>
public readonly record struct PointerHit(SceneObject? Object, IPointerRaycaster? Module, int SortingOrder, int ModulePriority, Vector2 ScreenPosition)
{
    public bool IsValid => Object != null;
}

/// <summary>A source of hits under a screen point: the UI canvases, or later the world through a camera.</summary>
public interface IPointerRaycaster
{
    /// <summary>Raycasters of higher priority lie above those of lower, whatever their sorting orders.</summary>
    int Priority { get; }

    /// <summary>Adds the hits under a screen point to <paramref name="hits"/>, in any order.</summary>
    void Raycast(Vector2 screenPoint, List<PointerHit> hits);
}
