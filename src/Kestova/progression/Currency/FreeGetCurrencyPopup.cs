using Kestova.Ad;
using Kestova.Audio;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>
/// Free gold for a rewarded ad, at most the day's count of ads. Its get button is usable while an ad is ready and
/// today's count is below the limit, and follows the ad while the popup stays open: until one is ready it is off
/// and a line says that a video is loading.
/// </summary>
public sealed class FreeGetCurrencyPopup : BasePopup
{
    public const string PopupName = "Reward/FreeGetCurrencyPopup";

    /// <summary>Editor values: the reward text, the text of today's ads against the limit, the get button.</summary>
    public Label? rewardText;
    public Label? limitText;
    public Button? getBtn;

    /// <summary>Editor value: the line that shows while no ad is ready yet.</summary>
    public Label? loadingText;

    private FreeGetCurrencyPopupVo? _vo;

    private static int DailyLimit => Constant.Ad.AdCount[(int)AdScene.FreeGetCurrency];

    /// <summary>The form's template: a dimmed screen, a panel with the title, the reward, today's count, the get and close buttons.</summary>
    public static readonly ObjectTemplate Template = new("FreeGetCurrencyPopup", () =>
    {
        var root = FormParts.Root("FreeGetCurrencyPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(840f, 700f), Color.White);
        var logic = root.AddComponent<FreeGetCurrencyPopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/FreeGetCurrencyPopup/Title"), new Vector2(0f, 260f), new Vector2(600f, 90f), 48);
        logic.rewardText = CurrencyAssets.CoinAndAmount(panel.Transform, 110f);
        logic.limitText = FormParts.Text(panel.Transform, "Limit", string.Empty, new Vector2(0f, -40f), new Vector2(740f, 120f));
        // The get button answers through its tap listener, bound when the popup opens, also while it is not interactable.
        logic.getBtn = FormParts.Button(panel.Transform, "GetBtn", Localization.GetString("UI/FreeGetCurrencyPopup/Get"), new Vector2(0f, -220f), new Vector2(420f, 120f), null);
        logic.loadingText = FormParts.Text(panel.Transform, "Loading", Localization.GetString("UI/FreeGetCurrencyPopup/Loading"), new Vector2(0f, -310f), new Vector2(600f, 60f), 32);
        logic.closeBtn = FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(340f, 280f), new Vector2(120f, 90f), logic.OnCloseBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>Bound to the get button's taps: asks for a rewarded ad, or says that none is ready.</summary>
    public void OnRewardGet()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        if (getBtn == null || !getBtn.Interactable) return;
        getBtn.Interactable = false;
        var ad = GameEntry.Ad;
        if (ad.ShowRewardVideo(ad.GetRewardAdId(0), OnAdReward, Constant.Ad.AdSceneFreeReward)) return;
        getBtn.Interactable = true;
        CommonTips.Show(Localization.GetString("UI/VideoLoading"));
    }

    /// <summary>The ad was watched to its reward: the gold is paid, the ad counted, and the popup closes with a toast.</summary>
    public void OnAdReward()
    {
        var count = _vo?.RewardCount ?? Constant.FreeGetReward;
        GameEntry.Currency.Add(CurrencyType.Gold, count, true, 1, false, 0);
        GameEntry.Ad.AddAdCount(AdScene.FreeGetCurrency, 1);
        // The player may have closed the popup while the ad showed; the reward is theirs all the same.
        if (Available) Close(true);
        CommonTips.Show(Localization.GetString("UI/FreeWheat/GetTips", count));
    }

    /// <summary>Bound to the close button.</summary>
    public void OnCloseBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close(true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is not FreeGetCurrencyPopupVo vo) return;
        _vo = vo;
        if (getBtn != null) EventTriggerListener.Get(getBtn.SceneObject).onClick = _ => OnRewardGet();
        if (rewardText != null) rewardText.Text = TextFormat.Format("X{0}", vo.RewardCount);
        if (limitText != null) limitText.Text = Localization.GetString("UI/FreeWheat/Tips", GameEntry.Ad.GetAdCountToday(AdScene.FreeGetCurrency), DailyLimit);
        FollowAd();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_vo != null) FollowAd();
    }

    // The button is usable while an ad is ready and the day's limit is not reached; while the ad is still
    // loading, the loading line says why it is off.
    private void FollowAd()
    {
        var ad = GameEntry.Ad;
        var belowLimit = ad.GetAdCountToday(AdScene.FreeGetCurrency) < DailyLimit;
        var ready = ad.IsShowRewardVideo(ad.GetRewardAdId(0));
        if (getBtn != null) getBtn.Interactable = ready && belowLimit;
        loadingText?.SceneObject.SetActive(!ready && belowLimit);
    }
}
