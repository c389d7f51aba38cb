using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Kestova.Currency;

/// <summary>
/// The gold display: it shows the stored balance when enabled and on every currency change, whatever the event
/// carries; an effect may show another number meanwhile. Its free-gold button opens the free-gold offer.
/// </summary>
public sealed class CurrencyBar : SceneBehaviour
{
    public const string ObjectName = "CurrencyBar";
    public const string FreeGetButtonName = "FreeGetBtn";

    /// <summary>Editor value: the amount text (it shows gold).</summary>
    public Label? gemAmount;

    /// <summary>
    /// A bar for a form's template: the coin, the caption "Gold", the amount and, with <paramref name="withFreeGet"/>,
    /// the free-gold button bound to <see cref="FreeGet"/>.
    /// </summary>
    public static CurrencyBar Create(Transform parent, Vector2 centre, bool withFreeGet)
    {
        // Its behaviours wake once the bar is whole, so that it shows the balance as it is enabled.
        using var _ = EngineRuntime.Current.DeferWake();
        var panel = FormParts.Panel(parent, ObjectName, centre, new Vector2(withFreeGet ? 560f : 380f, 100f), new Color(1f, 1f, 1f, 0.9f));
        var x = withFreeGet ? -230f : -140f;
        FormParts.Panel(panel.Transform, "Coin", new Vector2(x, 0f), new Vector2(70f, 70f), new Color(1f, 0.84f, 0f)).GetComponent<Image>()!.RaycastTarget = false;
        FormParts.Text(panel.Transform, "Caption", Localization.GetString("UI/CurrencyBar/Gold"), new Vector2(x + 100f, 0f), new Vector2(110f, 80f));
        var bar = panel.AddComponent<CurrencyBar>();
        bar.gemAmount = FormParts.Text(panel.Transform, "Amount", string.Empty, new Vector2(x + 240f, 0f), new Vector2(160f, 80f));
        if (withFreeGet) FormParts.Button(panel.Transform, FreeGetButtonName, Localization.GetString("UI/CurrencyBar/FreeGet"), new Vector2(190f, 0f), new Vector2(160f, 80f), bar.FreeGet);
        return bar;
    }

    /// <summary>Shows a number without reading the balance, until the next currency change.</summary>
    public void SetCurrency(int currency)
    {
        if (gemAmount != null) gemAmount.Text = TextFormat.Format("{0}", currency);
    }

    /// <summary>Reads the gold balance again, whatever currency or numbers the event carries.</summary>
    public void OnCurrencyChanged(object? sender, BusEventArgs e) => ShowBalance();

    /// <summary>Bound to the free-gold button: opens the offer of gold for a rewarded ad.</summary>
    public void FreeGet()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        GameEntry.UI.OpenPopup(FreeGetCurrencyPopup.PopupName, new FreeGetCurrencyPopupVo { RewardCount = Constant.FreeGetReward });
    }

    protected override void OnEnabled()
    {
        GameEntry.Event.Subscribe(CurrencyChangedEventArgs.EventId, OnCurrencyChanged);
        ShowBalance();
    }

    protected override void OnDisabled()
    {
        if (GameEntry.Event.Check(CurrencyChangedEventArgs.EventId, OnCurrencyChanged)) GameEntry.Event.Unsubscribe(CurrencyChangedEventArgs.EventId, OnCurrencyChanged);
    }

    private void ShowBalance() => SetCurrency(GameEntry.Currency.Get(CurrencyType.Gold, 1));
}
