using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;

namespace Kestova.Guide;

/// <summary>
/// Catches a tap inside a hole of the guide overlay and hands it, at the hole's centre, to what lies under the
/// overlay, as if the overlay were not there: the first UI hit outside the overlay's own form gets one click,
/// delivered to its nearest click receiver, so that a button reached through its label and its image still
/// clicks once. When the hole points at a control of a form, only that form's hits count: a popup the player
/// left open over it does not take the tap that the step is waiting for. Then <see cref="OnClicked"/> runs.
/// </summary>
public sealed class MaskEventPass : SceneBehaviour, IPointerClickReceiver
{
    private readonly List<PointerHit> _hits = new();

    /// <summary>What runs after the tap has been relayed.</summary>
    public Action? OnClicked;

    /// <summary>What the hole points at, or none.</summary>
    public Transform? Target;

    /// <summary>Where a tap in the hole is handed on: the hole's centre on the screen, wherever in it the finger touched.</summary>
    public Vector2 RelayPoint => RectUtility.WorldToScreenPoint(GameEntry.UICamera, Transform.Position);

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Position = RelayPoint;
        Relay(eventData);
        OnClicked?.Invoke();
    }

    /// <summary>
    /// Which of the hits at <see cref="RelayPoint"/> (top-most first) the relay hands a tap on to: the first of the UI
    /// outside the overlay's own form, of the form of the control the hole points at when it points at one; -1 when
    /// there is none before the UI ends (a world object under a UI hole is left to the step that points at it).
    /// </summary>
    public int RelayedHit(IReadOnlyList<PointerHit> hits)
    {
        var form = SceneObject.GetComponentInParent<FormLogic>()?.Transform;
        var targetForm = Target is { IsAlive: true } ? Target.SceneObject.GetComponentInParent<FormLogic>()?.Transform : null;
        for (var i = 0; i < hits.Count && hits[i].Module is CanvasRaycaster; i++)
        {
            var obj = hits[i].Object!;
            if (ReferenceEquals(obj, SceneObject) || (form != null && obj.Transform.IsChildOf(form))) continue;
            if (targetForm != null && !obj.Transform.IsChildOf(targetForm)) continue;
            return i;
        }

        return -1;
    }

    private void Relay(PointerEventData eventData)
    {
        PointerSystem.Current.RaycastAll(eventData.Position, _hits);
        var relayed = RelayedHit(_hits);
        if (relayed >= 0 && _hits[relayed].Object is { } obj && PointerEvents.GetHandler<IPointerClickReceiver>(obj) is { } receiver) Deliver(eventData, obj, receiver);
        _hits.Clear();
    }

    // The receiver sees itself as the pressed object, as it would after a tap of its own.
    private static void Deliver(PointerEventData eventData, SceneObject hit, SceneObject receiver)
    {
        var press = eventData.PointerPress;
        var rawPress = eventData.RawPointerPress;
        eventData.PointerPress = receiver;
        eventData.RawPointerPress = hit;
        try
        {
            PointerEvents.Execute(receiver, eventData, PointerEvents.Click);
        }
        finally
        {
            eventData.PointerPress = press;
            eventData.RawPointerPress = rawPress;
        }
    }
}
