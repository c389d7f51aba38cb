using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;

namespace Kestova.UI;

/// <summary>
/// What every form base keeps of its form: its own canvas, its alpha group, the sorting order the canvas had in
/// the asset, and reusable lists for the depth pass, which moves every canvas (and renderer) under the form by
/// one computed difference so that nested ones keep their offsets.
/// </summary>
internal sealed class FormSurface
{
    private readonly List<Canvas> _cachedCanvasContainer = new();
    private readonly List<SortedRenderer> _cachedRendererContainer = new();

    public Canvas CachedCanvas { get; private set; } = null!;

    public AlphaGroup AlphaGroup { get; private set; } = null!;

    public int OriginalDepth { get; private set; }

    public int Depth => CachedCanvas.SortingOrder;

    /// <summary>Own canvas with override sorting (its order becomes the original depth), alpha group, full stretch, raycast receiver.</summary>
    public void Init(FormLogic logic)
    {
        var obj = logic.SceneObject;
        CachedCanvas = obj.GetOrAddComponent<Canvas>();
        CachedCanvas.OverrideSorting = true;
        OriginalDepth = CachedCanvas.SortingOrder;
        AlphaGroup = obj.GetOrAddComponent<AlphaGroup>();
        obj.Rect().StretchToParent();
        obj.GetOrAddComponent<RaycastReceiver>();
    }

    /// <summary>Moves every canvas (and, when asked, every renderer) under the form, inactive ones too, so that its own canvas ends at its place.</summary>
    public void ApplyDepth(FormLogic logic, int oldDepth, int groupDepth, int depthInGroup, int depthFactor, bool renderers)
    {
        var delta = OriginalDepth + groupDepth + depthInGroup * depthFactor - oldDepth;
        logic.SceneObject.GetComponentsInChildren(true, _cachedCanvasContainer);
        foreach (var canvas in _cachedCanvasContainer) canvas.SortingOrder += delta;
        _cachedCanvasContainer.Clear();
        if (!renderers) return;
        logic.SceneObject.GetComponentsInChildren(true, _cachedRendererContainer);
        foreach (var renderer in _cachedRendererContainer) renderer.SortingOrder += delta;
        _cachedRendererContainer.Clear();
    }
}
