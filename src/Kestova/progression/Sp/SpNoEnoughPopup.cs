using Kestova.Ad;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Kestova.Sp;

/// <summary>Says that stamina has run out and offers its points for a rewarded ad.</summary>
public sealed class SpNoEnoughPopup : BasePopup
{
    public const string PopupName = "Sp/SpNoEnoughPopup";

    /// <summary>The form's template: the message, the ad button and the close button.</summary>
    public static readonly ObjectTemplate Template = new("SpNoEnoughPopup", () =>
    {
        var (root, panel) = FormParts.DimmedPopup("SpNoEnoughPopup", new Vector2(800f, 500f));
        var logic = root.AddComponent<SpNoEnoughPopup>();
        FormParts.Text(panel.Transform, "Tips", Localization.GetString("UI/SpNoEnoughPopup/Tips"), new Vector2(0f, 100f), new Vector2(700f, 160f), 44);
        FormParts.Button(panel.Transform, "OkBtn", Localization.GetString("UI/SpNoEnoughPopup/Ok"), new Vector2(-150f, -140f), new Vector2(260f, 120f), logic.OnOkBtnClicked);
        FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(150f, -140f), new Vector2(260f, 120f), logic.OnCloseBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>Bound to the OK button: shows a rewarded ad, or says that none is ready and closes.</summary>
    public void OnOkBtnClicked()
    {
        var adId = GameEntry.Ad.GetRewardAdId(0);
        if (GameEntry.Ad.IsShowRewardVideo(adId))
        {
            GameEntry.Ad.ShowRewardVideo(adId, OnAdReward);
            return;
        }

        GameEntry.UI.OpenPopup(AdsNoFillPopup.AssetName);
        Close();
    }

    /// <summary>The ad was watched: its points, then the popup closes.</summary>
    public void OnAdReward()
    {
        SpComponent.Running?.AddSpByAd();
        Close();
    }

    public void OnCloseBtnClicked() => Close();
}
