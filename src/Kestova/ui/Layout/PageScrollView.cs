using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>The axis a <see cref="PageScrollView"/> pages along.</summary>
public enum PageScrollType
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// Pages a scroll view one child of its content at a time, on game time: a page is a normalised position (the
/// first page at the left, or at the top when vertical); a move to a page takes <c>moveTime</c>; a drag snaps to
/// the nearest page when it ends; auto-scroll turns the pages over every <see cref="AutoScrollTime"/> seconds,
/// wrapping to the first. It sits on the scroll view's object, which takes the drags. A view of one page (or none)
/// never moves, and a page outside the view's pages is refused before anything changes.
/// </summary>
public sealed class PageScrollView : SceneBehaviour, IBeginDragReceiver, IEndDragReceiver
{
    public const string NoScrollViewMessage = "No set ScrollRect or Content!";

    public ScrollView? scrollRect;
    public UIRect? contentRtf;
    public PageScrollType pageScrollType;
    public bool IsAutoScroll;
    public float AutoScrollTime = 2f;

    private int pageCount;
    private float[] pages = Array.Empty<float>();
    private float moveTime = 0.3f;
    private float timer;
    private float startMovePos;
    private int currentPage;
    private bool isMoving;
    private bool isMoveImmediate;
    private bool isDraging;
    private float AutoScrollTimer;

    /// <summary>Called with the new page each time a page is scrolled to.</summary>
    public Action<int>? OnPageChange;

    public int PageCount => pageCount;

    public int CurrentPage => currentPage;

    public IReadOnlyList<float> Pages => pages;

    public void ScrollPage(int page, bool isImmediate)
    {
        if (pageCount <= 1 || page < 0 || page >= pageCount) return;
        isMoveImmediate = isImmediate;
        isMoving = true;
        currentPage = page;
        timer = 0f;
        startMovePos = Position;
        OnPageChange?.Invoke(currentPage);
    }

    public void ScrollToNextPage() => ScrollPage(currentPage + 1, false);

    public void ScrollToPreviousPage() => ScrollPage(currentPage - 1, false);

    /// <summary>The page nearest to the view's position; of two as near, the lower.</summary>
    public int CalculateMinDistancePage()
    {
        var position = Position;
        var best = 0;
        for (var i = 1; i < pages.Length; i++)
        {
            if (MathF.Abs(pages[i] - position) < MathF.Abs(pages[best] - position)) best = i;
        }

        return best;
    }

    public void OnBeginDrag(PointerEventData eventData) => isDraging = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        ScrollPage(CalculateMinDistancePage(), false);
        isDraging = false;
        AutoScrollTimer = 0f;
    }

    protected override void OnStart()
    {
        if (scrollRect == null || contentRtf == null)
        {
            KestovaLogger.LogError(nameof(PageScrollView), NoScrollViewMessage);
            return;
        }

        pageCount = contentRtf.ChildCount;
        if (pageCount <= 1) return;
        pages = new float[pageCount];
        for (var i = 0; i < pageCount; i++)
        {
            var t = (float)i / (pageCount - 1);
            pages[i] = pageScrollType == PageScrollType.Horizontal ? t : 1f - t;
        }
    }

    protected override void OnUpdate()
    {
        if (pageCount <= 1) return;
        var delta = EngineTime.Delta;
        if (isMoving)
        {
            if (isMoveImmediate)
            {
                Position = pages[currentPage];
                isMoving = false;
            }
            else
            {
                timer += delta / moveTime;
                Position = EngineMath.Lerp(startMovePos, pages[currentPage], timer);
                if (timer >= 1f) isMoving = false;
            }
        }

        if (isDraging || !IsAutoScroll) return;
        AutoScrollTimer += delta;
        if (AutoScrollTimer < AutoScrollTime) return;
        AutoScrollTimer = 0f;
        ScrollPage((currentPage + 1) % pageCount, false);
    }

    private float Position
    {
        get => scrollRect == null ? 0f : pageScrollType == PageScrollType.Horizontal ? scrollRect.HorizontalNormalizedPosition : scrollRect.VerticalNormalizedPosition;
        set
        {
            if (scrollRect == null) return;
            if (pageScrollType == PageScrollType.Horizontal) scrollRect.HorizontalNormalizedPosition = value;
            else scrollRect.VerticalNormalizedPosition = value;
        }
    }
}
