using Kestova.Game;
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
