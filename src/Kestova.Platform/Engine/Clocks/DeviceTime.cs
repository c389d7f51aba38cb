using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Clocks;

/// <summary>The running runtime's device clock, for game code. Nothing else reads the wall clock.</summary>
public static class DeviceTime
{
    public static DateTimeOffset UtcNow => EngineRuntime.Current.DeviceClock.UtcNow;

    public static TimeZoneInfo Zone => EngineRuntime.Current.DeviceClock.TimeZone;

    /// <summary>The local date and time of the device's zone.</summary>
    public static DateTime LocalNow => TimeZoneInfo.ConvertTime(UtcNow, Zone).DateTime;

    public static DateTime ToLocal(DateTimeOffset instant) => TimeZoneInfo.ConvertTime(instant, Zone).DateTime;
}
