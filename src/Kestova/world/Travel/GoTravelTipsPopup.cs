using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>The short tip that the pet went travelling: its picture slides across while the tip shows, and the tip closes itself.</summary>
public sealed class GoTravelTipsPopup : BasePopup
{
    public const string PopupName = "GoTravel/GoTravelTipsPopup";
    public const float SlideFromX = -250f;
    public const float SlideToX = 250f;

    /// <summary>The rectangle of the pet's picture.</summary>
    public UIRect? tavletTf;

    private Tween? _moveXTween;

    /// <summary>The form's template: a band across the screen with the line and the pet's picture.</summary>
    public static readonly ObjectTemplate Template = new("GoTravelTipsPopup", () =>
    {
        var root = FormParts.Root("GoTravelTipsPopup");
        var band = FormParts.Panel(root.Transform, "Band", new Vector2(0f, 200f), new Vector2(1080f, 420f), new Color(0.55f, 0.8f, 1f));
        var logic = root.AddComponent<GoTravelTipsPopup>();
        FormParts.Text(band.Transform, "Tips", Localization.GetString("UI/GoTravelTips/Tips"), new Vector2(0f, 140f), new Vector2(900f, 90f), 44);
        logic.tavletTf = FormParts.Panel(band.Transform, "Tavlet", new Vector2(SlideFromX, -50f), new Vector2(220f, 220f), new Color(1f, 0.9f, 0.7f)).Rect();
        logic.IsFadeIn = true;
        return root;
    });

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        TipsPopupClose.Schedule(this);
        if (tavletTf == null) return;
        var at = tavletTf.LocalPosition;
        tavletTf.LocalPosition = new Vector3(SlideFromX, at.y, at.z);
        _moveXTween = tavletTf.LocalMoveXTo(SlideToX, TipsPopupClose.ShowSeconds).SetRealTime().SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (_moveXTween is { IsActive: true }) _moveXTween.Kill();
        _moveXTween = null;
    }
}
