using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Platform.Engine.Input;

/// <summary>A touch receiver for world objects: a tap (a click of the pointer) on the object or its children raises <see cref="Tapped"/>.</summary>
public sealed class TapGesture : SceneBehaviour, IPointerClickReceiver
{
    /// <summary>The tap's listeners, bound by the object's template.</summary>
    public UIEvent Tapped { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Tapped.Invoke();
}
