using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Physics2D;

public class OverlapTests
{
    /// <summary>Writes each overlap notice it hears, with the other collider's object, and its updates to the journal.</summary>
    private sealed class OverlapProbe : SceneBehaviour, IOverlap2DReceiver
    {
        public Journal Journal = new();
        public string Label = "probe";

        public void OnOverlapEnter2D(Collider2D other) => Journal.Add($"{Label}.enter:{other.Name}");

        public void OnOverlapExit2D(Collider2D other) => Journal.Add($"{Label}.exit:{other.Name}");

        protected internal override void OnUpdate() => Journal.Add($"{Label}.update");
    }

    /// <summary>Moves an object in the input phase, as a drag does.</summary>
    private sealed class InputMove : IFrameUpdater
    {
        public Transform? Target;
        public Vector3 To;

        public void OnFrame(FrameClock clock)
        {
            if (Target != null) Target.Position = To;
            Target = null;
        }
    }

    private static SceneObject Box(string name, float x, float y, float w, float h, float scale = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, 0f);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        return obj;
    }

    private static SceneObject Circle(string name, float x, float y, float r, float scale = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, 0f);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        obj.AddComponent<CircleCollider2D>().Radius = r;
        return obj;
    }

    private static void Listen(SceneObject obj, Journal journal, string label)
    {
        var probe = obj.AddComponent<OverlapProbe>();
        probe.Journal = journal;
        probe.Label = label;
    }

    public static TheoryData<string, float, float, bool> Pairs => new()
    {
        { "box-box apart", 30f, 0f, false },
        { "box-box crossing", 15f, 5f, true },
        { "box-box touching edges", 20f, 0f, false },
        { "circle-circle crossing", 9f, 9f, true },
        { "circle-circle apart", 15f, 15f, false },
        { "box-circle beside an edge", 0f, 14f, true },
        { "box-circle off a corner", 14f, 14f, false }, // inside the box's bounds grown by r, but away from the corner
        { "box-circle scaled up", 18f, 0f, true }, // unscaled, radius 5 would stop 3 short of the box
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_query_sees_boxes_and_circles_where_their_transforms_are_now(string pair, float x, float y, bool overlaps)
    {
        using var host = TestHosts.Create();
        // A 20 x 20 box (or a circle of radius 10) at the origin, and the other shape at (x, y).
        var kinds = pair.Split(' ')[0].Split('-');
        var scale = pair.EndsWith("scaled up", StringComparison.Ordinal) ? 2f : 1f;
        var a = kinds[0] == "box" ? Box("a", 0f, 0f, 20f, 20f) : Circle("a", 0f, 0f, 10f);
        var b = kinds[1] == "box" ? Box("b", x, y, 20f, 20f, scale) : Circle("b", x, y, kinds[0] == "box" ? 5f : 10f, scale);
        var found = new List<Collider2D>();

        a.GetComponent<Collider2D>()!.OverlapCollider(found);

        Assert.Equal(overlaps, found.Count == 1);
        if (overlaps) Assert.Same(b.GetComponent<Collider2D>(), found[0]);
    }

    [Fact]
    public void A_move_in_the_input_phase_is_heard_as_enter_and_exit_before_the_frame_s_updates()
    {
        using var host = TestHosts.Create();
        var journal = new Journal();
        var area = Box("Area", 0f, 0f, 100f, 100f);
        Listen(area, journal, "area");
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(300f, 0f, 0f);
        // The item hears its child's collider, as an item does with the collider of its picture.
        Circle("Picture", 300f, 0f, 10f).Transform.SetParent(item.Transform, true);
        Listen(item, journal, "item");
        var move = new InputMove();
        host.Runtime.AddUpdater(FramePhase.Input, 0, move);
        host.Step();
        journal.Clear();

        move.Target = item.Transform;
        move.To = new Vector3(20f, 0f, 0f);
        host.Step();
        Assert.Equal(new[] { "area.enter:Picture", "item.enter:Area", "area.update", "item.update" }, journal.Entries);

        journal.Clear();
        host.Step();
        Assert.DoesNotContain(journal.Entries, e => e.Contains("enter", StringComparison.Ordinal));

        journal.Clear();
        move.Target = item.Transform;
        move.To = new Vector3(300f, 0f, 0f);
        host.Step();
        Assert.Equal(new[] { "area.exit:Picture", "item.exit:Area", "area.update", "item.update" }, journal.Entries);
    }

    [Fact]
    public void A_collider_that_goes_while_overlapping_sends_its_exit_at_the_next_step()
    {
        using var host = TestHosts.Create();
        var journal = new Journal();
        var survivor = Box("Survivor", 0f, 0f, 100f, 100f);
        Listen(survivor, journal, "survivor");
        var destroyed = Box("Destroyed", 10f, 0f, 20f, 20f);
        Listen(destroyed, journal, "destroyed");
        var disabled = Box("Disabled", -10f, 0f, 20f, 20f);
        Listen(disabled, journal, "disabled");
        host.Step();
        journal.Clear();

        SceneObject.Destroy(destroyed);
        disabled.GetComponent<BoxCollider2D>()!.Enabled = false;
        var found = new List<Collider2D>();
        Assert.Equal(0, survivor.GetComponent<Collider2D>()!.OverlapCollider(found)); // a query forgets them at once
        Assert.Empty(journal.Entries); // the notices wait for the physics phase
        host.Step();

        // The destroyed object hears nothing; the disabled collider's object is still live and hears its side.
        Assert.Equal(new[] { "survivor.exit:Destroyed", "survivor.exit:Disabled", "disabled.exit:Survivor" }, journal.Entries.Where(e => !e.EndsWith(".update", StringComparison.Ordinal)));

        journal.Clear();
        disabled.GetComponent<BoxCollider2D>()!.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "survivor.enter:Disabled", "disabled.enter:Survivor" }, journal.Entries.Where(e => !e.EndsWith(".update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_collider_replaced_by_an_equal_one_within_a_frame_is_heard_going_and_coming()
    {
        using var host = TestHosts.Create();
        var journal = new Journal();
        var survivor = Box("Survivor", 0f, 0f, 100f, 100f);
        Listen(survivor, journal, "survivor");
        var replaced = Box("Replaced", 10f, 0f, 20f, 20f);
        host.Step();
        journal.Clear();

        // The same number of colliders lie where they did at the last step, yet one pair ended and another began.
        SceneObject.Destroy(replaced);
        Box("Replacement", 10f, 0f, 20f, 20f);
        host.Step();
        Assert.Equal(new[] { "survivor.exit:Replaced", "survivor.enter:Replacement" }, journal.Entries.Where(e => !e.EndsWith(".update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Zones_side_by_side_on_a_screen_are_stepped_where_their_rectangles_lie()
    {
        using var host = TestHosts.Create();
        var journal = new Journal();
        var canvas = UIScene.Canvas();
        // A panel by its top left corner at (640, 760), 600 x 400 (half the screen's width and 60 more) scaled by
        // 1.5, and its two halves by anchors, made one after another as a screen's fixed zones are: in the world
        // the left half is 450 x 600 around (865, 460), the right half around (1315, 460).
        var panel = UIObjects.Create("Panel", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(100f, -200f), new Vector2(60f, 400f));
        panel.Rect().Pivot = new Vector2(0f, 1f);
        panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        foreach (var (name, from, to) in new[] { ("Left", 0f, 0.5f), ("Right", 0.5f, 1f) })
        {
            var half = UIObjects.Create(name, panel.Transform, new Vector2(from, 0f), new Vector2(to, 1f), Vector2.Zero, Vector2.Zero);
            half.AddComponent<BoxCollider2D>().Size = half.Rect().Size;
        }

        var item = UIObjects.Create("Item", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(20f, 20f));
        item.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 20f);
        Listen(item, journal, "item");
        var found = new List<Collider2D>();
        host.Step();
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("item.e", StringComparison.Ordinal));

        foreach (var (x, y, heard, inside) in new[]
                 {
                     (865f, 460f, new[] { "item.enter:Left" }, "Left"),
                     (1315f, 460f, new[] { "item.exit:Left", "item.enter:Right" }, "Right"),
                     (1315f, 775f, new[] { "item.exit:Right" }, null), // just above the panel's top edge
                 })
        {
            journal.Clear();
            item.Transform.Position = new Vector3(x, y, 0f);
            host.Step();
            Assert.Equal(heard, journal.Entries.Where(e => !e.EndsWith(".update", StringComparison.Ordinal)));
            item.GetComponent<Collider2D>()!.OverlapCollider(found);
            Assert.Equal(inside, found.SingleOrDefault()?.Name);
        }
    }
}
