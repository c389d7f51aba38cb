using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>
/// An endless back-and-forth of a UI rectangle's anchored position on game time, built when it is first enabled
/// (only on a UI rectangle): later enables resume it, disabling pauses it, destroying kills it.
/// </summary>
public abstract class YoyoBase : SceneBehaviour
{
    public Sequence? seq;

    private bool _built;

    /// <summary>The endless sequence from the rectangle's place when it is first enabled.</summary>
    protected abstract Sequence Build(UIRect rect);

    protected override void OnEnabled()
    {
        if (_built)
        {
            seq?.Play();
            return;
        }

        _built = true;
        if (Transform is UIRect rect) seq = Build(rect).SetLoops(-1);
    }

    protected override void OnDisabled() => seq?.Pause();

    protected override void OnDestroyed() => seq?.Kill();
}

/// <summary>Bobs up by <see cref="offset"/> in <see cref="upTime"/> and back down in <see cref="downTime"/>, for ever.</summary>
public sealed class UpDownYoyo : YoyoBase
{
    public float offset = 30f;
    public float upTime = 0.5f;
    public float downTime = 0.5f;

    protected override Sequence Build(UIRect rect)
    {
        var y = rect.AnchoredPosition.y;
        return Tweens.Sequence().Append(rect.AnchorPosYTo(y + offset, upTime)).Append(rect.AnchorPosYTo(y, downTime));
    }
}

/// <summary>Swings left (or right first) by <see cref="offset"/> in <see cref="leftTime"/> and back in <see cref="rightTime"/>, for ever.</summary>
public sealed class LeftRightYoyo : YoyoBase
{
    public float offset = 30f;
    public float leftTime = 0.5f;
    public float rightTime = 0.5f;
    public bool isLeftYoyoFirst = true;

    protected override Sequence Build(UIRect rect)
    {
        var x = rect.AnchoredPosition.x;
        var away = isLeftYoyoFirst ? x - offset : x + offset;
        return Tweens.Sequence().Append(rect.AnchorPosXTo(away, leftTime)).Append(rect.AnchorPosXTo(x, rightTime));
    }
}

/// <summary>Turns its object by 1 degree about its own z axis every frame (so its speed follows the frame rate).</summary>
public sealed class RotateWidget : SceneBehaviour
{
    protected override void OnUpdate() => Transform.Rotate(0f, 0f, 1f);
}

/// <summary>While enabled, turns its object a whole turn backwards about z every <see cref="_rotateTime"/> seconds of game time.</summary>
public sealed class AutoRotation : SceneBehaviour
{
    public float _rotateTime = 1f;

    protected override void OnEnabled() =>
        Transform.LocalRotateBy(new Vector3(0f, 0f, -360f), _rotateTime).SetEase(Ease.Linear).SetLoops(-1);

    protected override void OnDisabled() => Tweens.Kill(Transform);
}
