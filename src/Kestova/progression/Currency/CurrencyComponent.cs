using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;
using Kestova.Utils;

namespace Kestova.Currency;

/// <summary>
/// Gold and gems. The balances live only in the settings store ("currency_1" and "currency_2"); every read goes
/// to the store. A balance never wraps: an add that would pass the largest one stops there. A saved balance of
/// another kind that holds a whole number (300.0, "300") is that balance; one that is negative or holds no whole
/// number counts as 0, which is saved in its place, its text kept aside.
/// </summary>
public sealed class CurrencyComponent : FrameworkComponent
{
    public const string TAG = "Currency";

    private SettingsStore? _setting;

    private SettingsStore Setting => _setting ??= ComponentRegistry.Get<SettingsStore>()!;

    /// <summary>Gives a new player the first gold; an existing balance, also 0, is left alone.</summary>
    public void Init()
    {
        var key = Key(CurrencyType.Gold, 1);
        if (!Setting.HasSetting(key)) Setting.SetInt(key, Constant.DefaultGoldCount);
    }

    /// <summary>The balance, 0 when none is saved or the saved one cannot be a balance.</summary>
    public int Get(CurrencyType currencyType, int areaId)
    {
        var key = Key(currencyType, areaId);
        var read = Setting.TryGetInt(key, out var value, "0, which it counts as, is saved in its place");
        if (read && value >= 0) return value;
        if (!Setting.HasSetting(key)) return 0;
        // Saved as the 0 it counts as, so that it is told once; what it held is kept aside.
        if (read) Setting.KeepUnusable(key, $"a negative balance ({value})", "0, which it counts as,");
        Setting.SetInt(key, 0);
        return 0;
    }

    /// <summary>Adds a positive amount; with <paramref name="isNoticed"/> every gold display hears of it.</summary>
    public void Add(CurrencyType currencyType, int value, bool isNoticed, int areaId, bool manualAdd, int batch)
    {
        if (value <= 0) return;
        var balance = Get(currencyType, areaId);
        var sum = (long)balance + value;
        if (sum > int.MaxValue) KestovaLogger.LogWarning(TAG, $"Adding {value} to the {currencyType} balance of {balance} passes the largest balance; it stops at {int.MaxValue}.");
        var result = (int)Math.Min(sum, int.MaxValue);
        Setting.SetInt(Key(currencyType, areaId), result);
        if (isNoticed) GameEntry.Event.Fire(this, CurrencyChangedEventArgs.Create(currencyType, result, areaId, value, manualAdd, batch));
    }

    /// <summary>Takes a payment when the balance covers it; true when it was paid, or when there was nothing to pay.</summary>
    public bool Sub(CurrencyType currencyType, int value, int areaId)
    {
        if (value <= 0) return true;
        var balance = Get(currencyType, areaId);
        if (balance < value) return false;
        var result = balance - value;
        Setting.SetInt(Key(currencyType, areaId), result);
        GameEntry.Event.Fire(this, CurrencyChangedEventArgs.Create(currencyType, result, areaId, 0, false, 0));
        GameEntry.Event.Fire(this, CurrencyChangedNowEventArgs.Create(currencyType, result, areaId, 0));
        return true;
    }

    /// <summary>Tells every gold display the current balance.</summary>
    public void SendNotice(CurrencyType currencyType, int areaId) =>
        GameEntry.Event.Fire(this, CurrencyChangedEventArgs.Create(currencyType, Get(currencyType, areaId), areaId, 0, false, 0));

    /// <summary>The area suffix of a balance key: empty for every area.</summary>
    public string GetAreaCurrencyStr(int areaId) => string.Empty;

    private string Key(CurrencyType currencyType, int areaId) =>
        string.Format(CultureInfo.InvariantCulture, "currency_{0}{1}", (int)currencyType, GetAreaCurrencyStr(areaId));
}
