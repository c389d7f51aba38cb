/*
 * Runs path, punch and rotation tweens on a stepped host and compares the transforms with values
 * worked out by hand. A test makes its host first, starts a tween on a fresh SceneObject, then
 * moves time on with host.Step. A frame is 0.05 s, so the step counts are durations divided by
 * 0.05, and changing the frame length shifts the expected values.
 */
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tweening;

namespace Kestova.Platform.Tests.Tweening;

public class PathPunchRotateTests
{
    private static SteppedHost Host() => new(new SteppedHostOptions { FrameLength = 0.05f });

    [Fact]
    public void A_catmull_rom_path_passes_through_its_waypoints_at_even_speed_and_ends_on_the_last()
    {
        using var host = Host();
        var obj = new SceneObject("flyer");
        var events = new List<string>();
        // A path symmetric about its middle waypoint reaches it at half the time when it moves at even speed.
        obj.Transform.PathMoveTo(new[] { Vector3.Zero, new Vector3(1f, 1f, 0.5f), new Vector3(2f, 0f, 1f) }, 0.5f)
            .SetEase(Ease.Linear).OnStart(() => events.Add("start")).OnComplete(() => events.Add("complete"));

        // Five frames are 0.25 s, half of the 0.5 s path, so the object should be at the middle
        // waypoint; the start callback has run by then and the completion has not.
        host.Step(5);
        Assert.Equal(new[] { "start" }, events);
        var middle = obj.Transform.Position;
        Assert.Equal(1f, middle.x, 2);
        Assert.Equal(1f, middle.y, 2);
        Assert.Equal(0.5f, middle.z, 2);
        host.Step(5);
        Assert.Equal(new Vector3(2f, 0f, 1f), obj.Transform.Position);
        Assert.Equal(new[] { "start", "complete" }, events);

        var curve = new CatmullRomPath(new[] { Vector3.Zero, new Vector3(1f, 1f, 0f), new Vector3(2f, 0f, 0f) });
        // The two straight legs measure √2 each, and a curve through the same points cannot be
        // shorter. The 0.01 allows for an approximated length.
        Assert.True(curve.Length > 2f * MathF.Sqrt(2f) - 0.01f);
        // Positions outside 0 to 1 are held to the ends of the path and not extrapolated.
        Assert.Equal(Vector3.Zero, curve.Evaluate(-1f));
        Assert.Equal(new Vector3(2f, 0f, 0f), curve.Evaluate(2f));
    }

    [Fact]
    public void A_local_path_moves_in_the_parents_space_and_ends_on_its_last_waypoint_there()
    {
        using var host = Host();
        var parent = new SceneObject("bucket");
        parent.Transform.Position = new Vector3(10f, 5f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var ball = new SceneObject("ball");
        ball.Transform.SetParent(parent.Transform, false);
        ball.Transform.LocalPosition = new Vector3(-1.38f, 1.5f, 0f);

        ball.Transform.LocalPathMoveTo(new[] { new Vector3(-0.9f, 2.5f, 0f), new Vector3(0f, 1.5f, 0f) }, 0.2f).SetEase(Ease.Linear);
        host.Step(4);

        Assert.Equal(new Vector3(0f, 1.5f, 0f), ball.Transform.LocalPosition);
        // The parent's scale and position apply on top of the local end point: y is 5 + 2 × 1.5 =
        // 8, and x stays at the parent's 10.
        Assert.Equal(new Vector3(10f, 8f, 0f), ball.Transform.Position);
    }

    /// <summary>
    /// With vibrato 1 and elasticity 0 the scale only goes out to 1 - 0.1 = 0.9 and returns. With
    /// vibrato 2 and elasticity 1 it also swings past the start, to 1.05.
    /// </summary>
    [Theory]
    // vibrato, elasticity, scale x at 0.05 s steps over 0.2 s
    [InlineData(1, 0f, new[] { 0.95f, 0.9f, 0.95f, 1f })]
    [InlineData(2, 1f, new[] { 0.9f, 1.05f, 0.95f, 1f })]
    public void A_punch_swings_out_and_comes_back_to_where_it_started(int vibrato, float elasticity, float[] xs)
    {
        using var host = Host();
        var obj = new SceneObject("button");
        var punch = obj.Transform.PunchScale(new Vector3(-0.1f, -0.1f, -0.1f), 0.2f, vibrato, elasticity);
        foreach (var x in xs)
        {
            host.Step();
            Assert.Equal(x, obj.Transform.LocalScale.x, 4);
        }

        Assert.False(punch.IsActive);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void An_endless_whole_turn_spins_on_without_a_jump_and_stands_still_at_time_scale_zero()
    {
        using var host = Host();
        var obj = new SceneObject("wheel");
        obj.Transform.LocalRotateBy(new Vector3(0f, 0f, -360f), 1f).SetEase(Ease.Linear).SetLoops(-1);

        host.Step(5);
        Assert.True(obj.Transform.LocalRotation == Quaternion.Euler(0f, 0f, -90f));
        // Twenty frames are one whole turn, so the wheel crosses the loop's end and must show the
        // same -90 degrees again.
        host.Step(20);
        Assert.True(obj.Transform.LocalRotation == Quaternion.Euler(0f, 0f, -90f));
        EngineTime.TimeScale = 0f;
        host.Step(5);
        Assert.True(obj.Transform.LocalRotation == Quaternion.Euler(0f, 0f, -90f));
    }
}
