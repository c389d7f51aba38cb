namespace Kestova.Platform.Engine.Clocks;

/// <summary>The device's wall clock: a UTC instant and the zone the player lives in.</summary>
public interface IDeviceClock
{
    DateTimeOffset UtcNow { get; }

    TimeZoneInfo TimeZone { get; }
}
