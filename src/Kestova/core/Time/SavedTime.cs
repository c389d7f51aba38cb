namespace Kestova.Utils;

/// <summary>
/// The Unix seconds a saved time may name: from 1970-01-01, the device clock's earliest time, to the end of 9999,
/// as the clock runs to 9999-01-01 and the game works out dates up to a year past it. A device clock set back
/// moves a saved time back with it, but never before the earliest: a time that was past stays past, as the clock
/// never shows a time before it either.
/// </summary>
public static class SavedTime
{
    public const long Earliest = 0L;

    public const long Latest = 253402300799L;

    public static bool IsCounted(long seconds) => seconds is >= Earliest and <= Latest;

    /// <summary>A saved time moved back with a device clock set back by <paramref name="setBack"/> seconds, held at the earliest.</summary>
    public static long MovedBack(long seconds, long setBack) => Held(seconds - Math.Max(setBack, 0L));

    /// <summary>A saved time held in the times the game counts: one before them at the earliest, one past them at the latest.</summary>
    public static long Held(long seconds) => Math.Clamp(seconds, Earliest, Latest);
}
