using Kestova.Platform.Framework.Pooling;

namespace Kestova.Platform.Framework.Events;

/// <summary>
/// The base of every event on the bus. An event class derives <see cref="BusEventArgs{TSelf}"/>, which gives it
/// its static id and pooled instances; it adds a <c>Create</c> taking the payload and a <see cref="Clear"/> that
/// drops the payload's references (it never clears objects that others own).
/// </summary>
public abstract class BusEventArgs : EventArgs, IRecyclable
{
    public abstract int Id { get; }

    public abstract void Clear();
}
