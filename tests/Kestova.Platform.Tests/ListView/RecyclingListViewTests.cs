using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Hosting;
using Kestova.Platform.ListView;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.ListView;

public class RecyclingListViewTests
{
    private const float ViewHeight = 600f;

    /// <summary>A row whose height its builder sets; it counts how often it was made.</summary>
    private sealed class Row : SceneBehaviour
    {
        public static int Made;
        public Label? Text;

        protected internal override void OnWake() => Made++;
    }

    /// <summary>A list of 600 pixels in view over rows whose heights the test chooses by index.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly SteppedHost Host = UIScene.Host();
        public readonly RecyclingListView List;
        public readonly List<float> Heights = new();

        public Fixture(int count, Func<int, float> height, float margin = 100f)
        {
            Row.Made = 0;
            var canvas = UIScene.Canvas();
            List = ListViewObjects.Create(canvas.Transform, "List", Vector2.Zero, new Vector2(800f, ViewHeight));
            List.Margin = margin;
            List.AddItemTemplate("Row", new ObjectTemplate("Row", () =>
            {
                var obj = UIObjects.Create("Row");
                var row = obj.AddComponent<Row>();
                row.Text = UIObjects.CreateStretched("Text", obj.Transform).AddComponent<Label>();
                return obj;
            }));
            for (var i = 0; i < count; i++) Heights.Add(height(i));
            List.InitListView(count, (list, index) =>
            {
                if (index < 0 || index >= Heights.Count || Heights[index] <= 0f) return null;
                var item = list.NewListViewItem("Row");
                item.Rect.SetSize(1, Heights[index]);
                item.GetComponent<Row>()!.Text!.Text = "row " + index;
                return item;
            });
            Host.Step();
        }

        /// <summary>The indices of the rows built now, and whether each stands where the heights before it put it.</summary>
        public List<int> Built()
        {
            var built = new List<int>();
            var content = List.ScrollRect!.Content!;
            foreach (var child in content.Children)
            {
                var item = child.SceneObject.GetComponent<ListViewItem>()!;
                if (!child.SceneObject.ActiveSelf || item.ItemIndex < 0) continue;
                var top = Heights.Take(item.ItemIndex).Sum();
                Assert.Equal(-top, item.Rect.AnchoredPosition.y, 2);
                Assert.Equal("row " + item.ItemIndex, item.GetComponent<Row>()!.Text!.Text);
                built.Add(item.ItemIndex);
            }

            // The built rows stand first in the content, in their order.
            Assert.Equal(built, built.Order());
            return built;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Of_ten_thousand_rows_of_mixed_heights_only_those_in_view_and_the_margin_are_built_and_the_objects_are_reused()
    {
        using var f = new Fixture(10_000, i => 50f + i % 3 * 50f);

        // Heights 50, 100, 150 repeat: 600 px of view plus 100 px of margin below reach into row 7.
        Assert.Equal(Enumerable.Range(0, 8).ToList(), f.Built());
        Assert.Equal(10_000 / 3 * 300f + 50f, f.List.ContentHeight);

        // Jump to row 6000 (its top is 6000 / 3 * 300 px down) and step through the list a view at a time.
        f.List.MovePanelToItemIndex(6000, 0f);
        f.Host.Step();
        Assert.Equal(Enumerable.Range(5999, 9).ToList(), f.Built());
        for (var i = 0; i < 50; i++)
        {
            f.List.ScrollOffset += ViewHeight;
            f.Host.Step();
        }

        var built = f.Built();
        Assert.Equal(6000 + 50 * 6, built[1]);
        Assert.InRange(Row.Made, 9, 14);
    }

    [Fact]
    public void Rows_that_were_only_estimated_take_their_measured_height_and_a_missing_row_takes_no_room()
    {
        // Rows 1 and 2 are empty entries; the rest are 250 px high, against an estimate of 100 px.
        using var f = new Fixture(20, i => i is 1 or 2 ? 0f : 250f);

        Assert.Equal(new[] { 0, 3, 4 }, f.Built());

        // Growing row 0 moves every row below it once the list is told, and row 4 leaves the view.
        f.Heights[0] = 500f;
        f.List.GetShownItemByIndex(0)!.Rect.SetSize(1, 500f);
        f.List.OnItemSizeChanged(0);
        f.Host.Step();
        Assert.Equal(new[] { 0, 3 }, f.Built());
    }

    [Fact]
    public void The_end_stays_in_view_while_the_last_row_grows_and_rows_are_added_until_the_player_drags_away()
    {
        using var f = new Fixture(30, _ => 100f);
        f.List.MoveToEnd();
        f.Host.Step();
        Assert.Equal(30 * 100f - ViewHeight, f.List.ScrollOffset);

        // The last row grows as a reply streams in, then a row is appended.
        f.Heights[29] = 300f;
        f.List.GetShownItemByIndex(29)!.Rect.SetSize(1, 300f);
        f.List.OnItemSizeChanged(29);
        f.Host.Step();
        Assert.Equal(3200f - ViewHeight, f.List.ScrollOffset);
        f.Heights.Add(100f);
        f.List.SetListItemCount(31, resetPos: false);
        f.Host.Step();
        Assert.Equal(3300f - ViewHeight, f.List.ScrollOffset);
        Assert.Contains(30, f.Built());

        // A drag towards the top lets go of the end: the next growth leaves the view where it is.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        PointerSystem.Current.Press(centre);
        f.Host.Step();
        for (var i = 1; i <= 4; i++)
        {
            PointerSystem.Current.Move(centre - new Vector2(0f, 100f * i));
            f.Host.Step();
        }

        PointerSystem.Current.Release();
        f.Host.Step();
        var afterDrag = f.List.ScrollOffset;
        Assert.Equal(3300f - ViewHeight - 400f, afterDrag, 1);
        Assert.False(f.List.IsKeepingEnd);
        f.Heights[28] = 200f;
        f.List.GetShownItemByIndex(28)!.Rect.SetSize(1, 200f);
        f.List.OnItemSizeChanged(28);
        f.Host.Step();
        Assert.Equal(afterDrag, f.List.ScrollOffset, 1);
    }

    [Fact]
    public void A_count_set_with_a_reset_builds_from_the_top_again_and_one_without_keeps_the_place_and_the_built_rows()
    {
        using var f = new Fixture(50, _ => 100f);
        f.List.MovePanelToItemIndex(20, 0f);
        f.Host.Step();
        var row20 = f.List.GetShownItemByIndex(20);
        Assert.NotNull(row20);

        f.List.SetListItemCount(60, resetPos: false);
        for (var i = 0; i < 10; i++) f.Heights.Add(100f);
        f.Host.Step();
        Assert.Equal(2000f, f.List.ScrollOffset);
        Assert.Same(row20, f.List.GetShownItemByIndex(20));

        f.List.SetListItemCount(60, resetPos: true);
        f.Host.Step();
        Assert.Equal(0f, f.List.ScrollOffset);
        Assert.Equal(Enumerable.Range(0, 8).ToList(), f.Built());
    }
}
