namespace Kestova.Currency;

/// <summary>Both balances as one record. The balances themselves stay in their two integer settings; nothing stores this.</summary>
public class CurrencySaveData
{
    public int Gold;
    public int Gem;
}
