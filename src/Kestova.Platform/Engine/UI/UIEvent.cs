using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// The listeners of a widget's event (a click, a value change), called in the order they were added. A template
/// binds its handlers when it builds the object, code may add more; a listener that throws is reported and the
/// others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"UI event listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}");
            }
        }
    }
}

/// <summary>The listeners of an event that carries a value; an event class may derive it to give the event its own name.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"UI event listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}");
            }
        }
    }
}
