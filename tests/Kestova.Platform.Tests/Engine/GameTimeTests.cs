using System.Collections;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class GameTimeTests
{
    private const double Week = 7 * 86400d;

    private const float Frame = 1f / 60f;

    private sealed class Owner : SceneBehaviour
    {
    }

    private static IEnumerator WaitASecond()
    {
        yield return new WaitSeconds(1f);
        yield return new WaitRealSeconds(1f);
    }

    [Fact]
    public void After_seven_days_of_frames_game_time_keeps_step_with_the_frames_and_a_wait_of_a_second_ends_a_second_later()
    {
        using var host = TestHosts.Create();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var clock = host.Runtime.Clock;

        // Step: seven days of frames a second long, which a single-precision sum still holds exactly.
        host.Step(604_800, 1f);
        Assert.Equal(Week, clock.TimeAsDouble, 6);

        // Step: frames of 1/60 s from there on, each far shorter than a single-precision step at seven days.
        var waits = owner.StartRoutine(WaitASecond());
        host.Step(59, Frame);
        Assert.False(waits.IsDone);
        host.Step(62, Frame);
        Assert.True(waits.IsDone, "a wait of a second of game time, then one of real time, did not end after two seconds of frames");

        var expected = Week + 121 * (double)Frame;
        Assert.Equal(expected, clock.TimeAsDouble, 6);
        Assert.Equal(expected, clock.UnscaledTimeAsDouble, 6);
        Assert.Equal(expected, clock.RealTimeSinceStartupAsDouble, 6);
        Assert.Equal((float)expected, clock.Time);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(7)]
    public void After_a_day_of_frames_of_1_nth_of_a_second_the_device_clock_stands_at_frames_over_n_exactly(int rate)
    {
        using var host = TestHosts.Create();
        var start = host.DeviceClock.UtcNow;
        var frame = 1f / rate;

        // Step: each frame moves the clock by the whole ticks of 1/N s, a part of a tick carried.
        host.Step(1, frame);
        var first = host.DeviceClock.UtcNow - start;
        Assert.Equal(TimeSpan.TicksPerSecond / rate, first.Ticks);
        host.Step(rate - 1, frame);
        Assert.Equal(start.AddSeconds(1), host.DeviceClock.UtcNow);

        // Step: a day of frames.
        host.Step(86400 * rate - rate, frame);
        Assert.Equal(start.AddDays(1), host.DeviceClock.UtcNow);
    }
}
