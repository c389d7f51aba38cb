/*
 * Checks the UI helpers in UIUtil and UIExtension: scaling and curve arithmetic, scroll positions,
 * sprite loading, pointer tests and placing a widget over a world point. The arithmetic tests call
 * the helpers directly, while those that need scene objects, the log or frames create a GameHost
 * first and keep it until they end. Where work finishes only in a later frame, the test steps the
 * host before it looks at the result.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Tests.Support;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Tests.UI;

public class UIHelpersTests
{
    /// <summary>
    /// The expected scale is the smaller of maxW / w and maxH / h, so neither side overflows. For
    /// 50 x 20 in 100 x 100 the ratios are 2 and 5, which gives 2.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 100f, 100f, 0.5f)]
    [InlineData(50f, 20f, 100f, 100f, 2f)]
    [InlineData(100f, 50f, 100f, 100f, 1f)]
    public void The_fitting_scale_shrinks_or_grows_a_box_until_it_fits(float w, float h, float maxW, float maxH, float scale)
    {
        Assert.Equal(new Vector3(scale, scale, scale), UIUtil.GetFixedScale(w, h, maxW, maxH));
    }

    /// <summary>
    /// Only the larger side and the larger bound count: 100 / 50 = 2 in the first row and 100 / 100
    /// = 1 in the second.
    /// </summary>
    [Theory]
    [InlineData(50f, 25f, 100f, 80f, 2f)]
    [InlineData(100f, 25f, 100f, 80f, 1f)]
    public void The_fitting_max_scale_compares_the_larger_side_with_the_larger_bound(float w, float h, float maxW, float maxH, float scale)
    {
        Assert.Equal(new Vector3(scale, scale, scale), UIUtil.GetFixedMaxScale(w, h, maxW, maxH));
    }

    [Fact]
    public void Bezier_points_follow_the_quadratic_curve_and_its_between_point()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(1, 2, 0);
        var p2 = new Vector3(2, 0, 0);
        Assert.Equal(p0, UIUtil.Bezier(p0, p1, p2, 0f));
        // At 0.5 the weights are 0.25, 0.5 and 0.25: x = 0.5 * 1 + 0.25 * 2 = 1 and y = 0.5 * 2 =
        // 1.
        Assert.Equal(new Vector3(1, 1, 0), UIUtil.Bezier(p0, p1, p2, 0.5f));
        Assert.Equal(p2, UIUtil.Bezier(p0, p1, p2, 1f));
        Assert.Equal(new Vector3(3, 0, 0), UIUtil.GetBetweenPoint(Vector3.Zero, new Vector3(10, 0, 0), 0.3f));
        // This overload takes no control point. The result matches a curve whose control point is
        // at x = 2, twice the midpoint: 0.5 * 2 + 0.25 * 2 = 1.5.
        Assert.Equal(new Vector3(1.5f, 0, 0), UIUtil.Bezier(p0, p2, 0.5f, 0.5f, 2f));
    }

    /// <summary>
    /// Builds a scroll view by hand with square items along one axis. viewSize applies to the
    /// scrolling axis only; the other side of the viewport is 300.
    /// </summary>
    private static ScrollView List(bool vertical, float itemSize, int items, float viewSize, float spacing = 10f)
    {
        var view = UIObjects.Create("list").AddComponent<ScrollView>();
        var viewport = UIObjects.Create("viewport", view.Transform).Rect();
        viewport.SizeDelta = vertical ? new Vector2(300, viewSize) : new Vector2(viewSize, 300);
        var content = UIObjects.Create("content", viewport.Transform).Rect();
        LayoutGroup layout = vertical ? content.SceneObject.AddComponent<VerticalLayout>() : content.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = spacing;
        layout.FitContent = true;
        for (var i = 0; i < items; i++) UIObjects.Create("item" + i, content.Transform).Rect().SizeDelta = new Vector2(itemSize, itemSize);
        // Laid out explicitly once all items exist, because the tests read positions straight away
        // without stepping a frame.
        layout.Rebuild();
        view.Viewport = viewport;
        view.Content = content;
        view.Vertical = vertical;
        // Exactly one direction is on, since a view with both is rejected as unreadable.
        view.Horizontal = !vertical;
        return view;
    }

    /// <summary>
    /// The position is (item start + offset) / range, held to at most 1, and inverse takes it from
    /// 1. Item 2 with offset 20 gives 220 / 440 = 0.5; item 9 starts at 900, beyond the range, and
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false, 0f, 0f)]
    [InlineData(true, 0, true, 0f, 1f)]
    [InlineData(true, 2, false, 0f, 0.454545f)]
    [InlineData(true, 2, true, 20f, 0.5f)]
    [InlineData(false, 2, false, 20f, 0.5f)]
    [InlineData(false, 9, false, 0f, 1f)]
    public void The_scroll_position_brings_a_child_to_the_start_of_the_view(bool vertical, int index, bool inverse, float offset, float expected)
    {
        using var game = new GameHost();
        // Ten items of 90 with spacing 10: content 990, view 550, range 440; item 2 starts at 200.
        var view = List(vertical, 90, 10, 550);
        Assert.Equal(expected, UIExtension.GetScrollViewNormalizedPosition(view, index, inverse, offset), 3);
        // Both classes offer this helper, and the two must agree.
        Assert.Equal(expected, UIUtil.GetScrollViewNormalizedPosition(view, index, inverse, offset), 3);
    }

    /// <summary>
    /// Two items make a content of 190 in a view of 550, so there is no range to divide by. The
    /// fallback is the start of the list, 0 or, when inverse, 1, whichever child is asked for.
    /// </summary>
    [Fact]
    public void A_content_that_fits_its_view_gives_the_fallback_and_not_a_number()
    {
        using var game = new GameHost();
        var view = List(true, 90, 2, 550);
        Assert.Equal(0f, UIExtension.GetScrollViewNormalizedPosition(view, 0, false, 0f));
        Assert.Equal(1f, UIExtension.GetScrollViewNormalizedPosition(view, 1, true, 0f));
    }

    /// <summary>
    /// The messages say, in order: Content or Viewport is empty; there is nothing under Content or
    /// it is not a RectTransform; only one of vertical and horizontal may be ticked; getting the
    /// VerticalLayoutGroup failed.
    /// </summary>
    [Theory]
    [InlineData("no viewport", "ScrollView的Content或Viewport为空")]
    [InlineData("no child", "Content下面没有物体或不是RectTransform")]
    [InlineData("both", "vertical和horizontal只能勾选一个")]
    [InlineData("no layout", "获取VerticalLayoutGroup失败")]
    public void A_scroll_view_it_cannot_read_is_logged_and_gives_the_fallback(string fault, string message)
    {
        using var game = new GameHost();
        var view = List(true, 90, 10, 550);
        switch (fault)
        {
            case "no viewport":
                view.Viewport = null;
                break;
            case "no child":
                // Copied to an array first, because destroying a child can change the collection
                // being walked.
                foreach (var child in view.Content!.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
                break;
            case "both":
                view.Horizontal = true;
                break;
            // Covers "no layout"; a new fault name without its own case would also end up here.
            default:
                SceneObject.Destroy(view.Content!.SceneObject.GetComponent<VerticalLayout>());
                break;
        }

        Assert.Equal(1f, UIExtension.GetScrollViewNormalizedPosition(view, 3, true, 0f));
        Assert.True(game.Log.Contains(LogLevel.Error, message));
        if (fault == "both")
        {
            // UIUtil words this error differently, so it is called separately to check its own
            // text.
            UIUtil.GetScrollViewNormalizedPosition(view, 3, true, 0f);
            Assert.True(game.Log.Contains(LogLevel.Error, "KestovaLogger - 暂时不考虑ScrollView的vertical、horizontal同时勾选的情况"));
        }
    }
}

/// <summary>
/// Covers LoadSprite for each kind of asset behind a path, including one that is not registered.
/// </summary>
public class SpriteLoadingTests
{
    [Fact]
    public void A_sprite_comes_as_it_is_a_texture_becomes_a_whole_sprite_and_anything_else_calls_nothing()
    {
        using var game = new GameHost();
        var catalog = Kestova.Platform.Framework.Resources.AssetCatalog.Current;
        var avatar = new Sprite("touxiang1", null, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f));
        catalog.Register("Assets/Test/Avatar.png", avatar);
        catalog.Register("Assets/Test/Photo.png", new Texture("Photo", 300, 200));
        catalog.Register("Assets/Test/Text.png", "not a picture");
        var got = new List<Sprite>();

        UIExtension.LoadSprite("Assets/Test/Avatar.png", got.Add);
        UIExtension.LoadSprite("Assets/Test/Photo.png", got.Add);
        UIExtension.LoadSprite("Assets/Test/Photo.png", new SpriteBorder(4, 5, 6, 7), got.Add);
        UIExtension.LoadSprite("Assets/Test/Text.png", got.Add);
        UIExtension.LoadSprite("Assets/Test/Missing.png", got.Add);
        // A null callback must be tolerated; the empty exception list at the end confirms it.
        UIExtension.LoadSprite("Assets/Test/Avatar.png", null);
        // Callbacks never run inside the call itself, so the list stays empty until the host has
        // stepped.
        Assert.Empty(got);
        game.Host.Step();

        // Three of the five requests with a callback succeed: the avatar and the photo twice. The
        // text and the missing path never call back.
        Assert.Equal(3, got.Count);
        Assert.Same(avatar, got[0]);
        // The sprite made from a texture covers all of its 300 x 200 pixels, with a centred pivot,
        // 100 pixels per unit and no border.
        Assert.Equal((new Rect(0, 0, 300, 200), new Vector2(0.5f, 0.5f), 100f, default(SpriteBorder)), (got[1].Rect, got[1].Pivot, got[1].PixelsPerUnit, got[1].Border));
        Assert.Equal(new SpriteBorder(4, 5, 6, 7), got[2].Border);
        Assert.Empty(game.Host.Exceptions);
    }
}

/// <summary>
/// Both tests open a registered form and step two frames before using it.
/// </summary>
public class PointerAndPlacementTests
{
    /// <summary>
    /// Adds nothing of its own, so the test exercises the placement inherited from BaseWidget.
    /// </summary>
    private sealed class FollowWidget : BaseWidget
    {
    }

    [Fact]
    public void The_pointer_tests_see_a_finger_over_the_ui_and_nothing_over_empty_screen()
    {
        using var game = new GameHost();
        TestForms.Register<TestPopup>("Popup/Test/First");
        GameEntry.UI.OpenPopup("Test/First");
        game.Host.Step(2);
        var pointer = Kestova.Platform.Engine.Input.PointerSystem.Current;

        pointer.Press(new Vector2(540, 960));
        game.Host.Step();
        Assert.True(UIUtil.IsTouchedUI());
        Assert.True(UIUtil.IsPointerOverGameObject());
        // The finger stays down while it moves off the popup, so this result comes from its
        // position and not from a release.
        pointer.Move(new Vector2(20, 20));
        game.Host.Step();
        Assert.False(UIUtil.IsPointerOverGameObject());
        pointer.Release();
        game.Host.Step();
        Assert.False(UIUtil.IsTouchedUI());
    }

    [Fact]
    public void A_widget_places_its_child_over_a_world_point_seen_through_the_main_camera()
    {
        using var game = new GameHost();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().OrthographicSize = 5f;
        // The camera is off the origin and the point is off its centre, so a placement that
        // ignored the camera's position would miss.
        cameraObject.Transform.Position = new Vector3(2f, 1f, -10f);
        TestForms.Register<FollowWidget>("Widget/Test/Follow");
        GameEntry.UI.OpenWidget("Test/Follow");
        game.Host.Step(2);
        var widget = (FollowWidget)GameEntry.UI.GetWidget("Test/Follow")!;
        var title = widget.Transform.Find("Panel/Title")!.Rect();
        var world = new Vector3(3f, -1f, 0f);

        widget.SetPosition(title, world);

        var expected = cameraObject.GetComponent<Camera>()!.WorldToScreenPoint(world);
        // The title lives in the UI camera's space, so its origin is projected back to the screen,
        // where it can be compared with the main camera's projection.
        var shown = Camera.WorldToScreen(GameEntry.UICamera, title.TransformPoint(Vector3.Zero));
        // The cast drops the depth, which has no part in where the title appears.
        Assert.Equal((Vector2)expected, shown);
    }
}
