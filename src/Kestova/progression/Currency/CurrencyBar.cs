using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Text;

namespace Kestova.Currency;

/// <summary>The gold display: it shows the stored balance when enabled and on every currency change; an effect may show another number meanwhile.</summary>
public sealed class CurrencyBar : SceneBehaviour
{
    /// <summary>Editor value: the amount text (it shows gold).</summary>
    public Label? gemAmount;

    /// <summary>Shows a number without reading the balance, until the next currency change.</summary>
    public void SetCurrency(int currency)
    {
        if (gemAmount != null) gemAmount.Text = TextFormat.Format("{0}", currency);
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

    private void OnCurrencyChanged(object? sender, BusEventArgs e) => ShowBalance();

    private void ShowBalance() => SetCurrency(GameEntry.Currency.Get(CurrencyType.Gold, 1));
}
