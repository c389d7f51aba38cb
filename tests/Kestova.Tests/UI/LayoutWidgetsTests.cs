/*
 * Tests the layout widgets on a headless game host: page scroll view, fixed-scale image, growing
 * input field, safe-area panel, width cap and caret. Each test boots a host, builds its objects
 * while waking is deferred, so that components find their fields already set, then steps frames
 * and compares sizes and positions. Boot fixes the frame length, so every duration below is a
 * count of frames. The screen, the pointer and the time scale are reached through static members,
 * so a test sets them only after its own host exists.
 */
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.UI;

public class LayoutWidgetsTests
{
    /// <summary>
    /// The caller owns the host and disposes it with a using declaration.
    /// </summary>
    private static GameHost Boot()
    {
        var game = new GameHost();
        // At 0.05 seconds a frame, one Step is 0.05 seconds and RunFor(0.3f) is six frames.
        game.Host.FrameLength = 0.05f;
        return game;
    }

    /// <summary>A 400 x 300 scroll view at the stage's centre whose content holds <paramref name="pages"/> pages of its size.</summary>
    private static PageScrollView Pager(GameHost game, int pages, PageScrollType type, bool autoScroll = false, bool wired = true)
    {
        // Waking is held back until this method returns, so the pager wakes with its type,
        // auto-scroll flag and references already assigned.
        using var wake = game.Host.Runtime.DeferWake();
        var canvas = WidgetStage.Canvas();
        var view = WidgetStage.Box(canvas.Transform, "Pager", 0f, 0f, 400f, 300f);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = type == PageScrollType.Horizontal;
        scroll.Vertical = type == PageScrollType.Vertical;
        var content = UIObjects.Create("Content", view.Transform).Rect();
        // Anchors and pivot at the top left make the content extend to the right and downwards
        // from the view's corner.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        // The content is one view long for each page along the scrolling axis: five horizontal
        // pages give 2000 x 300. With no pages it still keeps the size of one view rather than
        // collapsing to zero.
        content.SizeDelta = type == PageScrollType.Horizontal ? new Vector2(400f * Math.Max(1, pages), 300f) : new Vector2(400f, 300f * Math.Max(1, pages));
        for (var i = 0; i < pages; i++) UIObjects.Create("Page" + i, content.Transform);
        scroll.Content = content;
        var pager = view.AddComponent<PageScrollView>();
        // Unwired, the ScrollView still sits on the same object, but the pager's own references
        // stay null; that is the state whose error message is tested below.
        if (wired)
        {
            pager.scrollRect = scroll;
            pager.contentRtf = content;
        }

        pager.pageScrollType = type;
        pager.IsAutoScroll = autoScroll;
        return pager;
    }

    /// <summary>
    /// Vertical positions run from 1 at the top to 0 at the bottom, so the first page of a vertical
    /// pager is at 1 and not at 0.
    /// </summary>
    private static float Position(PageScrollView pager)
    {
        var scroll = pager.GetComponent<ScrollView>()!;
        return pager.pageScrollType == PageScrollType.Horizontal ? scroll.HorizontalNormalizedPosition : scroll.VerticalNormalizedPosition;
    }

    /// <summary>
    /// With n pages, page i lies at i / (n - 1): five pages are 0.25 apart, and page 3 is at 0.75.
    /// The vertical row is the mirror image, 1 - i / 4.
    /// </summary>
    [Theory]
    [InlineData(PageScrollType.Horizontal, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(PageScrollType.Vertical, new[] { 1f, 0.75f, 0.5f, 0.25f, 0f })]
    public void Pages_are_even_positions_and_a_page_is_reached_in_three_tenths_of_a_second_of_game_time(PageScrollType type, float[] expected)
    {
        using var game = Boot();
        var pager = Pager(game, 5, type);
        var changes = new List<int>();
        pager.OnPageChange = changes.Add;
        game.Host.Step();
        Assert.Equal(expected, pager.Pages);

        pager.ScrollPage(3, false);
        // With the time scale at 0 the frames still run but no game time passes, so a slide
        // already asked for must not move. The scale goes back to 1 before the slide is measured.
        EngineTime.TimeScale = 0f;
        game.Host.RunFor(1f);
        Assert.Equal(expected[0], Position(pager), 3);
        EngineTime.TimeScale = 1f;
        game.Host.RunFor(0.3f);
        Assert.Equal(expected[3], Position(pager), 3);
        // Passing true skips the slide: one frame is enough to be on the page, where the animated
        // call above needs 0.3 seconds.
        pager.ScrollPage(1, true);
        game.Host.Step();
        Assert.Equal(expected[1], Position(pager), 3);
        Assert.Equal(new[] { 3, 1 }, changes);
    }

    [Fact]
    public void Auto_scroll_turns_a_page_every_two_seconds_wraps_to_the_first_and_holds_while_dragged()
    {
        using var game = Boot();
        var pager = Pager(game, 3, PageScrollType.Horizontal, autoScroll: true);
        var changes = new List<int>();
        pager.OnPageChange = changes.Add;
        game.Host.Step();

        // Together with the first step this is 5.95 seconds: pages turn at about 2 and 4 seconds,
        // and the turn at 6 has not come yet. The next 0.3 seconds pass it, and page 0 follows
        // page 2.
        game.Host.RunFor(5.9f);
        Assert.Equal(new[] { 1, 2 }, changes);
        game.Host.RunFor(0.3f);
        Assert.Equal(new[] { 1, 2, 0 }, changes);
        // The wrap is reported when the slide starts, so the slide needs this further time before
        // the position is back at 0.
        game.Host.RunFor(0.3f);
        Assert.Equal(0f, Position(pager), 3);

        // A drag a little past a quarter of a page holds the pages, then snaps to the nearest one.
        var pointer = PointerSystem.Current;
        pointer.Press(new Vector2(540f, 960f));
        game.Host.Step();
        pointer.Move(new Vector2(390f, 960f));
        game.Host.Step();
        // Three seconds is longer than the auto-scroll interval, so a timer still running during
        // the drag would add a page here.
        game.Host.RunFor(3f);
        Assert.Equal(new[] { 1, 2, 0 }, changes);
        pointer.Release();
        game.Host.Step();
        // The release reports the page it snaps to even though it is page 0 again, hence the
        // second 0.
        Assert.Equal(new[] { 1, 2, 0, 0 }, changes);
        // The frame after the release and these 1.9 seconds stay under two seconds, so the
        // interval has to be counted from the release and not from before the drag.
        game.Host.RunFor(1.9f);
        Assert.Equal(4, changes.Count);

        // Exactly half-way between two pages the lower one wins.
        pager.GetComponent<ScrollView>()!.HorizontalNormalizedPosition = 0.75f;
        // Three pages lie at 0, 0.5 and 1, so 0.75 is 0.25 away from both page 1 and page 2.
        Assert.Equal(1, pager.CalculateMinDistancePage());
    }

    [Fact]
    public void A_page_outside_the_view_is_refused_before_anything_changes()
    {
        using var game = Boot();
        var pager = Pager(game, 3, PageScrollType.Horizontal);
        var changes = new List<int>();
        pager.OnPageChange = changes.Add;
        game.Host.Step();
        pager.ScrollPage(2, true);
        game.Host.Step();

        // From the last page the next one would be index 3, which is refused; only auto-scroll
        // wraps round to the first.
        pager.ScrollToNextPage();
        pager.ScrollPage(-1, false);
        pager.ScrollPage(3, true);
        // Ten frames are half a second, longer than a slide, so a wrongly started one would show
        // in the position.
        game.Host.Step(10);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal(1f, Position(pager), 3);
        pager.ScrollToPreviousPage();
        // The change is reported inside the call itself; no frame has run since.
        Assert.Equal(new[] { 2, 1 }, changes);
        Assert.Empty(game.Host.Exceptions);
    }

    /// <summary>
    /// The first two rows have nowhere to scroll to. The third has pages enough but no references
    /// to its scroll view, and must log an error instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void A_view_of_one_page_or_none_or_without_its_scroll_view_stays_still(int pages, bool wired)
    {
        using var game = Boot();
        var pager = Pager(game, pages, PageScrollType.Horizontal, autoScroll: true, wired: wired);
        var changes = new List<int>();
        pager.OnPageChange = changes.Add;
        game.Host.Step();

        pager.ScrollPage(0, false);
        pager.ScrollToNextPage();
        pager.OnEndDrag(PointerSystem.Current.EventData);
        // Five seconds would hold two auto-scroll turns if the timer ran.
        game.Host.RunFor(5f);
        Assert.Empty(changes);
        Assert.Empty(game.Host.Exceptions);
        Assert.Equal(!wired, game.Log.Contains(LogLevel.Error, PageScrollView.NoScrollViewMessage));
    }

    /// <summary>
    /// The scale is the smaller of the two ratios of box to sprite: 200 x 100 in a 100 x 100 box
    /// gives min(0.5, 1) = 0.5, and 50 x 20 gives min(2, 5) = 2, so small sprites are enlarged.
    /// </summary>
    [Theory]
    // sprite width and height, box width and height -> scale; a sprite of no size leaves the scale alone
    [InlineData(200f, 100f, 100f, 100f, 0.5f)]
    [InlineData(50f, 20f, 100f, 100f, 2f)]
    [InlineData(0f, 20f, 100f, 100f, 1f)]
    [InlineData(-1f, -1f, 100f, 100f, 1f)]
    public void A_fixed_scale_image_fits_its_sprite_into_its_box_and_waits_for_a_sprite_of_some_size(float w, float h, float boxW, float boxH, float scale)
    {
        using var game = Boot();
        var canvas = WidgetStage.Canvas();
        FixedScaleImage image;
        using (game.Host.Runtime.DeferWake())
        {
            var obj = WidgetStage.Box(canvas.Transform, "Icon");
            // A negative width means that no sprite is assigned at all, which differs from the row
            // with a sprite of zero width.
            if (w >= 0f) obj.GetComponent<Image>()!.Sprite = new Sprite("icon", null, new Rect(0f, 0f, w, h), new Vector2(0.5f, 0.5f));
            image = obj.AddComponent<FixedScaleImage>();
            image.fixedWidth = boxW;
            image.fixedHeight = boxH;
        }

        game.Host.Step();
        Assert.Equal(new Vector3(scale, scale, scale), image.Transform.LocalScale);
        Assert.Empty(game.Host.Exceptions);

        // The sprite arrives later and the caller adjusts again.
        image.img!.Sprite = new Sprite("late", null, new Rect(0f, 0f, 400f, 100f), new Vector2(0.5f, 0.5f));
        // The scale is min(200 / 400, 200 / 100) = 0.5. The rect takes the sprite's own 400 x 100,
        // and the scale alone does the fitting.
        image.SetFixedSize(new Vector2(200f, 200f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), image.Transform.LocalScale);
        Assert.Equal(new Vector2(400f, 100f), image.SceneObject.Rect().SizeDelta);
    }

    /// <summary>
    /// Builds a 300 x 50 field hung from the top centre of a 600 x 100 bar. The label stretches
    /// with the field but stays 20 narrower, so it starts 280 wide.
    /// </summary>
    private static (InputField Field, InputFieldScaler Scaler, UIRect Parent) GrowingField(GameHost game, bool fixedWidth)
    {
        using var wake = game.Host.Runtime.DeferWake();
        var canvas = WidgetStage.Canvas();
        var parent = WidgetStage.Box(canvas.Transform, "Bar", 0f, 0f, 600f, 100f);
        var obj = UIObjects.Create("Input", parent.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 50f));
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        var text = UIObjects.Create("Text", obj.Transform, new Vector2(0f, 0f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(-20f, 0f)).AddComponent<Label>();
        text.FontSize = 20;
        field.TextComponent = text;
        var scaler = obj.AddComponent<InputFieldScaler>();
        // Set before waking, because the scaler derives the field's line type from it: several
        // lines for a fixed width, a single line otherwise.
        scaler.fixedWidth = fixedWidth;
        return (field, scaler, parent.Rect());
    }

    [Fact]
    public void A_fixed_width_input_field_grows_a_line_at_a_time_reporting_each_change_and_its_parent_stays_23_taller()
    {
        using var game = Boot();
        var (field, scaler, parent) = GrowingField(game, fixedWidth: true);
        var changes = 0;
        scaler._onLayoutChanged.AddListener(() => changes++);
        game.Host.Step();
        var rect = field.SceneObject.Rect();
        Assert.Equal(InputLineType.MultiLineNewline, field.LineType);
        // Taken after the first frame, so the growth is measured from the height the scaler has
        // settled on.
        var startHeight = rect.Height;
        field.ActivateInputField();

        // 20-point text is 10 wide a character: 28 characters fill a line of the 280 wide text.
        field.Type(new string('a', 28));
        // 28 characters of 10 fill the 280 exactly, and an exact fit does not wrap.
        Assert.Equal(startHeight, rect.Height);
        // The 29th character wraps on to a second line, and a line of 20-point text is 24 high.
        field.Type("b");
        Assert.Equal(startHeight + 24f, rect.Height, 3);
        field.Type("\nc");
        Assert.Equal(startHeight + 48f, rect.Height, 3);
        Assert.Equal(300f, rect.Width);
        // Three calls typed text but only two changed the height, so the first one must not raise
        // the event.
        Assert.Equal(2, changes);
        Assert.Equal(rect.Height + 23f, parent.Height, 3);
        // The field hangs from its parent's top, so its position moves down by half its height and
        // the growth goes downwards.
        Assert.Equal(-rect.Height / 2f, rect.AnchoredPosition.y, 3);
    }

    [Fact]
    public void A_one_line_input_field_widens_with_its_text_and_never_below_its_first_width()
    {
        using var game = Boot();
        var (field, _, _) = GrowingField(game, fixedWidth: false);
        game.Host.Step();
        var rect = field.SceneObject.Rect();
        Assert.Equal(InputLineType.SingleLine, field.LineType);
        field.ActivateInputField();
        field.Type("short");
        // Five characters need 5 * 10 + 20 = 70, less than the starting 300, so the width stays.
        Assert.Equal(300f, rect.Width);
        field.Type(new string('x', 40));
        // Typing appends, so 5 + 40 = 45 characters count, plus the 20 by which the label is
        // narrower than the field.
        Assert.Equal(45 * 10f + 20f, rect.Width, 3);
    }

    /// <summary>
    /// The screen is 1920 high and y counts from its bottom. Top: 1920 - 1840 leaves 80, so 100
    /// becomes 180. Bottom: the safe area starts at 60, so 100 becomes 160. A safe area of full
    /// height adds nothing.
    /// </summary>
    [Theory]
    [InlineData(SafeAreaType.Top, 0f, 1840f, 180f)]
    [InlineData(SafeAreaType.Bottom, 60f, 1860f, 160f)]
    [InlineData(SafeAreaType.Top, 0f, 1920f, 100f)]
    public void A_safe_area_panel_grows_by_the_screen_s_height_outside_the_safe_area_at_its_edge(SafeAreaType type, float y, float height, float expected)
    {
        using var game = Boot();
        Screen.SafeArea = new Rect(0f, y, Screen.Width, height);
        var canvas = WidgetStage.Canvas();
        SafeAreaExpandHelper helper;
        using (game.Host.Runtime.DeferWake())
        {
            var panel = WidgetStage.Box(canvas.Transform, "TopBar", 0f, 0f, 1080f, 100f);
            helper = panel.AddComponent<SafeAreaExpandHelper>();
            helper.safeAreaType = type;
        }

        game.Host.Step();
        Assert.Equal(1080f, helper.panel!.SizeDelta.x);
        Assert.Equal(expected, helper.panel.SizeDelta.y, 3);
        // A full-screen safe area brings the first size back, so each call must compute from the
        // original height and not add to the current one.
        helper.SetSafeArea(new Rect(0f, 0f, Screen.Width, Screen.Height));
        Assert.Equal(new Vector2(1080f, 100f), helper.panel.SizeDelta);
    }

    [Fact]
    public void A_maximum_width_caps_an_element_in_its_layout_once_it_grows_past_it()
    {
        using var game = Boot();
        var canvas = WidgetStage.Canvas();
        var row = WidgetStage.Box(canvas.Transform, "Row", 0f, 0f, 1000f, 100f);
        var layout = row.AddComponent<HorizontalLayout>();
        layout.ChildControlWidth = true;
        var bubble = UIObjects.Create("Bubble", row.Transform);
        var text = UIObjects.CreateStretched("Text", bubble.Transform).AddComponent<Label>();
        // The cap works through this component: once the bubble is too wide, its preferred width
        // is set to the maximum and the row's layout applies it.
        bubble.AddComponent<LayoutHint>();
        bubble.AddComponent<MaxWidthInLayout>()._maxWidth = 500f;
        bubble.Rect().SizeDelta = new Vector2(300f, 100f);
        game.Host.Step(2);
        // 300 is under the maximum of 500, so the width is left alone.
        Assert.Equal(300f, bubble.Rect().Width);

        bubble.Rect().SizeDelta = new Vector2(800f, 100f);
        game.Host.Step(2);
        Assert.Equal(500f, bubble.GetComponent<LayoutHint>()!.PreferredWidth);
        Assert.Equal(500f, bubble.Rect().Width);
        // The label is still empty, so the capped width came from the size set above and not from
        // any text.
        Assert.Empty(text.Text);
    }

    [Fact]
    public void A_caret_stands_after_each_appended_character_and_breaks_the_line_past_the_widest_allowed()
    {
        using var game = Boot();
        var canvas = WidgetStage.Canvas();
        Caret caret;
        Label text;
        using (game.Host.Runtime.DeferWake())
        {
            text = WidgetStage.Box(canvas.Transform, "Message", 0f, 0f, 100f, 50f).AddComponent<Label>();
            text.FontSize = 20;
            var obj = UIObjects.Create("Caret", text.Transform);
            obj.AddComponent<Image>();
            caret = obj.AddComponent<Caret>();
            caret._followText = text;
            caret._color = Color.Red;
        }

        game.Host.Step();
        var rect = caret.SceneObject.Rect();
        Assert.Equal((10f, Color.Red), (rect.Width, caret.GetComponent<Image>()!.Color));
        // The caret is told after every character, with 25 as the widest line: a ends at 10, b at
        // 20, and c would end at 30.
        foreach (var c in "abc")
        {
            text.Text += c;
            caret.PositionUpdated(25f);
        }

        // 10 for a, 10 more for b; c would pass 25 and starts the next line, 24 lower.
        Assert.Equal(new Vector2(10f, 25f - 24f), rect.AnchoredPosition);
        Assert.Equal(10f, caret.GetCharacterWidth('x'));

        // Clearing hides the caret's image and forgets the text it last followed.
        caret.Clear();
        game.Host.Step();
        Assert.False(caret.GetComponent<Image>()!.Enabled);
        Assert.Null(caret.LatestText);
    }
}
