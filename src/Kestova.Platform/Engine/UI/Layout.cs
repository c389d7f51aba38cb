using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// A component that knows the size it would like to have in a layout; a value below 0 means none. Where several
/// on one object give a size, the one of the highest priority rules.
/// </summary>
public interface ILayoutSize
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }

    int LayoutPriority => 0;
}

/// <summary>
/// Sizes an object asks of the layout group it is in, set by its template or by code: each below 0 means none.
/// It rules over the other sizes on its object by its priority (1 unless set).
/// </summary>
public sealed class LayoutHint : SceneBehaviour, ILayoutSize
{
    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;

    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Space kept free inside a layout group's edges.</summary>
public sealed class LayoutPadding
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;
}

/// <summary>
/// Places the active children of its object one after another, from the top (vertical) or the left
/// (horizontal), with <see cref="Spacing"/> between them. A child keeps its own size unless the group controls
/// that axis, when it takes its preferred size along the layout and the group's inner size across it.
/// With <see cref="FitContent"/> the group's own rectangle grows or shrinks along the layout to hold its children.
/// Layouts are applied once a frame, after the late update, innermost first, or at once by <see cref="Rebuild"/>.
/// </summary>
public abstract class LayoutGroup : SceneBehaviour
{
    internal int Depth;

    public LayoutPadding Padding { get; set; } = new();

    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Resize the group's rectangle along the layout axis to its content.</summary>
    public bool FitContent { get; set; }

    protected abstract int Axis { get; }

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        var rect = SceneObject.RectOrNull();
        if (rect == null) return;
        var axis = Axis;
        var cross = 1 - axis;
        float cursor = axis == 0 ? Padding.Left : Padding.Top;
        var innerCross = (cross == 0 ? rect.Width - Padding.Left - Padding.Right : rect.Height - Padding.Top - Padding.Bottom);
        var placed = 0;
        // By index: a foreach through the read-only list would box its enumerator in every rebuild, each frame.
        for (var i = 0; i < rect.ChildCount; i++)
        {
            var child = rect.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child is not UIRect c) continue;
            var size = c.Size;
            if (axis == 1 ? ChildControlHeight : ChildControlWidth)
            {
                var preferred = Preferred(c, axis);
                if (preferred >= 0f) size = axis == 0 ? new Vector2(preferred, size.y) : new Vector2(size.x, preferred);
            }

            if (cross == 0 ? ChildControlWidth : ChildControlHeight)
            {
                size = cross == 0 ? new Vector2(innerCross, size.y) : new Vector2(size.x, innerCross);
            }

            if (placed > 0) cursor += Spacing;
            c.AnchorMin = new Vector2(0f, 1f);
            c.AnchorMax = new Vector2(0f, 1f);
            c.SizeDelta = size;
            var pivot = c.Pivot;
            c.AnchoredPosition = axis == 1
                ? new Vector2(Padding.Left + pivot.x * size.x, -(cursor + (1f - pivot.y) * size.y))
                : new Vector2(cursor + pivot.x * size.x, -(Padding.Top + (1f - pivot.y) * size.y));
            cursor += axis == 1 ? size.y : size.x;
            placed++;
        }

        if (!FitContent) return;
        var total = cursor + (axis == 0 ? Padding.Right : Padding.Bottom);
        rect.SetSize(axis, total);
    }

    protected internal override void OnEnabled() => LayoutRunner.Of(EngineRuntime.Current).Add(this);

    protected internal override void OnDisabled() => LayoutRunner.Of(EngineRuntime.Current).Remove(this);

    private static float Preferred(UIRect child, int axis)
    {
        var best = -1f;
        var bestPriority = int.MinValue;
        foreach (var comp in child.SceneObject.Components)
        {
            if (comp is not ILayoutSize size || !comp.IsAlive || comp is SceneBehaviour { Enabled: false }) continue;
            var priority = size.LayoutPriority;
            if (priority <= bestPriority) continue;
            var v = axis == 0 ? size.PreferredWidth : size.PreferredHeight;
            if (v < 0f) continue;
            best = v;
            bestPriority = priority;
        }

        return best;
    }
}

/// <summary>Children from the top down.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    protected override int Axis => 1;
}

/// <summary>Children from left to right.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    protected override int Axis => 0;
}

/// <summary>Applies the enabled layout groups of a runtime once a frame, innermost first.</summary>
public sealed class LayoutRunner : IFrameUpdater
{
    private readonly List<LayoutGroup> _groups = new();
    private bool _registered;
    private bool _sorted = true;

    public static LayoutRunner Of(EngineRuntime runtime)
    {
        var runner = runtime.GetService<LayoutRunner>();
        if (!runner._registered)
        {
            runner._registered = true;
            runtime.AddUpdater(FramePhase.LateFramework, 0, runner);
        }

        return runner;
    }

    public void OnFrame(FrameClock clock) => RebuildAll();

    public void RebuildAll()
    {
        if (!_sorted)
        {
            foreach (var g in _groups)
            {
                var d = 0;
                for (var p = g.Transform.Parent; p != null; p = p.Parent) d++;
                g.Depth = d;
            }

            _groups.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            _sorted = true;
        }

        for (var i = 0; i < _groups.Count; i++)
        {
            if (_groups[i].IsActiveAndEnabled) _groups[i].Rebuild();
        }
    }

    internal void Add(LayoutGroup group)
    {
        if (_groups.Contains(group)) return;
        _groups.Add(group);
        _sorted = false;
    }

    internal void Remove(LayoutGroup group) => _groups.Remove(group);
}
