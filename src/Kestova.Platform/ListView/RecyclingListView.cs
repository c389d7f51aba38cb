using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Platform.ListView;

/// <summary>
/// A vertical scroll list that keeps as objects only the rows in view plus <see cref="Margin"/> pixels above and
/// below. Rows are made of named templates and reused: a row that leaves the view goes back to its template's
/// pool, and the row builder given to <see cref="InitListView"/> takes one out with <see cref="NewListViewItem"/>
/// and fills it. Each row's height is measured when it is built (and again when it says it changed); rows not
/// seen yet count with <see cref="EstimatedItemHeight"/>. Heights live in a tree, so a frame costs the same for
/// ten rows or ten thousand. <see cref="MoveToEnd"/> shows the last row and keeps the end in view while rows grow
/// or are added, until the player drags away. The list lays itself out in its late update when something changed.
/// It sits on the object of a <see cref="ScrollView"/> whose content it sizes and moves.
/// </summary>
public sealed class RecyclingListView : SceneBehaviour
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<ListViewItem>> _pools = new(StringComparer.Ordinal);
    private readonly RowHeights _heights = new();
    private readonly List<ListViewItem> _released = new();
    private List<ListViewItem?> _shown = new();
    private List<ListViewItem?> _next = new();
    private int _shownFirst;
    private Func<RecyclingListView, int, ListViewItem?>? _onGetItemByIndex;
    private bool _dirty;
    private bool _stickToEnd;
    private float _laidOffset = float.NaN;
    private float _laidViewHeight = float.NaN;

    public ScrollView? ScrollRect { get; set; }

    /// <summary>Pixels between two rows.</summary>
    public float ItemSpacing { get; set; }

    /// <summary>The height a row counts with until it has been built and measured.</summary>
    public float EstimatedItemHeight { get; set; } = 100f;

    /// <summary>Pixels beyond each edge of the view whose rows are kept built.</summary>
    public float Margin { get; set; } = 100f;

    public int ItemCount => _heights.Count;

    public bool IsInitialised => _onGetItemByIndex != null;

    /// <summary>Whether the view follows the end of the list.</summary>
    public bool IsKeepingEnd => _stickToEnd;

    /// <summary>The rows built now (some may be empty where the builder gave none).</summary>
    public int ShownItemCount => _shown.Count;

    /// <summary>Pixels from the top of the list to the top of the view.</summary>
    public float ScrollOffset
    {
        get => Content?.AnchoredPosition.y ?? 0f;
        set
        {
            if (Content == null) return;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.x, value);
            _stickToEnd = false;
            _dirty = true;
        }
    }

    /// <summary>The height of all rows with their spacing.</summary>
    public float ContentHeight => _heights.Count == 0 ? 0f : _heights.Total - ItemSpacing;

    private UIRect? Content => ScrollRect?.Content;

    private float ViewHeight => (ScrollRect?.Viewport ?? ScrollRect?.SceneObject.RectOrNull() ?? SceneObject.Rect()).Height;

    /// <summary>Names a template that the row builder may ask for.</summary>
    public void AddItemTemplate(string templateName, ObjectTemplate template) => _templates[templateName] = template;

    /// <summary>Sets the list up with its row count and the builder that makes the row of an index (or none).</summary>
    public void InitListView(int itemCount, Func<RecyclingListView, int, ListViewItem?> onGetItemByIndex)
    {
        _onGetItemByIndex = onGetItemByIndex;
        SetListItemCount(itemCount, true);
    }

    /// <summary>A row object of the template for the builder to fill: one from the pool, or a new one.</summary>
    public ListViewItem NewListViewItem(string templateName)
    {
        if (_pools.TryGetValue(templateName, out var pool) && pool.Count > 0)
        {
            var reused = pool.Pop();
            reused.InPool = false;
            if (!reused.SceneObject.ActiveSelf) reused.SceneObject.SetActive(true);
            return reused;
        }

        if (!_templates.TryGetValue(templateName, out var template)) throw new ArgumentException($"The list has no row template '{templateName}'.", nameof(templateName));
        var content = Content ?? throw new InvalidOperationException("The list's scroll view has no content.");
        var obj = SceneObject.Instantiate(template, content);
        var item = obj.GetComponent<ListViewItem>() ?? obj.AddComponent<ListViewItem>();
        item.TemplateName = templateName;
        item.ParentListView = this;
        var rect = item.Rect;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, rect.SizeDelta.y);
        return item;
    }

    /// <summary>
    /// Sets the row count. With <paramref name="resetPos"/> every row is built anew from the top and the known
    /// heights are forgotten; without it the built rows and known heights stay, and the view keeps its place.
    /// </summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        itemCount = Math.Max(0, itemCount);
        if (resetPos)
        {
            ReleaseShown(0, -1);
            _stickToEnd = false;
            if (Content != null) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.x, 0f);
        }
        else
        {
            ReleaseShown(0, itemCount - 1);
        }

        _heights.Resize(itemCount, EstimatedItemHeight + ItemSpacing, keep: !resetPos);
        _dirty = true;
    }

    /// <summary>Puts the top of a row <paramref name="offset"/> pixels below the top of the view (as far as the list allows).</summary>
    public void MovePanelToItemIndex(int index, float offset)
    {
        if (_heights.Count == 0) return;
        ScrollOffset = _heights.Before(Math.Clamp(index, 0, _heights.Count - 1)) - offset;
    }

    /// <summary>Shows the end of the list and keeps it in view while rows grow or are added.</summary>
    public void MoveToEnd()
    {
        _stickToEnd = true;
        _dirty = true;
    }

    /// <summary>A built row says that its height changed.</summary>
    public void OnItemSizeChanged(int index) => _dirty = true;

    /// <summary>Builds every shown row again, as after a change of what they show.</summary>
    public void RefreshAllShownItem()
    {
        ReleaseShown(0, -1);
        _dirty = true;
    }

    /// <summary>The built row of an index, or none when it is not built.</summary>
    public ListViewItem? GetShownItemByIndex(int index)
    {
        var k = index - _shownFirst;
        return k >= 0 && k < _shown.Count ? _shown[k] : null;
    }

    /// <summary>Lays the list out now: builds the rows that came into view, recycles those that left, places them.</summary>
    public void Refresh()
    {
        var content = Content;
        if (_onGetItemByIndex == null || content == null) return;
        var viewHeight = ViewHeight;
        var offset = 0f;
        for (var pass = 0; pass < 4; pass++)
        {
            var most = Math.Max(0f, ContentHeight - viewHeight);
            offset = _stickToEnd ? most : Math.Clamp(content.AnchoredPosition.y, 0f, most);
            var changed = _heights.Count == 0
                ? Bind(0, -1)
                : Bind(_heights.IndexAt(Math.Max(0f, offset - Margin)), _heights.IndexAt(offset + viewHeight + Margin));
            if (!changed) break;
        }

        // Rows stand in the content in their order, so that whoever reads the tree meets them top to bottom.
        var order = 0;
        for (var k = 0; k < _shown.Count; k++)
        {
            var item = _shown[k];
            if (item == null) continue;
            item.Rect.AnchoredPosition = new Vector2(0f, -_heights.Before(_shownFirst + k));
            if (item.Transform.GetSiblingIndex() != order) item.Transform.SetSiblingIndex(order);
            order++;
        }

        content.SetSize(1, ContentHeight);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.x, offset);
        for (var i = 0; i < _released.Count; i++)
        {
            if (_released[i].InPool && _released[i].SceneObject.ActiveSelf) _released[i].SceneObject.SetActive(false);
        }

        _released.Clear();
        _laidOffset = offset;
        _laidViewHeight = viewHeight;
        _dirty = false;
    }

    protected internal override void OnLateUpdate()
    {
        if (_onGetItemByIndex == null || Content == null) return;
        var offset = Content.AnchoredPosition.y;
        if (offset != _laidOffset)
        {
            // Moved by a drag (or by code): the view follows the end again only when it was brought back there.
            _stickToEnd = offset >= ContentHeight - ViewHeight - 0.5f;
            _dirty = true;
        }

        if (ScrollRect is { IsDragging: true }) _stickToEnd = false;
        if (_dirty || ViewHeight != _laidViewHeight) Refresh();
    }

    // Makes rows first..last the built ones: keeps those already built, recycles the rest, builds the new, and
    // measures every one. True when a height changed, so that the visible range must be worked out again.
    private bool Bind(int first, int last)
    {
        ReleaseShown(first, last);
        _next.Clear();
        var changed = false;
        for (var index = first; index <= last; index++)
        {
            var item = GetShownItemByIndex(index);
            if (item == null)
            {
                item = _onGetItemByIndex!(this, index);
                if (item != null)
                {
                    item.ItemIndex = index;
                    item.ParentListView = this;
                }
            }

            _next.Add(item);
            changed |= _heights.Set(index, item == null ? 0f : item.Rect.Height + ItemSpacing);
        }

        (_shown, _next) = (_next, _shown);
        _shownFirst = first;
        _next.Clear();
        return changed;
    }

    // Returns the built rows outside first..last to their pools. They stay active until the layout ends, so a
    // row reused within the same layout is never switched off and on.
    private void ReleaseShown(int first, int last)
    {
        for (var k = 0; k < _shown.Count; k++)
        {
            var item = _shown[k];
            var index = _shownFirst + k;
            if (item == null || (index >= first && index <= last)) continue;
            _shown[k] = null;
            item.ItemIndex = -1;
            item.InPool = true;
            if (!_pools.TryGetValue(item.TemplateName, out var pool))
            {
                pool = new Stack<ListViewItem>();
                _pools[item.TemplateName] = pool;
            }

            pool.Push(item);
            _released.Add(item);
        }

        if (first > last) _shown.Clear();
    }
}
