using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace UI.Common;

/// <summary>
/// Click bounces with a double-tap guard, and tweened show, hide, drop, lift and fade effects, all on real time
/// except the quick bounce, which runs on game time.
/// </summary>
public static class Effect
{
    public static float ationDutation = 0.3f;
    public static float startScaleMutiply = 0.3f;

    /// <summary>
    /// Shrinks the object to 0.95 of its width and height over 0.1 s and grows it to (1, 1, 1) over 0.1 s, on real
    /// time; then, unless its <see cref="SafeButton"/> refuses the touch, calls <paramref name="callback"/>.
    /// </summary>
    public static void rebound(Transform transform, Action? callback)
    {
        var safe = transform.GetComponent<SafeButton>();
        var scale = transform.LocalScale;
        Tweens.Sequence()
            .Append(transform.ScaleTo(new Vector3(scale.x * 0.95f, scale.y * 0.95f, scale.z), 0.1f))
            .Append(transform.ScaleTo(Vector3.One, 0.1f))
            .AppendCallback(() => GuardStep(safe, callback))
            .SetRealTime()
            .SetTarget(transform);
    }

    /// <summary>A punch of the scale by −0.1 over 0.2 s (one swing, no swing back) on game time, then the same guard and callback.</summary>
    public static void ReboundImmediate(Transform transform, Action? callback)
    {
        var safe = transform.GetComponent<SafeButton>();
        transform.PunchScale(new Vector3(-0.1f, -0.1f, -0.1f), 0.2f, 1, 0f).OnComplete(() => GuardStep(safe, callback));
    }

    /// <summary>Grows from (0.3, 0.3, 1) to 1 over 0.3 s with an out-back ease.</summary>
    public static void PlayScaleAnimOut(Transform tr, Action? callBack)
    {
        tr.LocalScale = new Vector3(startScaleMutiply, startScaleMutiply, 1f);
        End(tr.ScaleTo(1f, ationDutation).SetEase(Ease.OutBack), callBack);
    }

    /// <summary>Shrinks to 0 over 0.3 s with an in-back ease.</summary>
    public static void PlayScaleAnimIn(Transform tr, Action? callBack) => End(tr.ScaleTo(0f, ationDutation).SetEase(Ease.InBack), callBack);

    /// <summary>Jumps to local y <paramref name="deltaY"/> and comes back to its former y over 0.4 s with an out-back ease.</summary>
    public static void PlayDownAnim(Transform tr, Action? callBack, float deltaY)
    {
        var p = tr.LocalPosition;
        var former = p.y;
        tr.LocalPosition = new Vector3(p.x, deltaY, p.z);
        End(tr.LocalMoveYTo(former, 0.4f).SetEase(Ease.OutBack), callBack);
    }

    /// <summary>Moves to local y <paramref name="deltaY"/> over 0.5 s with an in-back ease.</summary>
    public static void PlayUpAnim(Transform tr, Action? callBack, float deltaY) => End(tr.LocalMoveYTo(deltaY, 0.5f).SetEase(Ease.InBack), callBack);

    /// <summary>Sets the opacity to <paramref name="startNum"/>, stops the group's tweens and fades to <paramref name="endNum"/>.</summary>
    public static void PlayFade(AlphaGroup canvasGroup, float startNum, float endNum, float time, Action? callBack)
    {
        canvasGroup.Alpha = startNum;
        Tweens.Kill(canvasGroup);
        End(canvasGroup.FadeTo(endNum, time), callBack);
    }

    private static void End(Tween tween, Action? callBack)
    {
        tween.SetRealTime();
        if (callBack != null) tween.OnComplete(callBack);
    }

    private static void GuardStep(SafeButton? safe, Action? callback)
    {
        if (safe != null)
        {
            if (!safe.canTouch()) return;
            safe.touch();
        }

        callback?.Invoke();
    }
}
