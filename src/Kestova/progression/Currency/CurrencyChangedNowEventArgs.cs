/*
 * Carries the balance left after a payment; CurrencyComponent.Sub saves that balance, fires
 * CurrencyChangedEventArgs, then fires this.
 */
using Kestova.Platform.Framework.Events;

namespace Kestova.Currency;

/// <summary>A payment was taken. Queued like every other event, whatever its name says.</summary>
public sealed class CurrencyChangedNowEventArgs : BusEventArgs<CurrencyChangedNowEventArgs>
{
    public CurrencyType CurrencyType { get; private set; }

    public int AreaId { get; private set; }

    /// <summary>
    /// Sub passes 0, so the amount paid can't be read here.
    /// </summary>
    public int Offset { get; private set; }

    public int Result { get; private set; }

    public static CurrencyChangedNowEventArgs Create(CurrencyType currencyType, int result, int areaId, int offset)
    {
        var e = Acquire();
        e.CurrencyType = currencyType;
        e.Result = result;
        e.AreaId = areaId;
        e.Offset = offset;
        return e;
    }

    public override void Clear()
    {
        // No CurrencyType member is 0, so a cleared event names neither gold nor gems.
        CurrencyType = 0;
        AreaId = Offset = Result = 0;
    }
}
