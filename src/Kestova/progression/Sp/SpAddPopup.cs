using Kestova.Ad;
using Kestova.Booster;
using Kestova.Currency;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Localisation;
using Kestova.UI;
using Kestova.UI.Util;

namespace Kestova.Sp;

/// <summary>
/// Tops stamina up: a full refill for gems, points for a rewarded ad, and the small and big boosters. It shows
/// the points, the time until the pool is full and the booster counts, redrawn on each stamina change while it
/// is open. With no stamina running its buttons do nothing.
/// </summary>
public sealed class SpAddPopup : BasePopup
{
    public const string PopupName = "Sp/SpAddPopup";

    /// <summary>The localisation key of the text before the time to full.</summary>
    public const string FullTimePrefixKey = "UI/SpAddPopup/FullTime";

    public const int FullRefillGems = 200;
    public const int SmallBoosterSp = 5;
    public const int BigBoosterSp = 10;

    /// <summary>Editor values: the points, the time to full and the two booster counts.</summary>
    public Label? spAmount;

    public CountdownTimer? countdownTimer;
    public Label? smallSpAddBooster;
    public Label? bigSpAddBooster;

    private SpComponent? _sp;

    /// <summary>The form's template: the points and time to full above the four ways to top up, and the close button.</summary>
    public static readonly ObjectTemplate Template = new("SpAddPopup", () =>
    {
        var (root, panel) = FormParts.DimmedPopup("SpAddPopup", new Vector2(860f, 1100f));
        var logic = root.AddComponent<SpAddPopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/SpAddPopup/Title"), new Vector2(0f, 470f), new Vector2(700f, 90f), 48);
        logic.spAmount = FormParts.Text(panel.Transform, "Amount", string.Empty, new Vector2(0f, 370f), new Vector2(400f, 90f), 48);
        var countdown = FormParts.Text(panel.Transform, "FullTime", string.Empty, new Vector2(0f, 280f), new Vector2(700f, 80f));
        logic.countdownTimer = countdown.SceneObject.AddComponent<CountdownTimer>();
        logic.countdownTimer.timeText = countdown;
        FormParts.Button(panel.Transform, "FullBtn", Localization.GetString("UI/SpAddPopup/Full"), new Vector2(0f, 150f), new Vector2(560f, 110f), logic.OnFullSpBtnClicked);
        FormParts.Button(panel.Transform, "AdBtn", Localization.GetString("UI/SpAddPopup/Ad"), new Vector2(0f, 20f), new Vector2(560f, 110f), logic.OnAdsAddSpBtnClicked);
        FormParts.Button(panel.Transform, "SmallBoosterBtn", Localization.GetString("UI/SpAddPopup/SmallBooster"), new Vector2(-60f, -110f), new Vector2(560f, 110f), logic.OnSmallSpBoosterUse);
        logic.smallSpAddBooster = FormParts.Text(panel.Transform, "SmallBoosterCount", string.Empty, new Vector2(300f, -110f), new Vector2(120f, 90f));
        FormParts.Button(panel.Transform, "BigBoosterBtn", Localization.GetString("UI/SpAddPopup/BigBooster"), new Vector2(-60f, -240f), new Vector2(560f, 110f), logic.OnBigSpBoosterUse);
        logic.bigSpAddBooster = FormParts.Text(panel.Transform, "BigBoosterCount", string.Empty, new Vector2(300f, -240f), new Vector2(120f, 90f));
        FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(0f, -440f), new Vector2(300f, 110f), logic.OnCloseBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>Shows the points and counts down to the moment the pool is full.</summary>
    public void Init()
    {
        var sp = _sp;
        if (spAmount != null) spAmount.Text = sp == null ? string.Empty : TextFormat.Format("{0}/{1}", sp.Sp, sp.MaxSp);
        if (sp == null)
        {
            countdownTimer?.Stop();
            return;
        }

        var toFull = sp.IsFull ? 0L : (long)Math.Ceiling(sp.GetRemainTime()) + (long)sp.GrowInterval * (sp.MaxSp - sp.Sp - 1);
        countdownTimer?.StartOnRemainTime(toFull, null, Localization.GetString(FullTimePrefixKey));
    }

    /// <summary>Bound to the refill button: fills the pool for gems, when it is not full and the gems cover it.</summary>
    public void OnFullSpBtnClicked()
    {
        var sp = _sp;
        if (sp == null || sp.IsFull || GameEntry.Currency.Get(CurrencyType.Gem, 1) < FullRefillGems) return;
        if (GameEntry.Currency.Sub(CurrencyType.Gem, FullRefillGems, 1)) sp.AddSp(sp.MaxSp - sp.Sp);
    }

    /// <summary>Bound to the ad button: shows a rewarded ad, or says that none is ready.</summary>
    public void OnAdsAddSpBtnClicked()
    {
        var adId = GameEntry.Ad.GetRewardAdId(0);
        if (!GameEntry.Ad.IsShowRewardVideo(adId)) GameEntry.UI.OpenPopup(AdsNoFillPopup.AssetName);
        else GameEntry.Ad.ShowRewardVideo(adId, OnAdReward);
    }

    /// <summary>The ad was watched: its points, also when the popup has closed meanwhile.</summary>
    public void OnAdReward() => SpComponent.Running?.AddSpByAd();

    public void OnSmallSpBoosterUse() => UseBooster(BoosterType.SmallSpAdd, SmallBoosterSp);

    public void OnBigSpBoosterUse() => UseBooster(BoosterType.BigSpAdd, BigBoosterSp);

    public void OnCloseBtnClicked() => Close();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _sp = SpComponent.Running;
        _sp?.OnSpChanged.AddListener(OnSpChanged);
        Init();
        ShowBoosterCount(BoosterType.SmallSpAdd);
        ShowBoosterCount(BoosterType.BigSpAdd);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        _sp?.OnSpChanged.RemoveListener(OnSpChanged);
        _sp = null;
        base.OnClose(isShutdown, userData);
    }

    private void OnSpChanged(int value) => Init();

    // A booster is spent only when there is stamina to take its points.
    private void UseBooster(BoosterType type, int points)
    {
        var sp = _sp;
        if (sp == null || !GameEntry.Booster.Sub(type, 1)) return;
        sp.AddSp(points);
        ShowBoosterCount(type);
    }

    private void ShowBoosterCount(BoosterType type)
    {
        var label = type == BoosterType.SmallSpAdd ? smallSpAddBooster : bigSpAddBooster;
        if (label != null) label.Text = TextFormat.Format("X{0}", GameEntry.Booster.GetBoosterAmount(type));
    }
}
