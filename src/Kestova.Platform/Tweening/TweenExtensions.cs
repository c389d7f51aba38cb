using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Platform.Tweening;

/// <summary>Tweens of the common properties of scene components; each has its component as target.</summary>
public static class TweenExtensions
{
    /// <summary>The opacity of an alpha group.</summary>
    public static Tweener<float> FadeTo(this AlphaGroup group, float alpha, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);

    /// <summary>The opacity of a graphic's colour.</summary>
    public static Tweener<float> FadeTo(this UIGraphic graphic, float alpha, float duration) =>
        Tweens.To(() => graphic.Color.a, v =>
        {
            var c = graphic.Color;
            c.a = v;
            graphic.Color = c;
        }, alpha, duration).SetTarget(graphic);

    public static Tweener<Color> ColorTo(this UIGraphic graphic, Color color, float duration) =>
        Tweens.To(() => graphic.Color, v => graphic.Color = v, color, duration).SetTarget(graphic);

    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration).SetTarget(transform);

    public static Tweener<Vector3> ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(new Vector3(scale, scale, scale), duration);

    /// <summary>A punch of the local scale that comes back to the scale it started from.</summary>
    public static PunchTweener PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    /// <summary>The world position along a Catmull-Rom path through the waypoints, in full 3D.</summary>
    public static PathTweener PathMoveTo(this Transform transform, Vector3[] waypoints, float duration, int resolution = 10) =>
        Tweens.Path(transform, waypoints, duration, resolution);

    /// <summary>The position in the parent along a Catmull-Rom path through the waypoints, in full 3D.</summary>
    public static PathTweener LocalPathMoveTo(this Transform transform, Vector3[] waypoints, float duration, int resolution = 10) =>
        Tweens.Path(transform, waypoints, duration, resolution, local: true);

    /// <summary>
    /// Turns the local rotation by Euler angles in its own space over the tween, beyond a full turn when asked
    /// (−360 about z is one whole turn); a restarting loop turns again from the rotation the tween began at, so a
    /// whole turn that loops for ever spins without a jump.
    /// </summary>
    public static Tweener<float> LocalRotateBy(this Transform transform, Vector3 eulerDegrees, float duration)
    {
        var applied = 0f;
        return Tweens.To(() => applied, v =>
        {
            transform.Rotate(eulerDegrees * (v - applied));
            applied = v;
        }, 1f, duration).SetTarget(transform);
    }

    /// <summary>The world position.</summary>
    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 position, float duration) =>
        Tweens.To(() => transform.Position, v => transform.Position = v, position, duration).SetTarget(transform);

    public static Tweener<Vector3> LocalMoveTo(this Transform transform, Vector3 position, float duration) =>
        Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, position, duration).SetTarget(transform);

    public static Tweener<float> LocalMoveXTo(this Transform transform, float x, float duration) =>
        Tweens.To(() => transform.LocalPosition.x, v =>
        {
            var p = transform.LocalPosition;
            p.x = v;
            transform.LocalPosition = p;
        }, x, duration).SetTarget(transform);

    public static Tweener<float> LocalMoveYTo(this Transform transform, float y, float duration) =>
        Tweens.To(() => transform.LocalPosition.y, v =>
        {
            var p = transform.LocalPosition;
            p.y = v;
            transform.LocalPosition = p;
        }, y, duration).SetTarget(transform);

    public static Tweener<Vector2> SizeDeltaTo(this UIRect rect, Vector2 size, float duration) =>
        Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, size, duration).SetTarget(rect);

    public static Tweener<Vector2> AnchorPosTo(this UIRect rect, Vector2 position, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, position, duration).SetTarget(rect);

    public static Tweener<float> AnchorPosXTo(this UIRect rect, float x, float duration) =>
        Tweens.To(() => rect.AnchoredPosition.x, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.y), x, duration).SetTarget(rect);

    public static Tweener<float> AnchorPosYTo(this UIRect rect, float y, float duration) =>
        Tweens.To(() => rect.AnchoredPosition.y, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.x, v), y, duration).SetTarget(rect);

    public static Tweener<float> ValueTo(this Slider slider, float value, float duration) =>
        Tweens.To(() => slider.Value, v => slider.Value = v, value, duration).SetTarget(slider);
}
