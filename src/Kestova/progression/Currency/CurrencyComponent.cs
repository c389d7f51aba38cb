using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Settings;

namespace Kestova.Currency;

/// <summary>The two balances.</summary>
public enum CurrencyType
{
    Gold = 1,
    Gem = 2,
}

/// <summary>A balance changed (or a screen asks every gold display to read the balance again).</summary>
public sealed class CurrencyChangedEventArgs : BusEventArgs<CurrencyChangedEventArgs>
{
    public CurrencyType CurrencyType { get; private set; }

    public int AreaId { get; private set; }

    /// <summary>The amount just added; 0 for a subtraction and for a plain notice.</summary>
    public int Offset { get; private set; }

    /// <summary>The balance after the change.</summary>
    public int Result { get; private set; }

    public int Batch { get; private set; }

    public bool ManualAdd { get; private set; }

    public static CurrencyChangedEventArgs Create(CurrencyType currencyType, int result, int areaId, int offset, bool manualAdd, int batch)
    {
        var e = Acquire();
        e.CurrencyType = currencyType;
        e.Result = result;
        e.AreaId = areaId;
        e.Offset = offset;
        e.ManualAdd = manualAdd;
        e.Batch = batch;
        return e;
    }

    public override void Clear()
    {
        CurrencyType = 0;
        AreaId = Offset = Result = Batch = 0;
        ManualAdd = false;
    }
}

/// <summary>
/// Gold and gems. The balances live only in the settings store ("currency_1" and "currency_2"); every read goes
/// to the store.
/// </summary>
public sealed class CurrencyComponent : FrameworkComponent
{
    private SettingsStore? _setting;

    private SettingsStore Setting => _setting ??= ComponentRegistry.Get<SettingsStore>()!;

    /// <summary>Gives a new player the first gold; an existing balance, also 0, is left alone.</summary>
    public void Init()
    {
        var key = Key(CurrencyType.Gold, 1);
        if (!Setting.HasSetting(key)) Setting.SetInt(key, Constant.DefaultGoldCount);
    }

    /// <summary>The balance, 0 when none is saved.</summary>
    public int Get(CurrencyType currencyType, int areaId) => Setting.GetInt(Key(currencyType, areaId), 0);

    /// <summary>Adds a positive amount; with <paramref name="isNoticed"/> every gold display hears of it.</summary>
    public void Add(CurrencyType currencyType, int value, bool isNoticed, int areaId, bool manualAdd, int batch)
    {
        if (value <= 0) return;
        var result = Get(currencyType, areaId) + value;
        Setting.SetInt(Key(currencyType, areaId), result);
        if (isNoticed) GameEntry.Event.Fire(this, CurrencyChangedEventArgs.Create(currencyType, result, areaId, value, manualAdd, batch));
    }

    /// <summary>The area suffix of a balance key: empty for every area.</summary>
    public string GetAreaCurrencyStr(int areaId) => string.Empty;

    private string Key(CurrencyType currencyType, int areaId) =>
        string.Format(CultureInfo.InvariantCulture, "currency_{0}{1}", (int)currencyType, GetAreaCurrencyStr(areaId));
}
