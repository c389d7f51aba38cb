namespace Kestova.Platform.Engine.Clocks;

/// <summary>The real wall clock, with an offset that the player's "away" command moves forward.</summary>
public sealed class SystemDeviceClock : IDeviceClock
{
    private TimeSpan _offset;

    public SystemDeviceClock(TimeZoneInfo? zone = null)
    {
        TimeZone = zone ?? TimeZoneInfo.Local;
    }

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow + _offset;

    public TimeZoneInfo TimeZone { get; }

    public void Advance(TimeSpan span) => _offset += span;
}
