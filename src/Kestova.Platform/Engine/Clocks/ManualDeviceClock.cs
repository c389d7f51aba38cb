namespace Kestova.Platform.Engine.Clocks;

/// <summary>A wall clock that only moves when told to: frames move it by their length, tests move it at will.</summary>
public sealed class ManualDeviceClock : IDeviceClock
{
    public ManualDeviceClock(DateTimeOffset utcStart, TimeZoneInfo zone)
    {
        UtcNow = utcStart.ToUniversalTime();
        TimeZone = zone;
    }

    public DateTimeOffset UtcNow { get; private set; }

    public TimeZoneInfo TimeZone { get; }

    public void Advance(TimeSpan span) => UtcNow += span;

    /// <summary>Sets the clock to any instant, also backwards, as a player changing the date does.</summary>
    public void Set(DateTimeOffset utc) => UtcNow = utc.ToUniversalTime();
}
