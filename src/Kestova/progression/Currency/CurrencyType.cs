namespace Kestova.Currency;

/// <summary>The two balances; there is no 0 member.</summary>
public enum CurrencyType
{
    Gold = 1,
    Gem = 2,
}
