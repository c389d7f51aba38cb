using Kestova.Game;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Framework.Events;

namespace KV;

/// <summary>The wheat field entered a new stage.</summary>
public sealed class WheatStateChangedEventArgs : BusEventArgs<WheatStateChangedEventArgs>
{
    public WheatState WheatState { get; private set; }

    public static WheatStateChangedEventArgs Create(WheatState wheatState)
    {
        var e = Acquire();
        e.WheatState = wheatState;
        return e;
    }

    public override void Clear() => WheatState = WheatState.Seed;
}

/// <summary>The field's harvest animation started: where the wheat is, in the world, and how much it yields.</summary>
public sealed class WheatHarvestedEventArgs : BusEventArgs<WheatHarvestedEventArgs>
{
    public Vector3 WheatPosition { get; private set; }

    public int HarvestWheatCount { get; private set; }

    public static WheatHarvestedEventArgs Create(Vector3 wheatPosition, int wheats)
    {
        var e = Acquire();
        e.WheatPosition = wheatPosition;
        e.HarvestWheatCount = wheats;
        return e;
    }

    public override void Clear()
    {
        WheatPosition = Vector3.Zero;
        HarvestWheatCount = 0;
    }
}
