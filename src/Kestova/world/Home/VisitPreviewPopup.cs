using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>The preview of visiting other homes, opened from the map: a picture and a line, and a close button.</summary>
public sealed class VisitPreviewPopup : BasePopup
{
    public const string PopupName = "Visit/PuffVisitPreviewPopup";

    /// <summary>The form's template: a dimmed screen, a panel with the title, the preview's line and the close button.</summary>
    public static readonly ObjectTemplate Template = new("PuffVisitPreviewPopup", () =>
    {
        var (root, panel) = FormParts.DimmedPopup("PuffVisitPreviewPopup", new Vector2(860f, 900f));
        var popup = root.AddComponent<VisitPreviewPopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/Visit/Title"), new Vector2(0f, 360f), new Vector2(760f, 90f), 48);
        FormParts.Panel(panel.Transform, "Preview", new Vector2(0f, 60f), new Vector2(700f, 420f), new Color(0.8f, 0.9f, 0.75f));
        FormParts.Text(panel.Transform, "Desc", Localization.GetString("UI/Visit/Desc"), new Vector2(0f, -230f), new Vector2(760f, 120f));
        FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(0f, -370f), new Vector2(260f, 110f), popup.ClosePopup);
        popup.IsFadeIn = true;
        popup.isNeedSound = true;
        return root;
    });

    /// <summary>Bound to the close button.</summary>
    public void ClosePopup()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close(true);
    }
}
