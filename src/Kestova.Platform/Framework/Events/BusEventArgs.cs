using Kestova.Platform.Framework.Pooling;

namespace Kestova.Platform.Framework.Events;

/// <summary>
/// The base of every event on the bus. A subclass has a static id (from <see cref="EventIds.For{T}"/>),
/// a pooled <c>Create</c>, and a <see cref="Clear"/> that drops the payload's references (it never clears
/// objects that others own).
/// </summary>
public abstract class BusEventArgs : EventArgs, IRecyclable
{
    public abstract int Id { get; }

    public abstract void Clear();
}
