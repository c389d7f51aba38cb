/*
 * Drives the home camera rig with a simulated pointer and stepped frames, and checks where the rig
 * and the main camera end up and which lens they take. Boot builds the rig on a chosen screen and
 * map, Drag plays a finger over it, and Near and Lens read the outcome. Moves, zooms and drags
 * take effect as the host steps, so the tests run frames before most asserts. The last test covers
 * a separate component that places its object from the screen size.
 */
using Kestova.Platform.Cameras;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

public class WorldCameraTests
{
    /// <summary>
    /// The screen and the map size are set before the first step, so the rig's first frame already
    /// sees them. Frames last 0.05 s, which makes RunFor(0.55f) eleven of them. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private static (GameHost Game, FreeCamera Rig) Boot(int width = 1080, int height = 1920, Vector2? mapSize = null)
    {
        var game = new GameHost();
        game.Host.FrameLength = 0.05f;
        Screen.SetSize(width, height);
        var rig = HomeCameraRig.Build();
        // The figures below are those of a map of 40 by 32 units.
        ((BoxShape2D)rig._boundCollider!).Size = mapSize ?? new Vector2(40f, 32f);
        game.Host.Step();
        return (game, rig);
    }

    private static float Lens(FreeCamera rig) => rig.GetComponent<VirtualCamera>()!.Lens.OrthographicSize;

    private static Camera Main => Camera.Main!;

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(expected == actual, $"expected {expected}, got {actual}");

    /// <summary>
    /// Press, move and release each get a frame of their own, so the rig sees them as separate
    /// pointer states.
    /// </summary>
    private static void Drag(GameHost game, Vector2 from, Vector2 to)
    {
        var pointer = PointerSystem.Current;
        pointer.Press(from);
        game.Host.Step();
        pointer.Move(to);
        game.Host.Step();
        pointer.Release();
        game.Host.Step();
    }

    /// <summary>
    /// The range is half the map less half the view at a lens of 10, even where the lens is wider:
    /// 1080 by 2340 gives 20 - 10 * 1080 / 2340 = 15.3846. Vertically it is 16 - 10 = 6 on each
    /// screen.
    /// </summary>
    [Theory]
    // screen, the lens the main camera takes, the rig's x range
    [InlineData(1080, 2340, 12.181f, 15.3846f)]
    [InlineData(1080, 1920, 10f, 14.375f)]
    [InlineData(1440, 1920, 10f, 12.5f)]
    public void A_narrow_screen_widens_the_lens_to_keep_the_visible_width_and_the_range_uses_the_scene_s_lens(int width, int height, float lens, float maxX)
    {
        var (game, rig) = Boot(width, height);
        using var _ = game;
        Assert.Equal(lens, Lens(rig), 3);
        Assert.Equal(lens, Main.OrthographicSize, 3);
        var (minX, maxBoundsX, minY, maxY) = rig.Bounds;
        Assert.Equal((maxX, -maxX), (maxBoundsX, minX), new FloatPairComparer());
        Assert.Equal((6f, -6f), (maxY, minY), new FloatPairComparer());
    }

    [Fact]
    public void A_drag_moves_the_rig_against_the_finger_within_the_map_and_the_main_camera_follows()
    {
        var (game, rig) = Boot();
        using var _ = game;
        // The lens of 10 shows 20 units over 1920 pixels.
        Drag(game, new Vector2(540f, 960f), new Vector2(348f, 1056f));
        // One unit is 96 pixels, so 192 pixels left and 96 up move the rig 2 right and 1 down.
        Near(new Vector3(2f, -1f, -10f), rig.Transform.Position);
        Near(rig.Transform.Position, Main.Transform.Position);

        // Unclamped, 1500 pixels left would add 15.625 and reach 17.625. The overshoot is not
        // remembered: the 96-pixel drag at the end moves the rig a full unit back from the edge.
        Drag(game, new Vector2(1000f, 100f), new Vector2(-500f, 1500f));
        Near(new Vector3(14.375f, -6f, -10f), rig.Transform.Position);
        Assert.Equal(Vector3.Zero with { z = -10f }, rig.OriginalPosition);

        rig.StopMoveCamera();
        Drag(game, new Vector2(-500f, 1500f), new Vector2(1000f, 100f));
        Near(new Vector3(14.375f, -6f, -10f), rig.Transform.Position);
        rig.StartMoveCamera();
        Drag(game, new Vector2(540f, 960f), new Vector2(636f, 960f));
        Near(new Vector3(13.375f, -6f, -10f), rig.Transform.Position);
    }

    [Fact]
    public void Moves_further_apart_than_a_float_holds_keep_the_rig_inside_the_map_and_a_later_drag_moves_it_again()
    {
        var (game, rig) = Boot();
        using var _ = game;
        var pointer = PointerSystem.Current;
        pointer.Press(new Vector2(540f, 960f));
        game.Host.Step();

        // Step: within one frame the finger jumps to and fro between points 6e38 apart, and ends far down and left.
        foreach (var far in new[] { 3e38f, -3e38f, 3e38f, -3e38f }) pointer.Move(new Vector2(far, far));
        // A difference of 6e38 overflows a float to infinity, and opposite infinities add up to
        // NaN, which would stick in the position. The rig must instead end at the corner opposite
        // the finger's last point.
        game.Host.Step();
        Near(new Vector3(14.375f, 6f, -10f), rig.Transform.Position);
        Near(rig.Transform.Position, Main.Transform.Position);
        pointer.Release();
        game.Host.Step();

        // Step: from that corner an ordinary drag moves it by the finger's way again.
        Drag(game, new Vector2(540f, 960f), new Vector2(636f, 1056f));
        Near(new Vector3(13.375f, 5f, -10f), rig.Transform.Position);
    }

    [Fact]
    public void A_map_narrower_than_the_view_keeps_the_rig_at_its_middle()
    {
        var (game, rig) = Boot(mapSize: new Vector2(6f, 8f));
        using var _ = game;
        // Half the map is 3 and half the view 5.625, so MinX is 2.625 and MaxX -2.625; a plain
        // clamp has no valid range here.
        Assert.True(rig.Bounds.MinX > rig.Bounds.MaxX);
        Drag(game, new Vector2(540f, 960f), new Vector2(100f, 500f));
        Near(new Vector3(0f, 0f, -10f), rig.Transform.Position);
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void A_move_frames_a_point_as_the_new_origin_a_drag_does_not_change_it_and_a_tweened_move_is_clamped_too()
    {
        var (game, rig) = Boot();
        using var _ = game;
        rig.MoveCamera(new Vector3(3f, 4f, 99f));
        EngineTime.TimeScale = 0f;
        game.Host.RunFor(1f);
        // The move runs on scaled time, so a whole second at scale 0 leaves the rig where it was.
        Near(new Vector3(0f, 0f, -10f), rig.Transform.Position);
        EngineTime.TimeScale = 1f;
        game.Host.RunFor(0.5f);
        Near(new Vector3(3f, 4f, -10f), rig.Transform.Position);

        Drag(game, new Vector2(540f, 960f), new Vector2(300f, 700f));
        // The drag took the rig off (3, 4); coming back there, not to (0, 0), shows that
        // MoveCamera set the origin and the drag left it.
        rig.MoveCameraToOriginalPos();
        game.Host.RunFor(0.55f);
        Near(new Vector3(3f, 4f, -10f), rig.Transform.Position);

        rig.MoveCamera(new Vector3(100f, -100f, 0f));
        game.Host.RunFor(0.55f);
        Near(new Vector3(14.375f, -6f, -10f), rig.Transform.Position);
    }

    [Fact]
    public void A_zoom_in_during_a_zoom_out_jumps_to_the_normal_lens_first_and_calls_back_once_at_its_own_end()
    {
        var (game, rig) = Boot();
        using var _ = game;
        var calls = new List<float>();
        rig.ZoomInCamera(() => calls.Add(Lens(rig)));
        game.Host.RunFor(0.55f);
        Assert.Equal(new[] { 6f }, calls);
        Assert.Equal(6f, Main.OrthographicSize);

        rig.ZoomOutCamera();
        game.Host.RunFor(0.2f);
        Assert.InRange(Lens(rig), 6.1f, 9.9f);
        rig.ZoomInCamera(() => calls.Add(Lens(rig)));
        // No frame has run since the call, so the jump to 10 happens inside ZoomInCamera itself.
        Assert.Equal(10f, Lens(rig));
        EngineTime.TimeScale = 0f;
        game.Host.RunFor(1f);
        Assert.Equal(10f, Lens(rig));
        EngineTime.TimeScale = 1f;
        game.Host.RunFor(0.55f);
        Assert.Equal(new[] { 6f, 6f }, calls);
    }

    [Theory]
    [InlineData(1080, 2340, -10.8f, 23.4f)]
    [InlineData(1080, 1920, -10.8f, 19.2f)]
    public void The_position_fix_places_its_object_from_the_screen_size(int width, int height, float x, float y)
    {
        using var game = new GameHost();
        Screen.SetSize(width, height);
        var obj = new SceneObject("Fix");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 5f);
        obj.AddComponent<CameraPositionFix>();
        game.Host.Step();
        // X is minus the width and y the height, each divided by 100; the old x and y are
        // replaced, and z is kept.
        Near(new Vector3(x, y, 5f), obj.Transform.LocalPosition);
    }

    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;

        /// <summary>
        /// Pairs within the tolerance count as equal and must share a hash, which only a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
