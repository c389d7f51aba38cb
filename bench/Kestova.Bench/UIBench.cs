/*
 * Measures three costs of the UI, each in its own stepped host: a popup's open and close cycle, a
 * depth change over a group of open popups, and pointer hits on a crowded canvas. The first two
 * register templates from BenchPopup and open them by name through the game's UI component, while
 * the hit test builds its canvas directly in a host given no boot options. Setup leaves each scene
 * ready, so the benchmarks repeat one operation on it.
 */
using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Hosting;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Bench;

/// <summary>A popup of the real boot scene with 50 labelled buttons.</summary>
public sealed class BenchPopup : BasePopup
{
    public static ObjectTemplate Template(string name, int widgets) => new(name, () =>
    {
        var root = UIObjects.Create(name);
        root.AddComponent<Canvas>();
        var panel = UIObjects.CreateStretched("Panel", root.Transform);
        panel.AddComponent<Image>();
        for (var i = 0; i < widgets; i++)
        {
            // Lays the buttons out five to a row, 200 apart across and 150 apart between rows.
            // Button 7 lands in column 2 of row 1, at (500, 250); at 180 by 120 the buttons do not
            // overlap.
            var b = UIObjects.Create("Btn" + i, panel.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100 + i % 5 * 200, 100 + i / 5 * 150), new Vector2(180, 120));
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            UIObjects.CreateStretched("Text", b.Transform).AddComponent<Label>().Text = "Button " + i;
        }

        root.AddComponent<BenchPopup>();
        return root;
    });
}

/// <summary>Opening and closing a popup of 50 widgets, one cycle: open, the frame it opens in, close, the frame it is recycled in.</summary>
[MemoryDiagnoser]
public class PopupOpenCloseBench
{
    private SteppedHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions { Boot = BenchHost.ComponentsOnly });
        // The template has to be registered before the first cycle. It goes under the asset path
        // built from "Popup/Bench/Fifty", while the popup is opened and closed as "Bench/Fifty".
        AssetCatalog.Current.RegisterTemplate(AssetUtil.GetUIFormAsset("Popup/Bench/Fifty"), BenchPopup.Template("Fifty", 50));
        // Load the template once, so the cycles reuse its instance as the game does.
        Cycle();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OpenAndClose() => Cycle();

    /// <summary>
    /// Ends with the popup closed and a frame stepped, so that every cycle, including the one in
    /// setup, starts from the same state.
    /// </summary>
    private void Cycle()
    {
        GameEntry.UI.OpenPopup("Bench/Fifty");
        _host.Step(2);
        GameEntry.UI.ClosePopup("Bench/Fifty");
        _host.Step();
    }
}

/// <summary>One depth pass over a group of 10 open popups, each with nested canvases and renderers.</summary>
[MemoryDiagnoser]
public class DepthPassBench
{
    private SteppedHost _host = null!;
    private FormGroup _group = null!;
    private int _depth;

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions { Boot = BenchHost.ComponentsOnly });
        for (var i = 0; i < 10; i++)
        {
            // Ten different names give ten separate forms that stay open together; opening them
            // all before the step lets them share the same frames.
            AssetCatalog.Current.RegisterTemplate(AssetUtil.GetUIFormAsset("Popup/Bench/P" + i), BenchPopup.Template("P" + i, 5));
            GameEntry.UI.OpenPopup("Bench/P" + i);
        }

        _host.Step(2);
        _group = GameEntry.UI.GetGroup(UIExtension.PopupGroup)!;
        _depth = _group.Depth;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Counts up from the group's own depth, so each call assigns a value different from the one
    /// before and the setter has a real change to apply.
    /// </summary>
    [Benchmark]
    public void DepthPass() => _group.Depth = ++_depth;
}

/// <summary>A hit test of a point over 500 widgets on one canvas, and a whole tap delivered through it.</summary>
[MemoryDiagnoser]
public class HitTestBench
{
    /// <summary>
    /// Reused by every call, so the allocated column is not charged for a new list each time.
    /// </summary>
    private readonly List<PointerHit> _hits = new();
    private SteppedHost _host = null!;
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost();
        var root = UIObjects.Create("Canvas");
        root.Rect().SizeDelta = new Vector2(Screen.Width, Screen.Height);
        root.Rect().LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        root.AddComponent<Canvas>();
        root.AddComponent<RaycastReceiver>();
        for (var i = 0; i < 500; i++)
        {
            // Rows are 40 high but only 3.8 apart, so neighbours overlap heavily and a point meets
            // several of them. Row 250 sits at 10 + 250 * 3.8 = 960, the height of the tested
            // point.
            var row = UIObjects.Create("Row" + i, root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(540, 10 + i * 3.8f), new Vector2(1000, 40));
            row.AddComponent<Image>();
            row.AddComponent<Button>();
        }

        _point = new Vector2(540, 960);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RaycastAll()
    {
        PointerSystem.Current.RaycastAll(_point, _hits);
        return _hits.Count;
    }

    /// <summary>
    /// Includes the frame stepped after the tap, so its figure covers more than the hit test that
    /// RaycastAll measures alone.
    /// </summary>
    [Benchmark]
    public void Tap()
    {
        PointerSystem.Current.Tap(_point);
        _host.Step();
    }
}
