namespace Kestova.Platform.Engine.Clocks;

/// <summary>A monotonic clock in seconds that keeps counting while the app is in the background.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

/// <summary>The process's monotonic clock plus the background time the player's "away" command adds.</summary>
public sealed class StopwatchRealClock : IRealClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _extra;

    public double Seconds => _watch.Elapsed.TotalSeconds + _extra;

    public void Advance(double seconds) => _extra += seconds;
}

/// <summary>A real clock moved only by the stepped host.</summary>
public sealed class ManualRealClock : IRealClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds) => Seconds += seconds;
}
