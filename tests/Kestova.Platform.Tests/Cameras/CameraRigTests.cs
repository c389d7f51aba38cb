/*
 * Checks how touch input moves the camera. Rig builds the chain the drag tests rely on: a tagged
 * main camera with a follower, and a separate object holding the virtual camera and the drag
 * component. A drag moves that object, and stepping lets the main camera copy the live virtual
 * camera's lens and place. Tests feed the current pointer system, step the host so the input is
 * handled, then compare positions. Refused pointer input and box bounds are checked as well.
 */
using Kestova.Platform.Cameras;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Cameras;

public class CameraRigTests
{
    /// <summary>
    /// Steps once before returning, so the main camera already shows the rig's lens and place. The
    /// caller must dispose the host.
    /// </summary>
    private static (SteppedHost Host, TouchDragCamera Drag, Camera Main) Rig(float lens = 9.6f)
    {
        var host = UIScene.Host();
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        main.AddComponent<VirtualCameraFollower>();
        var rig = new SceneObject("Rig");
        rig.Transform.Position = new Vector3(0f, 0f, -10f);
        rig.AddComponent<VirtualCamera>().Lens.OrthographicSize = lens;
        var drag = rig.AddComponent<TouchDragCamera>();
        host.Step();
        return (host, drag, camera);
    }

    [Fact]
    public void The_main_camera_takes_the_live_virtual_camera_s_lens_and_place_each_frame()
    {
        var (host, drag, main) = Rig();
        using var _ = host;
        Assert.Equal(9.6f, main.OrthographicSize);
        Near(new Vector3(0f, 0f, -10f), main.Transform.Position);

        var other = new SceneObject("Closer");
        var close = other.AddComponent<VirtualCamera>();
        close.Lens.OrthographicSize = 3f;
        // Priority 20 puts this camera ahead of the rig's. Switching its object off below hands
        // the view back to the rig.
        close.Priority = 20;
        host.Step();
        Assert.Equal(3f, main.OrthographicSize);
        other.SetActive(false);
        drag.GetComponent<VirtualCamera>()!.Lens.OrthographicSize = 4f;
        host.Step();
        Assert.Equal(4f, main.OrthographicSize);
    }

    [Fact]
    public void A_drag_on_the_world_moves_the_rig_against_the_finger_by_its_sensitivity_and_a_drag_from_the_ui_does_not()
    {
        var (host, drag, main) = Rig();
        using var _ = host;
        // 9.6 units of lens over 1920 pixels: one pixel is 0.01 units.
        var pointer = PointerSystem.Current;
        // The finger goes 100 pixels right and 200 down, so the rig goes 1 unit left and 2 up. The
        // lens size is half the view height, so 19.2 units span the 1920 pixels.
        pointer.Drag(new Vector2(500f, 500f), new Vector2(600f, 300f));
        host.Step();
        Near(new Vector3(-1f, 2f, -10f), drag.Transform.Position);
        host.Step();
        Near(new Vector3(-1f, 2f, -10f), main.Transform.Position);

        drag.Sensitivity = 0.5f;
        pointer.Press(new Vector2(500f, 500f));
        host.Step();
        // 200 pixels times 0.01 times 0.5 is 1 unit, taking x from -1 to -2.
        pointer.Move(new Vector2(700f, 500f));
        host.Step();
        Near(new Vector3(-2f, 2f, -10f), drag.Transform.Position);
        pointer.Release();
        host.Step();

        drag.Sensitivity = 0f;
        pointer.Drag(new Vector2(500f, 500f), new Vector2(900f, 900f));
        host.Step();
        Near(new Vector3(-2f, 2f, -10f), drag.Transform.Position);

        drag.Sensitivity = 1f;
        var canvas = UIScene.Canvas();
        // The panel sits at the press point, so the drag starts on the UI and the rig stays put.
        UIScene.Box(canvas.Transform, "Panel", 500f, 500f);
        pointer.Drag(new Vector2(500f, 500f), new Vector2(900f, 900f));
        host.Step();
        Near(new Vector3(-2f, 2f, -10f), drag.Transform.Position);
        Assert.True(pointer.LastPressOnUI);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(float.MaxValue)]
    public void Moves_further_apart_than_a_float_holds_keep_the_rig_at_finite_places_and_a_later_drag_moves_it_again(float sensitivity)
    {
        var (host, drag, _) = Rig();
        using var _ = host;
        drag.Sensitivity = sensitivity;
        var pointer = PointerSystem.Current;
        pointer.Press(new Vector2(500f, 500f));
        host.Step();

        // Step: within one frame, and over frames, the finger jumps between points 6e38 apart.
        foreach (var y in new[] { 3e38f, -3e38f, 3e38f })
        {
            // Both moves fall in one frame. The gap on each axis, 6e38, is over the float limit of
            // about 3.4e38, so a plain float subtraction would give infinity.
            pointer.Move(new Vector2(-y, y));
            pointer.Move(new Vector2(y, -y));
            host.Step();
            var p = drag.Transform.Position;
            Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y), $"the rig went to {p}");
            Assert.Equal(-10f, p.z);
        }

        pointer.Release();
        host.Step();

        // Step: put back, the rig follows an ordinary drag by its sensitivity.
        drag.Sensitivity = 1f;
        // The jumps may leave the rig at any finite place, so it is put back before the exact
        // check.
        drag.Transform.Position = new Vector3(0f, 0f, -10f);
        pointer.Drag(new Vector2(500f, 500f), new Vector2(600f, 300f));
        host.Step();
        Near(new Vector3(-1f, 2f, -10f), drag.Transform.Position);
    }

    /// <summary>
    /// The first four presses lie just outside a 1080 by 1920 screen, one past each edge. The last
    /// lies far outside and travels further than a float can hold.
    /// </summary>
    [Theory]
    [InlineData(-1f, 960f, 540f, 960f)]
    [InlineData(1081f, 960f, 540f, 960f)]
    [InlineData(540f, -0.5f, 540f, 960f)]
    [InlineData(540f, 1921f, 540f, 960f)]
    [InlineData(3e38f, 3e38f, -3e38f, -3e38f)]
    public void A_press_off_the_screen_is_no_press_and_drags_nothing_behind_a_form_covering_the_screen(float fromX, float fromY, float toX, float toY)
    {
        var (host, drag, _) = Rig();
        using var _ = host;
        var clicks = new List<string>();
        // The button is centred and as large as the screen, so a press that was wrongly moved onto
        // the screen would hit it.
        UIScene.Button(UIScene.Canvas().Transform, "Cover", Screen.Width / 2f, Screen.Height / 2f, clicks, Screen.Width, Screen.Height);
        host.Step();
        var pointer = PointerSystem.Current;

        pointer.Press(new Vector2(fromX, fromY));
        host.Step();
        Assert.False(pointer.IsPressed);
        Assert.Null(pointer.EventData.PressRaycast.Object);
        // Drag makes its own press at the same outside point, so it must be ignored too, even
        // where its path ends on the cover.
        pointer.Drag(new Vector2(fromX, fromY), new Vector2(toX, toY));
        host.Step();
        Near(new Vector3(0f, 0f, -10f), drag.Transform.Position);
        Assert.Empty(clicks);

        // Step: on the screen's very edge the cover takes the press.
        host.Tap(0f, 0f);
        Assert.Equal(new[] { "Cover" }, clicks);
    }

    [Fact]
    public void A_screen_point_that_is_not_finite_is_refused_at_once()
    {
        using var host = UIScene.Host();
        var pointer = PointerSystem.Current;
        // The calls themselves throw, so no step is needed to see the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => pointer.Press(new Vector2(float.NaN, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => pointer.Move(new Vector2(1f, float.NegativeInfinity)));
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(expected == actual, $"expected {expected}, got {actual}");

    [Fact]
    public void A_box_shape_s_bounds_follow_its_object_s_place_and_scale()
    {
        using var host = TestHosts.Create();
        var map = new SceneObject("Map");
        map.Transform.Position = new Vector3(1f, 2f, 0f);
        map.Transform.LocalScale = new Vector3(2f, -1f, 1f);
        var box = map.AddComponent<BoxShape2D>();
        box.Size = new Vector2(40f, 30f);
        box.Offset = new Vector2(1f, 0f);

        // The centre is 1 + 1 * 2 = 3 by 2 + 0 = 2. Half the scaled size is 40 by 15, giving x
        // from -37 to 43 and y from -13 to 17. The y scale of -1 must not swap the minimum and
        // maximum.
        Assert.Equal(new AxisBox(new Vector3(-37f, -13f, 0f), new Vector3(43f, 17f, 0f)), box.Bounds);
        Assert.Equal(new Vector3(3f, 2f, 0f), box.Bounds.Center);
    }
}
