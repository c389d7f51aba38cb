namespace Kestova.Platform.Engine.Input;

// Pointer-event receivers. A scene behaviour implements the ones it wants; the pointer system calls those of
// live, enabled behaviours only.

public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and a release on the same receiver without moving beyond the drag threshold.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterReceiver
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitReceiver
{
    void OnPointerExit(PointerEventData eventData);
}

public interface ISelectReceiver
{
    void OnSelect(PointerEventData eventData);
}

public interface IDeselectReceiver
{
    void OnDeselect(PointerEventData eventData);
}

/// <summary>Called every frame while the object is the selected one.</summary>
public interface IUpdateSelectedReceiver
{
    void OnUpdateSelected(PointerEventData eventData);
}

public interface IBeginDragReceiver
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragReceiver
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragReceiver
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>A drag ended over this object.</summary>
public interface IDropReceiver
{
    void OnDrop(PointerEventData eventData);
}
