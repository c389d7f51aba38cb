using System.Globalization;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.UI.Util;

namespace Kestova.UI;

/// <summary>
/// The offer to call the travelling pet home at once for 50 gold. Without the gold a toast says so and the offer
/// stays open. One opening takes one payment: further taps while it closes pay nothing, and nothing is taken
/// when no trip is running to end.
/// </summary>
public sealed class TravelTipsPopup : BasePopup
{
    public const string PopupName = TravelCountdownController.TravelTipsPopupName;
    public const string DescKey = "UI/TravelTipsPopup/Desc";
    public const string NotEnoughGoldKey = "UI/TravelTipsPopup/Tips";

    public Label? describe;
    public Label? goldAmount;

    private bool _paid;

    /// <summary>The form's template: a dimmed screen, a panel with the offer, the price, the go-home and close buttons.</summary>
    public static readonly ObjectTemplate Template = new("TravelTipsPopup", () =>
    {
        var (root, panel) = FormParts.DimmedPopup("TravelTipsPopup", new Vector2(840f, 760f));
        var logic = root.AddComponent<TravelTipsPopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/TravelTipsPopup/Title"), new Vector2(0f, 290f), new Vector2(600f, 90f), 48);
        logic.describe = FormParts.Text(panel.Transform, "Describe", string.Empty, new Vector2(0f, 130f), new Vector2(740f, 180f));
        logic.goldAmount = CurrencyAssets.CoinAndAmount(panel.Transform, -60f);
        FormParts.Button(panel.Transform, "GoHomeBtn", Localization.GetString("UI/TravelTipsPopup/GoHome"), new Vector2(0f, -250f), new Vector2(420f, 120f), logic.OnGoHomeBtnClicked);
        logic.closeBtn = FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(340f, 320f), new Vector2(120f, 90f), logic.OnCloseBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    public void OnCloseBtnClicked() => Close(true);

    /// <summary>Pays the price and calls the pet home, or shows that the gold is short.</summary>
    public void OnGoHomeBtnClicked()
    {
        if (_paid) return;
        if (!IsTripRunning())
        {
            Close(true);
            return;
        }

        if (!GameEntry.Currency.Sub(CurrencyType.Gold, Constant.GoHomeNeedGold, 1))
        {
            CommonTips.Show(Localization.GetString(NotEnoughGoldKey));
            return;
        }

        _paid = true;
        GameEntry.Event.Fire(this, GMAIGoHomeEventArgs.Create());
        Close(true);
    }

    public string FormatTime(float seconds) => TravelTimeText.Format(seconds);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _paid = false;
        var left = GameEntry.Game.AI.TravelBehaviourChangeTime - TimerUtil.GetTimeStamp(true);
        if (describe != null) describe.Text = Localization.GetString(DescKey, FormatTime(left));
        if (goldAmount != null) goldAmount.Text = Constant.GoHomeNeedGold.ToString(CultureInfo.InvariantCulture);
    }

    // The go-home event ends a trip only through the running trip task, which listens for it while it runs; a
    // payment with no one to hear it would buy nothing.
    private static bool IsTripRunning() =>
        GameEntry.Game.AI.Status == AIStatus.Traveling && GameEntry.Event.Count(GMAIGoHomeEventArgs.EventId) > 0;
}
