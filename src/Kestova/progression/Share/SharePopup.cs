using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Kestova.Share;

/// <summary>Offers the share reward after a recording: its share button shares (and is paid), its close button gives nothing.</summary>
public sealed class SharePopup : BasePopup
{
    public const string PopupName = "Share/SharePopup";

    /// <summary>Editor value: the reward's amount text.</summary>
    public Label? rewardAmount;

    /// <summary>The form's template: a dimmed screen, a panel with the title, the reward, the share and close buttons.</summary>
    public static readonly ObjectTemplate Template = new("SharePopup", () =>
    {
        var (root, panel) = FormParts.DimmedPopup("SharePopup", new Vector2(800f, 600f));
        var logic = root.AddComponent<SharePopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/SharePopup/Title"), new Vector2(0f, 200f), new Vector2(700f, 90f), 48);
        FormParts.Panel(panel.Transform, "Coin", new Vector2(-110f, 30f), new Vector2(120f, 120f), new Color(1f, 0.84f, 0f));
        logic.rewardAmount = FormParts.Text(panel.Transform, "Amount", string.Empty, new Vector2(70f, 30f), new Vector2(240f, 110f), 56);
        FormParts.Button(panel.Transform, "ShareBtn", Localization.GetString("UI/SharePopup/Share"), new Vector2(-150f, -190f), new Vector2(260f, 120f), logic.OnShareBtnClicked);
        FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(150f, -190f), new Vector2(260f, 120f), logic.ClosePopup);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>Bound to the share button: closes, then shares.</summary>
    public void OnShareBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close(true);
        GameEntry.Share.Share();
    }

    /// <summary>Bound to the close button: no reward.</summary>
    public void ClosePopup() => Close(true);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (rewardAmount != null) rewardAmount.Text = TextFormat.Format("X{0}", Constant.ShareVideoReward);
    }
}
