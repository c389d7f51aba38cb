using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>The arguments of a toast.</summary>
public sealed class CommonTipsVo
{
    /// <summary>The line to show, already localised by the caller.</summary>
    public string? Tips;
}

/// <summary>
/// A toast: one line of text that closes itself, with its fade, 1.5 s of real time after it opened; its close
/// button closes it at once. A toast asked for while one shows takes its place: the open toast shows the new line
/// and counts its 1.5 s again, so that what it says is always the latest news (a refused buy right after a
/// successful one never leaves "Bought!" up).
/// </summary>
public sealed class CommonTips : BasePopup
{
    public const string PopupName = "Common/CommonTips";
    public const float ShowSeconds = 1.5f;

    /// <summary>Editor value: the label of the line.</summary>
    public Label? tips;

    private CommonTipsVo? _vo;
    private DelayedCall? _delayedCall;

    /// <summary>The form's template: a dark bar across the middle of the screen with the line and a close button.</summary>
    public static readonly ObjectTemplate Template = new("CommonTips", () =>
    {
        var root = FormParts.Root("CommonTips");
        var bar = FormParts.Panel(root.Transform, "Bar", new Vector2(0f, 0f), new Vector2(900f, 160f), new Color(0f, 0f, 0f, 0.75f));
        // The bar lets taps through to the form beneath (a rename field the toast is about stays usable); only
        // its close button takes them.
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var logic = root.AddComponent<CommonTips>();
        // A toast may carry a name the player typed: its line is plain text.
        logic.tips = FormParts.Text(bar.Transform, "Tips", string.Empty, new Vector2(-60f, 0f), new Vector2(740f, 120f), richText: false);
        FormParts.Button(bar.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(380f, 0f), new Vector2(120f, 90f), logic.OnCloseBtnClicked);
        logic.IsFadeIn = true;
        return root;
    });

    /// <summary>
    /// Shows a line, already localised: in the open toast when one shows, else in a new one. A toast that has begun
    /// to fade out is replaced at once.
    /// </summary>
    public static void Show(string tips)
    {
        var ui = GameEntry.UI;
        var vo = new CommonTipsVo { Tips = tips };
        if (ui.GetPopup(PopupName) is CommonTips { IsClosePending: true } open)
        {
            open.ShowLine(vo);
            return;
        }

        ui.OpenUI(UIExtension.PopupPrefix + PopupName, UIExtension.PopupGroup, false, false, true, vo);
    }

    /// <summary>Whether the self-close of this opening is still to come.</summary>
    public bool IsClosePending => _delayedCall is { IsActive: true };

    /// <summary>Bound to the close button: cancels the pending self-close, then closes with the fade.</summary>
    public void OnCloseBtnClicked()
    {
        if (_delayedCall is { IsActive: true }) _delayedCall.Kill();
        _delayedCall = null;
        Close();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        ShowLine(userData as CommonTipsVo);
    }

    /// <summary>Shows the line of the arguments (the asset's text without them) and counts the 1.5 s from now.</summary>
    private void ShowLine(CommonTipsVo? vo)
    {
        _vo = vo;
        if (_vo != null && tips != null) tips.Text = _vo.Tips ?? string.Empty;
        _delayedCall?.Kill();
        // The call dies with this opening, so that it never closes a later one.
        _delayedCall = Tweens.DelayedCall(ShowSeconds, () => Close(), ignoreTimeScale: true).SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }
}
