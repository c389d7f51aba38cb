using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Input;

/// <summary>Delivers a pointer event to the receivers on an object, or to the nearest object above that has one.</summary>
public static class PointerEvents
{
    public static readonly Action<IPointerDownReceiver, PointerEventData> Down = static (r, d) => r.OnPointerDown(d);
    public static readonly Action<IPointerUpReceiver, PointerEventData> Up = static (r, d) => r.OnPointerUp(d);
    public static readonly Action<IPointerClickReceiver, PointerEventData> Click = static (r, d) => r.OnPointerClick(d);
    public static readonly Action<IPointerEnterReceiver, PointerEventData> Enter = static (r, d) => r.OnPointerEnter(d);
    public static readonly Action<IPointerExitReceiver, PointerEventData> Exit = static (r, d) => r.OnPointerExit(d);
    public static readonly Action<ISelectReceiver, PointerEventData> Select = static (r, d) => r.OnSelect(d);
    public static readonly Action<IDeselectReceiver, PointerEventData> Deselect = static (r, d) => r.OnDeselect(d);
    public static readonly Action<IUpdateSelectedReceiver, PointerEventData> UpdateSelected = static (r, d) => r.OnUpdateSelected(d);
    public static readonly Action<IBeginDragReceiver, PointerEventData> BeginDrag = static (r, d) => r.OnBeginDrag(d);
    public static readonly Action<IDragReceiver, PointerEventData> Drag = static (r, d) => r.OnDrag(d);
    public static readonly Action<IEndDragReceiver, PointerEventData> EndDrag = static (r, d) => r.OnEndDrag(d);
    public static readonly Action<IDropReceiver, PointerEventData> Drop = static (r, d) => r.OnDrop(d);

    [ThreadStatic] private static List<Component>? _buffer;

    /// <summary>Whether the object has a live receiver of the kind.</summary>
    public static bool CanHandle<T>(SceneObject? obj) where T : class
    {
        if (obj == null || obj.IsDestroyed) return false;
        foreach (var c in obj.Components)
        {
            if (c is T && IsLive(c)) return true;
        }

        return false;
    }

    /// <summary>The nearest object at or above <paramref name="obj"/> with a live receiver of the kind.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        }

        return null;
    }

    /// <summary>Calls every live receiver of the kind on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (obj == null || obj.IsDestroyed) return false;
        var buffer = _buffer ??= new List<Component>();
        var start = buffer.Count;
        foreach (var c in obj.Components)
        {
            if (c is T && IsLive(c)) buffer.Add(c);
        }

        var any = buffer.Count > start;
        try
        {
            for (var i = start; i < buffer.Count; i++)
            {
                var c = buffer[i];
                if (!IsLive(c)) continue;
                try
                {
                    call((T)(object)c, data);
                }
                catch (Exception ex)
                {
                    EngineRuntime.Current.ReportException(ex, $"{c.GetType().Name} pointer event {typeof(T).Name}");
                }
            }
        }
        finally
        {
            buffer.RemoveRange(start, buffer.Count - start);
        }

        return any;
    }

    /// <summary>Delivers to the nearest object at or above <paramref name="obj"/> that receives the kind; that object, or none.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handler = GetHandler<T>(obj);
        if (handler != null) Execute(handler, data, call);
        return handler;
    }

    private static bool IsLive(Component c) => c is SceneBehaviour b ? b.IsActiveAndEnabled : c.IsAlive && c.SceneObject.ActiveInHierarchy;
}
