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
}
