/*
 * Checks the UI engine by building small scenes, acting on them with taps, drags or typing, and
 * comparing positions, sizes, values and reported events with figures worked out by hand. Tests
 * that need a scene open a host first and keep it until they end, since the scene helpers and
 * PointerSystem.Current are reached through statics and not through the host variable. Layout
 * groups and freshly built widgets get a host step before they are read or tapped, whereas values
 * set on a widget are read straight back. VerticalScroll builds the scene that the two scroll
 * tests share.
 */
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.UI;

public class LayoutAndWidgetTests
{
    /// <summary>
    /// In the third case both anchors sit at the parent's top left corner, (-500, 300) from its
    /// centre. The offset (20, -30) puts the pivot at (-480, 270), and as the pivot is the child's
    /// own top left, its centre lies half a size further in, at (-380, 220). In the fourth the
    /// anchors span the full width, so the size delta is added to 1000 and gives 900.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> centre in the 1000 x 600 parent (pivot 0.5), size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1000f, 600f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 200f, 100f, -380f, 220f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -100f, 80f, 0f, -260f, 900f, 80f)]
    public void A_rectangle_is_placed_and_sized_by_its_anchors_pivot_position_and_size_delta(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float centreX, float centreY, float width, float height)
    {
        using var host = UIScene.Host();
        var parent = UIObjects.Create("parent");
        parent.Rect().SizeDelta = new Vector2(1000, 600);
        var child = UIObjects.Create("child", parent.Transform).Rect();
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new Vector2(width, height), child.Size);
        // The local centre is taken through the transform, so the pivot's effect is checked along
        // with the anchors': a child's origin is its pivot, which need not be its centre.
        Assert.Equal(new Vector2(centreX, centreY), (Vector2)child.TransformPoint(child.LocalRect.Center));
    }

    /// <summary>
    /// The inactive row must take neither height nor spacing. The three others start at 5, then 5 +
    /// 110, then 5 + 220 below the top; a gap left for the hidden row would put the last at -335.
    /// </summary>
    [Fact]
    public void A_vertical_layout_stacks_its_active_children_from_the_top_and_fits_its_height()
    {
        using var host = UIScene.Host();
        var content = UIObjects.Create("content");
        content.Rect().SizeDelta = new Vector2(400, 10);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        layout.Padding.Top = 5;
        layout.Padding.Bottom = 5;
        layout.FitContent = true;
        var rows = Enumerable.Range(0, 4).Select(i => UIObjects.Create("row" + i, content.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 100))).ToArray();
        rows[2].SetActive(false);
        // The layout does its work during a step, so heights and positions are read after it; the
        // row was switched off beforehand to be left out of that pass.
        host.Step();

        Assert.Equal(5 + 100 + 10 + 100 + 10 + 100 + 5, content.Rect().Height);
        // Adding half the row height of 100 turns the position of a row's middle into that of its
        // top edge.
        var tops = rows.Where(r => r.ActiveSelf).Select(r => r.Rect().AnchoredPosition.y + 50).ToArray();
        Assert.Equal(new[] { -5f, -115f, -225f }, tops);
    }

    /// <summary>
    /// A preferred width of -1 means that the hint gives none, and the label's own width then
    /// counts: ten narrow letters at half the font size of 40 each, 10 * 20 = 200.
    /// </summary>
    [Theory]
    // the hint's preferred width -> the child's width (its text alone asks for 200)
    [InlineData(50f, 50f)]
    [InlineData(-1f, 200f)]
    public void A_layout_hint_rules_over_the_other_sizes_on_its_object_while_it_gives_one(float hinted, float width)
    {
        using var host = UIScene.Host();
        var row = UIObjects.Create("row");
        row.Rect().SizeDelta = new Vector2(1000, 100);
        var layout = row.AddComponent<HorizontalLayout>();
        layout.ChildControlWidth = true;
        var cell = UIObjects.Create("cell", row.Transform);
        var label = cell.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = new string('a', 10);
        cell.AddComponent<LayoutHint>().PreferredWidth = hinted;
        host.Step();

        Assert.Equal(width, cell.Rect().Width);
    }

    /// <summary>
    /// At size 20 a Latin letter or a space is 10 wide and a Chinese character 20, with 24 of
    /// height per line. Wrapping changes the line count but not the reported width, which is that
    /// of the widest unwrapped line: "abcdef" stays 60 wide although a limit of 25 fits two letters
    /// a line and makes three lines.
    /// </summary>
    [Theory]
    [InlineData("abcd", 0f, 1, 40f)]
    [InlineData("ab cd", 0f, 1, 50f)]
    [InlineData("ab cd", 45f, 2, 50f)]
    [InlineData("abcdef", 25f, 3, 60f)]
    [InlineData("你好", 0f, 1, 40f)]
    [InlineData("a\nbcd", 0f, 2, 30f)]
    public void Text_is_measured_the_same_way_every_time(string text, float wrapWidth, int lines, float width)
    {
        Assert.Equal(lines, TextMeasure.LineCount(text, 20, wrapWidth));
        Assert.Equal(width, TextMeasure.Width(text, 20));
        Assert.Equal(lines * 24f, TextMeasure.Height(text, 20, wrapWidth));
    }

    /// <summary>
    /// The first toggle is on once the scene has settled, so tapping the second turns the first off
    /// and then itself on, in that order. Setting it on again changes nothing, and a tap on the one
    /// that is on cannot leave the group with none.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_only_real_changes()
    {
        using var host = UIScene.Host();
        var canvas = UIScene.Canvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        var toggles = new[] { "a", "b" }.Select((n, i) =>
        {
            var t = UIScene.Box(canvas.Transform, n, 200 + 300 * i, 200).AddComponent<Toggle>();
            t.Group = group;
            t.OnValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
            return t;
        }).ToArray();
        host.Step();
        // Drops what the toggles reported while the scene was being set up, so that the list holds
        // just the effects of the taps and the setter.
        changes.Clear();

        host.Tap(500, 200);
        toggles[1].IsOn = true;
        host.Tap(500, 200);

        Assert.Equal(new[] { "a:False", "b:True" }, changes);
        Assert.True(toggles[1].IsOn);
    }

    /// <summary>
    /// Both drop-downs report into one list, so an event from the one without options would show up
    /// as an extra number after 1, 2, 0.
    /// </summary>
    [Fact]
    public void A_drop_down_steps_to_the_next_option_on_each_tap_wraps_at_the_end_and_does_nothing_without_options()
    {
        using var host = UIScene.Host();
        var canvas = UIScene.Canvas();
        var box = UIScene.Box(canvas.Transform, "choice", 500, 500);
        var dropdown = box.AddComponent<Dropdown>();
        dropdown.CaptionText = box.AddComponent<Label>();
        var empty = UIScene.Box(canvas.Transform, "none", 500, 900).AddComponent<Dropdown>();
        dropdown.AddOptions(new[] { "a", "b", "c" });
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        empty.OnValueChanged.AddListener(changes.Add);
        host.Step();
        // Adding options already selects the first and writes its caption, before any tap.
        Assert.Equal("a", dropdown.CaptionText.Text);

        for (var i = 0; i < 3; i++) host.Tap(500, 500);
        host.Tap(500, 900);

        Assert.Equal(new[] { 1, 2, 0 }, changes);
        Assert.Equal(("a", 0), (dropdown.CaptionText.Text, dropdown.Value));
        Assert.Equal(("", 0), (empty.Current, empty.Value));
    }

    /// <summary>
    /// Text is taken up to the limit of five characters, the new line then ends the edit, and
    /// "more" after it is dropped. The end is reported once, with the shortened text, and the
    /// pointer system lets go of its selection too.
    /// </summary>
    [Fact]
    public void Typing_goes_to_the_focused_field_within_its_limit_and_a_new_line_ends_the_edit()
    {
        using var host = UIScene.Host();
        var canvas = UIScene.Canvas();
        var field = UIScene.Box(canvas.Transform, "name", 500, 500).AddComponent<InputField>();
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        host.Step();

        // Without focus the text is refused and Type returns false; the later result "Bella" shows
        // that the "x" was not kept.
        Assert.False(field.Type("x"));
        host.Tap(500, 500);
        Assert.True(field.IsFocused);
        field.Type("Bellamy\nmore");

        Assert.Equal("Bella", field.Text);
        Assert.Equal(new[] { "Bella" }, ended);
        Assert.False(field.IsFocused);
        Assert.Null(PointerSystem.Current.Selected);
    }

    // A viewport of 400 by 400 in the middle of the screen over a content 1000 taller, scrolled vertically, at its top.
    private static (ScrollView View, UIRect Content) VerticalScroll(SteppedHost host)
    {
        var canvas = UIScene.Canvas();
        var view = UIScene.Box(canvas.Transform, "view", 540, 960, 400, 400).AddComponent<ScrollView>();
        var content = UIObjects.Create("content", view.Transform).Rect();
        // With anchors and pivot at the top edge, the content's y is 0 at the top and grows as it
        // scrolls, up to 1400 - 400 = 1000 at the bottom. The scroll tests read their expected
        // positions on that scale.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(400, 1400);
        view.Viewport = view.SceneObject.Rect();
        view.Content = content;
        view.Horizontal = false;
        host.Step();
        return (view, content);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_drags_within_its_bounds()
    {
        using var host = UIScene.Host();
        var (view, content) = VerticalScroll(host);

        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        // Dragging up by 500 moves the content from 0 to 500, which is half of its range. The
        // normalized position runs the other way, from 1 at the top to 0 at the bottom.
        PointerSystem.Current.Drag(new Vector2(540, 900), new Vector2(540, 1400));
        host.Step();
        Assert.Equal(500f, content.AnchoredPosition.y, 3);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);

        // Another 1100 from 500 would reach 1600, so the content stops at the bound of 1000.
        PointerSystem.Current.Drag(new Vector2(540, 900), new Vector2(540, 2000));
        host.Step();
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        // Setting the normalized position moves the content at once, without a step.
        view.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.y, 3);
    }

    /// <summary>
    /// The distance between the two points, 6e38, is beyond the largest float of about 3.4e38, so a
    /// plain subtraction gives infinity, and sums with infinities can give NaN.
    /// </summary>
    [Fact]
    public void Moves_further_apart_than_a_float_holds_keep_the_scroll_views_content_in_its_bounds_and_a_later_drag_moves_it()
    {
        using var host = UIScene.Host();
        var (view, content) = VerticalScroll(host);
        var pointer = PointerSystem.Current;
        pointer.Press(new Vector2(540, 900));
        host.Step();

        // Step: within one frame, and over frames, the finger jumps between points 6e38 apart; it ends far above.
        foreach (var y in new[] { -3e38f, 3e38f, 3e38f })
        {
            pointer.Move(new Vector2(540, -y));
            pointer.Move(new Vector2(540, y));
            host.Step();
            var at = content.AnchoredPosition;
            // Written as a range test because comparisons with NaN are false: a position that is
            // no longer a number fails here as well as one out of bounds.
            Assert.True(at.x == 0f && at.y is >= 0f and <= 1000f, $"the content went to {at}");
        }

        pointer.Release();
        host.Step();
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);

        // Step: an ordinary drag moves the content as before.
        pointer.Drag(new Vector2(540, 1100), new Vector2(540, 600));
        host.Step();
        Assert.Equal(500f, content.AnchoredPosition.y, 3);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_slider_clamps_its_value_and_follows_the_pointer()
    {
        using var host = UIScene.Host();
        var canvas = UIScene.Canvas();
        var slider = UIScene.Box(canvas.Transform, "slider", 540, 500, 1000, 50).AddComponent<Slider>();
        slider.MaxValue = 10;
        host.Step();

        slider.Value = 12;
        Assert.Equal(10f, slider.Value);
        // The slider is 1000 wide around x = 540 and so begins at 40. A tap at 290 is 250 along, a
        // quarter of the way, which gives 2.5 of 10.
        host.Tap(290, 500);
        Assert.Equal(2.5f, slider.Value, 3);
    }
}
