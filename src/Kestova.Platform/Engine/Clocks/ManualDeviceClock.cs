using System.Globalization;

namespace Kestova.Platform.Engine.Clocks;

/// <summary>
/// A wall clock that only moves when told to: frames move it by their length, tests move it at will. It stays
/// between <see cref="Earliest"/> and <see cref="Latest"/>, the times the game can count with: its times are Unix
/// seconds saved as digits, never negative, and dates it works out run up to a year past the clock.
/// </summary>
public sealed class ManualDeviceClock : IDeviceClock
{
    public static readonly DateTimeOffset Earliest = DateTimeOffset.UnixEpoch;

    public static readonly DateTimeOffset Latest = new(9999, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public ManualDeviceClock(DateTimeOffset utcStart, TimeZoneInfo zone)
    {
        UtcNow = Checked(utcStart);
        TimeZone = zone;
    }

    public DateTimeOffset UtcNow { get; private set; }

    public TimeZoneInfo TimeZone { get; }

    /// <summary>Whether a device time is one the clock can show.</summary>
    public static bool InRange(DateTimeOffset utc) => utc >= Earliest && utc <= Latest;

    /// <summary>How far the clock can still move forward.</summary>
    public TimeSpan Headroom => Latest - UtcNow;

    public void Advance(TimeSpan span)
    {
        if (span > Headroom) throw OutOfRange(nameof(span), $"{UtcNow.ToString("O", CultureInfo.InvariantCulture)} + {span}");
        UtcNow = Checked(UtcNow + span);
    }

    /// <summary>Sets the clock to any instant, also backwards, as a player changing the date does.</summary>
    public void Set(DateTimeOffset utc) => UtcNow = Checked(utc);

    private static DateTimeOffset Checked(DateTimeOffset utc) =>
        InRange(utc) ? utc.ToUniversalTime() : throw OutOfRange(nameof(utc), utc.ToString("O", CultureInfo.InvariantCulture));

    private static ArgumentOutOfRangeException OutOfRange(string name, string time) =>
        new(name, FormattableString.Invariant($"the device time {time} is outside {Earliest:yyyy-MM-dd} to {Latest:yyyy-MM-dd}, the times the game can count with"));
}
