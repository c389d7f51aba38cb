namespace Kestova.Platform.Engine.Clocks;

/// <summary>
/// Per-frame time of one runtime: scaled game time and unscaled time with their deltas, the time
/// scale, real time since start (background included) and the frame count. The times are held in double
/// precision, so that they keep step with the frames for as long as a run lasts (a float sum of frame lengths
/// stops growing after some days); the single-precision values are read from them, and a deadline is measured
/// in the doubles.
/// </summary>
public sealed class FrameClock
{
    private readonly IRealClock _realClock;
    private readonly double _realStart;
    private float _timeScale = 1f;

    internal FrameClock(IRealClock realClock)
    {
        _realClock = realClock;
        _realStart = realClock.Seconds;
    }

    public float Delta { get; private set; }

    public float UnscaledDelta { get; private set; }

    /// <summary>Game time in seconds; stands still while the time scale is 0.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    public float RealTimeSinceStartup => (float)RealTimeSinceStartupAsDouble;

    public double RealTimeSinceStartupAsDouble => _realClock.Seconds - _realStart;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        Delta = unscaledDelta * _timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += Delta;
    }
}
