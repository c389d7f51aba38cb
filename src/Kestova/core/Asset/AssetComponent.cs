using Kestova.Platform.Framework.Components;

/// <summary>
/// Shared sprite tables of the run, made empty with the component; nothing fills or reads them. The tables hold
/// sprite assets from the resource catalog.
/// </summary>
public sealed class AssetComponent : FrameworkComponent
{
    private readonly Dictionary<int, object> _colorDots = new();
    private readonly Dictionary<int, object> _levelItemColors = new();
    private readonly Dictionary<int, object> _levelItemDiffColors = new();
    private readonly Dictionary<string, object> _levelItemDiffTag = new();
    private readonly Dictionary<int, object> _boosterIcons = new();
    private readonly Dictionary<int, object> _bubbleIcons = new();
    private readonly Dictionary<int, object> _colorCoverIcons = new();
    private readonly Dictionary<int, object> _blindBubbleIcons = new();
    private readonly Dictionary<int, object> _blindColorCoverIcons = new();

    public void Init()
    {
    }

    public void InitColorDot()
    {
    }

    public void InitLevelItemBtnColor()
    {
    }

    public void InitLevelItemDiffColor()
    {
    }

    public void InitLevelItemDiffTag()
    {
    }

    public void InitBoosterIcons()
    {
    }

    public void InitBubbleIcons()
    {
    }
}
