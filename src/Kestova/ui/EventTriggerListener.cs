using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Objects;

namespace Kestova.UI;

/// <summary>
/// Forwards each pointer event on its object to one callback per event, with the object. A click passes only
/// while no click passed in the last 0.02 s; that guard runs on real time, so it also opens again while the
/// time scale is 0.
/// </summary>
public sealed class EventTriggerListener : SceneBehaviour, IPointerClickReceiver, IPointerDownReceiver, IPointerEnterReceiver, IPointerExitReceiver,
    IPointerUpReceiver, ISelectReceiver, IUpdateSelectedReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public const float ClickGap = 0.02f;

    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onDrag;
    public VoidDelegate? onEndDrag;

    public bool isClick;
    public float gapTime;

    /// <summary>The listener on the object, added when there is none.</summary>
    public static EventTriggerListener Get(SceneObject go) => go.GetOrAddComponent<EventTriggerListener>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isClick) return;
        isClick = true;
        onClick?.Invoke(SceneObject);
    }

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);

    public void OnSelect(PointerEventData eventData) => onSelect?.Invoke(SceneObject);

    public void OnUpdateSelected(PointerEventData eventData) => onUpdateSelect?.Invoke(SceneObject);

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject);

    protected override void OnUpdate()
    {
        if (!isClick) return;
        gapTime += EngineTime.UnscaledDelta;
        if (gapTime <= ClickGap) return;
        isClick = false;
        gapTime = 0f;
    }
}
