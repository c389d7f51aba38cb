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
        pointer.Drag(new Vector2(500f, 500f), new Vector2(600f, 300f));
        host.Step();
        Near(new Vector3(-1f, 2f, -10f), drag.Transform.Position);
        host.Step();
        Near(new Vector3(-1f, 2f, -10f), main.Transform.Position);

        drag.Sensitivity = 0.5f;
        pointer.Press(new Vector2(500f, 500f));
        host.Step();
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
        UIScene.Box(canvas.Transform, "Panel", 500f, 500f);
        pointer.Drag(new Vector2(500f, 500f), new Vector2(900f, 900f));
        host.Step();
        Near(new Vector3(-2f, 2f, -10f), drag.Transform.Position);
        Assert.True(pointer.LastPressOnUI);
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

        Assert.Equal(new AxisBox(new Vector3(-37f, -13f, 0f), new Vector3(43f, 17f, 0f)), box.Bounds);
        Assert.Equal(new Vector3(3f, 2f, 0f), box.Bounds.Center);
    }
}
