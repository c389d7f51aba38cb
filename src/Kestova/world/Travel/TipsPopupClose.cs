using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>The self-close of the two travel tips: 2 seconds of real time after opening, with the fade, whatever the time scale.</summary>
internal static class TipsPopupClose
{
    public const float ShowSeconds = 2f;

    public static void Schedule(BasePopup popup) =>
        Tweens.DelayedCall(ShowSeconds, () => popup.Close(false), ignoreTimeScale: true).SetLink(popup.SceneObject, LinkBehaviour.KillOnDisable);
}
