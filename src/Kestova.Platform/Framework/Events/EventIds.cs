namespace Kestova.Platform.Framework.Events;

/// <summary>Event ids: one unique int per event class, fixed when the class is first used.</summary>
public static class EventIds
{
    private static int _last;

    public static int For<T>() where T : BusEventArgs => Holder<T>.Id;

    private static class Holder<T>
    {
        public static readonly int Id = Interlocked.Increment(ref _last);
    }
}
