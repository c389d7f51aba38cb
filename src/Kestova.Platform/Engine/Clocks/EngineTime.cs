using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Clocks;

/// <summary>The running runtime's frame clock, for game code.</summary>
public static class EngineTime
{
    private static FrameClock Clock => EngineRuntime.Current.Clock;

    /// <summary>Scaled length of this frame in seconds.</summary>
    public static float Delta => Clock.Delta;

    public static float UnscaledDelta => Clock.UnscaledDelta;

    /// <summary>Scaled game time in seconds since start.</summary>
    public static float Time => Clock.Time;

    /// <summary>Game time in double precision: what a deadline in game time is measured in.</summary>
    public static double TimeAsDouble => Clock.TimeAsDouble;

    public static float UnscaledTime => Clock.UnscaledTime;

    public static double UnscaledTimeAsDouble => Clock.UnscaledTimeAsDouble;

    public static float RealTimeSinceStartup => Clock.RealTimeSinceStartup;

    public static double RealTimeSinceStartupAsDouble => Clock.RealTimeSinceStartupAsDouble;

    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
