using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>The arguments of a confirmation: its four texts and the action of each button, any of which may be empty.</summary>
public sealed class ConfirmVo
{
    public string? LeftButtonText;
    public string? RightButtonText;
    public string? Content;
    public string? Title;
    public Action? LeftButtonAction;
    public Action? RightButtonAction;
    public Action? CloseButtonAction;
}

/// <summary>
/// A question with a title, a text, two buttons and a close button. Each button plays "Click", runs its action
/// and closes the popup without fade; the action runs first, so it may open another popup at once. Opened
/// without arguments, it shows the texts of its template and its buttons only close it.
/// </summary>
public sealed class ConfirmPopup : BasePopup
{
    public const string PopupName = "Common/ConfirmPopup";

    public Button? _btnLeft;
    public Button? _btnRight;
    public Button? _btnClose;
    public Label? _txtLeft;
    public Label? _txtRight;
    public Label? _txtContent;
    public Label? _txtTitle;

    private ConfirmVo? _vo;
    private string[] _assetTexts = Array.Empty<string>();

    /// <summary>The form's template: a dimmed screen, a panel with the title, the text, two buttons and a close button.</summary>
    public static readonly ObjectTemplate Template = new("ConfirmPopup", () =>
    {
        var root = FormParts.Root("ConfirmPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(840f, 560f), Color.White);
        var logic = root.AddComponent<ConfirmPopup>();
        logic._txtTitle = FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/ConfirmPopup/Title"), new Vector2(0f, 210f), new Vector2(600f, 80f), 44);
        logic._txtContent = FormParts.Text(panel.Transform, "Content", Localization.GetString("UI/ConfirmPopup/Content"), new Vector2(0f, 40f), new Vector2(720f, 220f));
        logic._btnLeft = FormParts.Button(panel.Transform, "LeftBtn", Localization.GetString("UI/Common/Cancel"), new Vector2(-180f, -190f), new Vector2(300f, 110f), null);
        logic._btnRight = FormParts.Button(panel.Transform, "RightBtn", Localization.GetString("UI/Common/OK"), new Vector2(180f, -190f), new Vector2(300f, 110f), null);
        logic._btnClose = FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(340f, 210f), new Vector2(120f, 90f), null);
        logic._txtLeft = logic._btnLeft.SceneObject.GetComponentInChildren<Label>();
        logic._txtRight = logic._btnRight.SceneObject.GetComponentInChildren<Label>();
        logic.closeBtn = logic._btnClose;
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnLeft?.OnClick.AddListener(OnLeftBtnClicked);
        _btnRight?.OnClick.AddListener(OnRightBtnClicked);
        _btnClose?.OnClick.AddListener(OnCloseBtnClicked);
        _assetTexts = new[] { _txtLeft?.Text ?? "", _txtRight?.Text ?? "", _txtContent?.Text ?? "", _txtTitle?.Text ?? "" };
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Each opening has its own arguments: one without any shows the template's texts and runs no earlier actions.
        _vo = userData as ConfirmVo;
        Show(_txtLeft, _vo != null ? _vo.LeftButtonText : _assetTexts[0]);
        Show(_txtRight, _vo != null ? _vo.RightButtonText : _assetTexts[1]);
        Show(_txtContent, _vo != null ? _vo.Content : _assetTexts[2]);
        Show(_txtTitle, _vo != null ? _vo.Title : _assetTexts[3]);
    }

    private static void Show(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? string.Empty;
    }

    private void OnLeftBtnClicked() => Answer(_vo?.LeftButtonAction);

    private void OnRightBtnClicked() => Answer(_vo?.RightButtonAction);

    private void OnCloseBtnClicked() => Answer(_vo?.CloseButtonAction);

    private void Answer(Action? action)
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        action?.Invoke();
        Close(true);
    }
}
