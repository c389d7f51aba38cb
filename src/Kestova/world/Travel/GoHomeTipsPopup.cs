using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>The short tip that the pet is back home: it closes itself, and its close is the opener's continuation.</summary>
public sealed class GoHomeTipsPopup : BasePopup
{
    public const string PopupName = "GoHome/GoHomeTipsPopup";

    private GoHomeTipsPopupVo? _vo;

    /// <summary>The form's template: a band across the screen with the line.</summary>
    public static readonly ObjectTemplate Template = new("GoHomeTipsPopup", () =>
    {
        var root = FormParts.Root("GoHomeTipsPopup");
        var band = FormParts.Panel(root.Transform, "Band", new Vector2(0f, 200f), new Vector2(1080f, 300f), new Color(1f, 0.85f, 0.55f));
        root.AddComponent<GoHomeTipsPopup>().IsFadeIn = true;
        FormParts.Text(band.Transform, "Tips", Localization.GetString("UI/GoHomeTips/Tips"), Vector2.Zero, new Vector2(900f, 90f), 44);
        return root;
    });

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is GoHomeTipsPopupVo vo) _vo = vo;
        TipsPopupClose.Schedule(this);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var vo = _vo;
        _vo = null;
        vo?.OnClosed?.Invoke();
    }
}
