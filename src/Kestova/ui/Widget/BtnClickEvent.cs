using Kestova.Audio;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>Plays a UI sound when the button on its object is pressed while it can be used.</summary>
public sealed class BtnClickEvent : SceneBehaviour, IPointerDownReceiver
{
    public string soundName = string.Empty;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (string.IsNullOrEmpty(soundName) || GetComponent<Button>() is not { } button || !button.IsInteractable()) return;
        GameEntry.Sound.PlayUISound(soundName);
    }
}
