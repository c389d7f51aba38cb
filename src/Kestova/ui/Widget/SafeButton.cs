using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>A guard against double taps: after a touch, no other is accepted for 0.5 s of real time.</summary>
public sealed class SafeButton : SceneBehaviour
{
    public const float GuardSeconds = 0.5f;

    public bool isTouching;

    public bool canTouch() => !isTouching;

    public void touch()
    {
        isTouching = true;
        Tweens.DelayedCall(GuardSeconds, () => isTouching = false, ignoreTimeScale: true).SetTarget(this);
    }
}
