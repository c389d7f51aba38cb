using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// The base of widgets that follow world objects: ordered like popups (ten orders per place), faded in and out
/// over 0.33 s of real time, with a "Hide" animation on a close without fade; no sounds, no close button.
/// </summary>
public class BaseWidget : RealTimeFadedForm
{
    public const int DepthFactor = 10;

    private Camera? _mainCamera;

    protected override int DepthStep => DepthFactor;

    /// <summary>Places a child rectangle of the widget over a world position, seen through the main camera.</summary>
    public void SetPosition(UIRect rect, Vector3 worldPosition) => UIUtil.PlaceOverWorldPoint(rect, _mainCamera, worldPosition);

    protected override void OnOpen(object? userData)
    {
        _mainCamera = Camera.Main;
        base.OnOpen(userData);
        FadeIn();
    }
}
