using Kestova.Platform.Framework.Events;

namespace Kestova.Currency;

/// <summary>A balance changed (or a screen asks every gold display to read the balance again).</summary>
public sealed class CurrencyChangedEventArgs : BusEventArgs<CurrencyChangedEventArgs>
{
    public CurrencyType CurrencyType { get; private set; }

    public int AreaId { get; private set; }

    /// <summary>The amount just added; 0 for a subtraction and for a plain notice.</summary>
    public int Offset { get; private set; }

    /// <summary>The balance after the change; 0 when a screen only asks the displays to read it again.</summary>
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
