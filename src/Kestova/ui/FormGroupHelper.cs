/*
 * Keeps a UI group's canvas sorted by the group's depth. SetDepth stores the depth and applies it
 * at once; OnStart applies the stored value again and stretches the group over its parent.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;

namespace Kestova.UI;

/// <summary>The helper of each UI group: the group's canvas, at the group's depth.</summary>
public sealed class FormGroupHelper : SceneBehaviour, IFormGroupHelper
{
    public const int DepthFactor = 1;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    public int Depth => m_Depth;

    public void SetDepth(int depth)
    {
        m_Depth = depth;
        // Read through the property, which fetches or adds the canvas on first use, so this does
        // not depend on OnWake having run.
        var canvas = CachedCanvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * depth;
    }

    protected override void OnWake()
    {
        m_CachedCanvas = SceneObject.GetOrAddComponent<Canvas>();
        SceneObject.GetOrAddComponent<RaycastReceiver>();
    }

    protected override void OnStart()
    {
        // A depth set before the start is kept in m_Depth; with none set the order is 0.
        var canvas = CachedCanvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = m_Depth;
        SceneObject.Rect().StretchToParent();
    }

    private Canvas CachedCanvas => m_CachedCanvas ??= SceneObject.GetOrAddComponent<Canvas>();
}
