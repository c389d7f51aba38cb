using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Tweening;

namespace Kestova.Game.Chat;

/// <summary>The ringing-phone tip of the home screen: shown, it rings twice, one second of real time apart.</summary>
public sealed class PhoneGreetingTipsController : SceneBehaviour
{
    public const float SecondRingDelay = 1f;

    /// <summary>Editor value: the ringing-phone tip.</summary>
    public SceneObject? tips;

    public void ShowRingTips(bool isShow)
    {
        tips?.SetActive(isShow);
        if (!isShow) return;
        GameEntry.Sound.PlaySound(Constant.Sound.PhoneTips);
        Tweens.DelayedCall(SecondRingDelay, () => GameEntry.Sound.PlaySound(Constant.Sound.PhoneTips), ignoreTimeScale: true).SetLink(SceneObject);
    }
}
