/*
 * Drives the pointer system over small UI scenes and checks which object is hit and which pointer
 * events reach it. UIScene builds the canvas, boxes and buttons; the buttons add their names to a
 * shared click list, while the recorders log the calls they receive in order. A test builds its
 * scene, steps the host once, and then sends taps, presses or drags. Boxes are placed by their
 * centre in screen pixels, so hits and misses can be worked out from centre and size.
 */
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Has no drag interfaces, so it shows what a plain receiver gets when the pointer moves too
    /// far for a click.
    /// </summary>
    private class Recorder : SceneBehaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerEnterReceiver, IPointerExitReceiver
    {
        public readonly List<string> Log = new();

        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    /// <summary>
    /// Adds drag and drop to the same log, so their order against enter and exit can be checked.
    /// </summary>
    private sealed class DragRecorder : Recorder, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver
    {
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnDrop(PointerEventData e) => Log.Add("drop");
    }

    [Fact]
    public void A_tap_lands_on_the_top_most_target_by_sorting_order_then_draw_order()
    {
        using var host = UIScene.Host();
        var clicks = new List<string>();
        var canvas = UIScene.Canvas();
        // "high" is earlier in the tree but on a canvas of a higher sorting order.
        UIScene.Button(UIScene.Layer(canvas.Transform, "top layer", 20).Transform, "high", 500, 500, clicks);
        var low = UIScene.Layer(canvas.Transform, "low layer", 10).Transform;
        UIScene.Button(low, "first", 300, 300, clicks);
        UIScene.Button(low, "second", 300, 300, clicks);
        UIScene.Button(low, "under high", 500, 500, clicks);
        host.Step();

        host.Tap(500, 500);
        host.Tap(300, 300);
        // No button covers this point, so the tap must leave the click list unchanged.
        host.Tap(900, 900);

        Assert.Equal(new[] { "high", "second" }, clicks);
        var hits = new List<PointerHit>();
        // RaycastAll lists the hits from the top down and includes the covered button, which the
        // tap did not reach.
        PointerSystem.Current.RaycastAll(new Vector2(500, 500), hits);
        Assert.Equal(new[] { "high", "under high" }, hits.Select(h => h.Object!.Name));
    }

    [Fact]
    public void Alpha_groups_decide_whether_a_tap_is_blocked_and_whether_it_clicks()
    {
        using var host = UIScene.Host();
        var clicks = new List<string>();
        var canvas = UIScene.Canvas();
        UIScene.Button(canvas.Transform, "below", 400, 400, clicks);
        var cover = UIScene.Button(canvas.Transform, "cover", 400, 400, clicks);
        var group = cover.SceneObject.AddComponent<AlphaGroup>();
        host.Step();

        // A group that is not interactable still catches the tap: the cover does not click, and
        // the button below gets nothing either.
        group.Interactable = false;
        host.Tap(400, 400);
        Assert.Empty(clicks);

        // Without blocking, the tap passes through the cover to the button below.
        group.BlocksRaycasts = false;
        host.Tap(400, 400);
        Assert.Equal(new[] { "below" }, clicks);

        group.BlocksRaycasts = true;
        group.Interactable = true;
        // Alpha 0 hides the cover but changes nothing for the pointer: it blocks and clicks as
        // before.
        group.Alpha = 0f;
        host.Tap(400, 400);
        Assert.Equal(new[] { "below", "cover" }, clicks);
    }

    [Fact]
    public void An_invisible_full_screen_target_catches_every_tap()
    {
        using var host = UIScene.Host();
        var clicks = new List<string>();
        var canvas = UIScene.Canvas();
        UIScene.Button(canvas.Transform, "button", 400, 400, clicks);
        var blocker = UIObjects.CreateStretched("blocker", UIScene.Layer(canvas.Transform, "mask", 100).Transform);
        blocker.AddComponent<Image>().Color = Color.Clear;
        host.Step();

        host.Tap(400, 400);
        Assert.Empty(clicks);
        // A point in the corner, far from the button, shows that the blocker covers the screen and
        // is hit even with a clear colour.
        Assert.Equal("blocker", PointerSystem.Current.TopHit(new Vector2(1, 1))?.Name);
    }

    /// <summary>
    /// The box is 200 by 100 around (500, 500), so moves of 9 and 10 pixels both stay on it. Only
    /// the second loses its click, which puts the threshold above 9 and no higher than 10. A move
    /// of 300 up leaves the box, whose edge is 50 away, so the exit comes before the release.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "down up click")]
    [InlineData(9f, 0f, "down up click")]
    [InlineData(10f, 0f, "down up")]
    [InlineData(0f, 300f, "down exit up")]
    public void A_click_needs_the_release_over_the_pressed_receiver_within_the_drag_threshold(float dx, float dy, string expected)
    {
        using var host = UIScene.Host();
        var canvas = UIScene.Canvas();
        var target = UIScene.Box(canvas.Transform, "target", 500, 500).AddComponent<Recorder>();
        host.Step();

        var pointer = PointerSystem.Current;
        pointer.Press(new Vector2(500, 500));
        pointer.Move(new Vector2(500 + dx, 500 + dy));
        pointer.Release();
        host.Step();

        // A pointer still over the target gets its exit after the release; in the case that moved
        // away, the exit is already part of the expected text.
        Assert.Equal(("enter " + expected + (dy > 0 ? "" : " exit")).Split(' '), target.Log);
    }

    [Fact]
    public void A_drag_stays_with_its_receiver_and_drops_where_it_ends_while_the_press_is_released()
    {
        using var host = UIScene.Host();
        var canvas = UIScene.Canvas();
        var dragged = UIScene.Box(canvas.Transform, "dragged", 200, 200).AddComponent<DragRecorder>();
        var pressed = UIScene.Box(dragged.Transform, "handle", 0, 0, 50, 50);
        // Box anchors to the parent's lower left corner. With the anchors moved to the middle, the
        // offset (0, 0) puts the handle at the centre of the dragged box, under the point where
        // the drag starts.
        pressed.Rect().AnchorMin = pressed.Rect().AnchorMax = new Vector2(0.5f, 0.5f);
        var button = pressed.AddComponent<Button>();
        var clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        var target = UIScene.Box(canvas.Transform, "target", 800, 800).AddComponent<DragRecorder>();
        host.Step();

        PointerSystem.Current.Drag(new Vector2(200, 200), new Vector2(800, 800), steps: 4);
        host.Step();

        Assert.Equal(0, clicked);
        // The button on the handle takes the press, so the box around it logs no down or up, yet
        // it receives the drag as the nearest drag receiver above. The drag calls go on after the
        // pointer has left it, one for each of the four steps.
        Assert.Equal(new[] { "enter", "exit", "begin", "drag", "drag", "drag", "drag", "end" }, dragged.Log);
        Assert.Equal(new[] { "enter", "drop", "exit" }, target.Log);
    }

    [Fact]
    public void A_tap_on_a_child_goes_to_the_nearest_receiver_above_it()
    {
        using var host = UIScene.Host();
        var clicks = new List<string>();
        var canvas = UIScene.Canvas();
        var button = UIScene.Button(canvas.Transform, "button", 500, 500, clicks, 400, 200);
        var icon = UIObjects.CreateStretched("icon", button.Transform);
        icon.AddComponent<Image>();
        host.Step();

        host.Tap(500, 500);

        // The icon is what the ray hits, but it has no click receiver, so the click goes up to the
        // button.
        Assert.Equal("icon", PointerSystem.Current.TopHit(new Vector2(500, 500))?.Name);
        Assert.Equal(new[] { "button" }, clicks);
    }

    [Fact]
    public void Parts_of_a_clipped_view_outside_its_rectangle_cannot_be_hit()
    {
        using var host = UIScene.Host();
        var clicks = new List<string>();
        var canvas = UIScene.Canvas();
        var viewport = UIScene.Box(canvas.Transform, "viewport", 500, 500, 400, 400);
        // Keeps the viewport's own image out of the hit test, so that it cannot catch a tap
        // itself.
        viewport.GetComponent<Image>()!.RaycastTarget = false;
        viewport.AddComponent<RectClip>();
        var item = UIScene.Button(viewport.Transform, "item", 200, 200, clicks, 400, 400);
        item.Transform.Rect().AnchorMin = item.Transform.Rect().AnchorMax = new Vector2(0.5f, 0.5f);
        host.Step();

        // The viewport spans 300 to 700 on both axes and the item, centred at 700, spans 500 to
        // 900. The point 650 lies in both; 750 lies on the item but outside the clip, so only the
        // first tap clicks.
        host.Tap(650, 650);
        host.Tap(750, 750);

        Assert.Equal(new[] { "item" }, clicks);
    }

    [Fact]
    public void A_canvas_seen_through_a_camera_is_hit_at_the_camera_s_screen_points()
    {
        using var host = UIScene.Host();
        var cameraObject = new SceneObject("ui camera");
        var camera = cameraObject.AddComponent<Camera>();
        // Half the screen height as orthographic size makes one world unit one pixel, so the
        // canvas, centred on the world origin, fills the view.
        camera.OrthographicSize = Screen.Height / 2f;
        cameraObject.Transform.Position = new Vector3(0, 0, -100);
        var clicks = new List<string>();
        var canvas = UIScene.Canvas(camera: camera);
        UIScene.Button(canvas.Transform, "corner", 100, 100, clicks);
        host.Step();

        // The button's centre is at (-440, -860) in the world, so this tap hits only if the screen
        // point is converted through the camera. The next one is the screen's centre, where there
        // is no button.
        host.Tap(100, 100);
        host.Tap(540, 960);

        Assert.Equal(new[] { "corner" }, clicks);
        var rect = canvas.Transform.Rect();
        // Local points count from the canvas centre, which is (540, 960) on the screen: 100 - 540
        // = -440 and 100 - 960 = -860.
        Assert.Equal(new Vector2(-440, -860), rect.ScreenToLocal(new Vector2(100, 100), camera));
    }
}
