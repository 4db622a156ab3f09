using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Framework;

namespace BrickVolley.UI.Screens;

/// <summary>
/// A scroll area of pages side by side, each page a tall list: a drag decides once, by its first
/// movement, whether it turns the pages or scrolls the current page, and hands itself to the
/// scroll area accordingly. Items of the current page that are out of view hide their content.
/// It sits on the horizontal area (the nearest drag handler above the items); the scroll area
/// itself sits on the viewport above it and receives only what this passes on.
/// </summary>
public class UIScrollRectController : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public ScrollRect? mScrollRect;
    public float decelerationRate = 0.168f;
    public RectTransform? viewPort;
    public float viewPortX, viewPortY;
    public Text? titleSample;
    public List<Text> titles = new();
    public RectTransform? horizontalScrollArea;
    public RectTransform? pageSample;
    public float pageSampleX, pageSampleY;
    public List<RectTransform> pages = new();
    public int pageNum;
    public HorizontalLayoutGroup? togglesLayout;
    public RectTransform? toggleSample;
    public List<RectTransform> toggles = new();
    public bool verticalScroll;
    public bool horizontalScrollPage;
    public float verticalItemHeight, verticalitemHeightSpacing;
    public int currentPageIndex;
    public bool autoScroll;
    public float autoScrollTime;
    /// <summary>True while the auto-scroll goes towards higher pages.</summary>
    public bool autoScrollOrder;
    public bool isReady;
    public Vector2 beginDragPosition, currentDragPosition;

    /// <summary>
    /// Makers of a fresh page, title and indicator like the samples (the samples are built by code,
    /// so their copies are too); each returns an object not yet placed under any parent.
    /// </summary>
    public Func<RectTransform>? pageCopy;
    public Func<Text>? titleCopy;
    public Func<RectTransform>? toggleCopy;

    private Routine? visibilityRoutine;
    private Routine? autoScrollRoutine;
    private Routine? moveRoutine;
    private bool horizontal;
    private bool measured;

    /// <summary>Whether the current drag (or the last one) turns the pages rather than scrolling a page.</summary>
    public bool ScrollsHorizontally => horizontal;

    protected override void Awake() => Measure();

    /// <summary>
    /// Takes the sizes from the viewport and the page sample and starts following the scroll
    /// position; done once, on the first call, which may come from the screen before this wakes.
    /// </summary>
    private void Measure()
    {
        if (measured) return;
        measured = true;
        if (viewPort != null) (viewPortX, viewPortY) = (viewPort.Size.X, viewPort.Size.Y);
        if (pageSample != null)
        {
            (pageSampleX, pageSampleY) = (pageSample.Size.X, pageSample.Size.Y);
            if (pages.Count == 0) pages.Add(pageSample);
        }
        if (titleSample != null && titles.Count == 0) titles.Add(titleSample);
        if (toggleSample != null && toggles.Count == 0) toggles.Add(toggleSample);
        if (verticalScroll && mScrollRect != null) mScrollRect.OnValueChanged.AddListener(SetVerticalItemsVisible);
    }

    /// <summary>The page the vertical scroll works on.</summary>
    public RectTransform? CurrentPage => currentPageIndex >= 0 && currentPageIndex < pages.Count ? pages[currentPageIndex] : null;

    // ---- pages ----------------------------------------------------------------------------------

    public void SetMaxPageNum(int num)
    {
        Measure();
        pageNum = num;
        if (pageSample != null)
        {
            while (pages.Count < num && pageCopy != null && pageSample.Parent is { } area)
            {
                var page = pageCopy();
                page.SetParent(area, false);
                pages.Add(page);
            }
            for (int i = 0; i < pages.Count; i++) PlacePage(pages[i], i);
        }
        SetAreaWidth(num);
        Copy(titles, titleSample, titleCopy, num);
        Copy(toggles, toggleSample, toggleCopy, num);
        UpdateTogglesLayout(num);
        UpdateTitlesAndToggles();
    }

    private static void Copy<T>(List<T> list, T? sample, Func<T>? make, int num) where T : Component
    {
        if (sample == null || make == null || sample.Transform.Parent is not { } parent) return;
        while (list.Count < num)
        {
            var copy = make();
            copy.Transform.SetParent(parent, false);
            list.Add(copy);
        }
    }

    private void PlacePage(RectTransform page, int index)
    {
        page.AnchoredPosition = new Vector2(pageSampleX * index, 0);
    }

    private void SetAreaWidth(int num)
    {
        if (horizontalScrollArea == null) return;
        var size = horizontalScrollArea.SizeDelta;
        horizontalScrollArea.SizeDelta = new Vector2(pageSampleX * num, size.Y);
    }

    public List<RectTransform> GetPages() => pages;

    public void SetPageNum(int num)
    {
        Measure();
        pageNum = num;
        for (int i = 0; i < pages.Count; i++) pages[i].GameObject.SetActive(i < num);
        SetAreaWidth(num);
        UpdateTogglesLayout(num);
        UpdateTitlesAndToggles();
    }

    public void RemovePage(RectTransform page)
    {
        if (!pages.Remove(page)) return;
        page.GameObject.SetActive(false);
        pages.Add(page);
        for (int i = 0; i < pages.Count; i++) PlacePage(pages[i], i);
        SetPageNum(pageNum - 1);
        UpdateTitlesAndToggles();
    }

    /// <summary>Centres the page indicators: equal margins round the room that <paramref name="num"/> of them take.</summary>
    public void UpdateTogglesLayout(int num)
    {
        if (togglesLayout == null || toggleSample == null) return;
        float w = toggleSample.Size.X;
        float l = togglesLayout.RectTransform!.Size.X;
        int margin = (int)(l - (1.5f * w * num + 0.2f * w * (num - 1))) / 2;
        togglesLayout.Padding.Left = margin;
        togglesLayout.Padding.Right = margin;
        togglesLayout.SetDirty();
    }

    public void UpdateTitlesAndToggles()
    {
        if (titles.Count > 0)
        {
            foreach (var t in titles) t.GameObject.SetActive(false);
            if (currentPageIndex >= 0 && currentPageIndex < titles.Count) titles[currentPageIndex].GameObject.SetActive(true);
        }
        for (int i = 0; i < toggles.Count; i++)
        {
            toggles[i].GameObject.SetActive(i < pageNum);
            if (toggles[i].ChildCount > 0) toggles[i].GetChild(0).GameObject.SetActive(false);
        }
        if (currentPageIndex >= 0 && currentPageIndex < toggles.Count && toggles[currentPageIndex].ChildCount > 0)
            toggles[currentPageIndex].GetChild(0).GameObject.SetActive(true);
    }

    // ---- dragging -------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData e)
    {
        isReady = false;
        // From the press: the whole movement so far tells the direction, not the last few pixels.
        beginDragPosition = e.PressPosition;
        StopAutoScroll(keepOn: true);
    }

    public void OnDrag(PointerEventData e)
    {
        currentDragPosition = e.Position;
        if (mScrollRect == null) return;
        if (!isReady)
        {
            var moved = currentDragPosition - beginDragPosition;
            if (moved.LengthSquared() < 1e-10f) return;
            if (MathF.Abs(moved.X) > MathF.Abs(moved.Y)) UseHorizontal();
            else UseVertical();
            isReady = true;
            mScrollRect.DecelerationRate = decelerationRate;
            mScrollRect.OnBeginDrag(e);
        }
        mScrollRect.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (isReady && mScrollRect != null)
        {
            mScrollRect.OnEndDrag(e);
            if (horizontal && horizontalScrollPage)
            {
                mScrollRect.DecelerationRate = 0;
                int step = currentDragPosition.X < beginDragPosition.X ? 1 : currentDragPosition.X > beginDragPosition.X ? -1 : 0;
                LocateTargetHorizontalItem(currentPageIndex + step, 0, true, false);
                if (autoScroll) StartAutoScrollRoutine();
            }
        }
        isReady = false;
        beginDragPosition = Vector2.Zero;
        currentDragPosition = Vector2.Zero;
    }

    /// <summary>The wheel scrolls the current page, whichever way the last drag went.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (mScrollRect == null || CurrentPage == null) return;
        if (horizontal || mScrollRect.Content != CurrentPage) UseVertical();
        mScrollRect.OnScroll(e);
    }

    private void UseHorizontal()
    {
        horizontal = true;
        if (mScrollRect == null) return;
        mScrollRect.Content = horizontalScrollArea;
        mScrollRect.Horizontal = true;
        mScrollRect.Vertical = false;
    }

    private void UseVertical()
    {
        horizontal = false;
        if (mScrollRect == null) return;
        mScrollRect.Content = CurrentPage;
        mScrollRect.Horizontal = false;
        mScrollRect.Vertical = true;
    }

    // ---- moving to an item ----------------------------------------------------------------------

    public void LocateTargetHorizontalItem(int index, int preItemNum, bool playAnim, bool longer)
    {
        UseHorizontal();
        if (horizontalScrollArea == null) return;
        int idx = Math.Clamp(index, 0, Math.Max(0, pageNum - 1));
        int k = preItemNum >= 0 && idx > 0 ? Math.Min(idx, preItemNum) : 0;
        float target = MathF.Min(pageSampleX * (idx - k), horizontalScrollArea.Size.X - viewPortX);
        currentPageIndex = idx;
        moveRoutine?.Stop();
        if (playAnim)
        {
            moveRoutine = StartRoutine(Move(horizontalScrollArea, 0, horizontalScrollArea.AnchoredPosition.X, -target, longer, false));
        }
        else
        {
            SetAxis(horizontalScrollArea, 0, -target);
            UpdateTitlesAndToggles();
        }
    }

    public void LocateTargetVerticalItem(int index, int preItemNum, bool playAnim, bool longer)
    {
        UseVertical();
        var page = CurrentPage;
        if (page == null) return;
        int m = Math.Max(index, 0);
        int k = preItemNum >= 0 && index > 0 ? Math.Min(m, preItemNum) : 0;
        // Never past the end of the page, and never above its top when it is shorter than the view.
        float target = MathF.Max(0, MathF.Min((verticalItemHeight + verticalitemHeightSpacing) * (m - k), page.Size.Y - viewPortY));
        moveRoutine?.Stop();
        mScrollRect?.StopMovement();
        if (playAnim)
        {
            moveRoutine = StartRoutine(Move(page, 1, page.AnchoredPosition.Y, target, longer, true));
        }
        else
        {
            SetAxis(page, 1, target);
            SetVerticalItemsVisible(Vector2.Zero);
        }
    }

    private static void SetAxis(RectTransform rt, int axis, float value)
    {
        var p = rt.AnchoredPosition;
        if (axis == 0) p.X = value; else p.Y = value;
        rt.AnchoredPosition = p;
    }

    /// <summary>Two steps a frame, 10 steps (25 when longer) from where it is to where it goes.</summary>
    private IEnumerator Move(RectTransform rt, int axis, float from, float to, bool longer, bool vertical)
    {
        yield return null;
        int n = longer ? 25 : 10;
        for (int i = 1; i <= n; i++)
        {
            SetAxis(rt, axis, from + (to - from) / n * i);
            if (vertical) SetVerticalItemsVisible(Vector2.Zero);
            if (i % 2 == 0) yield return null;
        }
        if (!vertical) UpdateTitlesAndToggles();
    }

    // ---- auto-scroll ----------------------------------------------------------------------------

    public void StartAutoScroll(float time)
    {
        autoScrollTime = time;
        autoScroll = true;
        autoScrollOrder = true;
        StartAutoScrollRoutine();
    }

    public void StopAutoScroll() => StopAutoScroll(keepOn: false);

    /// <summary>A drag pauses the auto-scroll (it resumes when the drag ends); stopping it for good clears it.</summary>
    private void StopAutoScroll(bool keepOn)
    {
        autoScrollRoutine?.Stop();
        autoScrollRoutine = null;
        if (!keepOn) autoScroll = false;
    }

    private void StartAutoScrollRoutine()
    {
        autoScrollRoutine?.Stop();
        autoScrollRoutine = StartRoutine(AutoScroll());
    }

    private IEnumerator AutoScroll()
    {
        while (true)
        {
            yield return new WaitForSeconds(autoScrollTime);
            if (pageNum > 1)
            {
                if (autoScrollOrder && currentPageIndex >= pageNum - 1) autoScrollOrder = false;
                else if (!autoScrollOrder && currentPageIndex <= 0) autoScrollOrder = true;
            }
            int next = currentPageIndex + (autoScrollOrder ? 1 : -1);
            if (mScrollRect != null) mScrollRect.DecelerationRate = 0;
            LocateTargetHorizontalItem(next, 0, true, true);
        }
    }

    // ---- item culling ---------------------------------------------------------------------------

    public void SetVerticalItemsVisible(Vector2 pos)
    {
        visibilityRoutine?.Stop();
        if (!GameObject.ActiveInHierarchy) return;
        visibilityRoutine = StartRoutine(ShowVerticalItems());
    }

    private IEnumerator ShowVerticalItems()
    {
        var page = CurrentPage;
        if (page != null)
            for (int i = 0; i < page.ChildCount; i++) ShowVerticalItem(page.GetChild(i), page);
        yield return null;
    }

    /// <summary>An item shows its content only while some of it can be in view.</summary>
    public void ShowVerticalItem(Transform item, Transform parent)
    {
        var ui = item.GameObject.GetComponent<UIItem>();
        if (ui == null) return;
        float pageY = parent is RectTransform page ? page.AnchoredPosition.Y : parent.LocalPosition.Y;
        float a = item.LocalPosition.Y + pageY;
        float h = verticalItemHeight;
        bool visible = a < h / 2 && a > -(h / 2 + viewPortY + verticalitemHeightSpacing);
        ui.UpdateState(visible);
    }
}
