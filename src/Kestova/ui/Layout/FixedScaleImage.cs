using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// Shows an image at its sprite's own size, scaled evenly to fit a box. While the image has no sprite of positive
/// size (a sprite still loading) it leaves the image as it is; the caller adjusts once the sprite is set.
/// </summary>
public sealed class FixedScaleImage : SceneBehaviour
{
    public bool isAutoStart = true;
    public float fixedWidth;
    public float fixedHeight;
    public Image? img;

    public void AdjustScale()
    {
        var sprite = img?.Sprite;
        if (img == null || sprite == null || !(sprite.Width > 0f) || !(sprite.Height > 0f)) return;
        img.SetNativeSize();
        Transform.LocalScale = UIUtil.GetFixedScale(sprite.Width, sprite.Height, fixedWidth, fixedHeight);
    }

    /// <summary>Sets the box (width, height) and fits the image into it.</summary>
    public void SetFixedSize(Vector2 vec)
    {
        fixedWidth = vec.x;
        fixedHeight = vec.y;
        AdjustScale();
    }

    protected override void OnWake() => img = GetComponent<Image>();

    protected override void OnStart()
    {
        if (isAutoStart) AdjustScale();
    }
}
