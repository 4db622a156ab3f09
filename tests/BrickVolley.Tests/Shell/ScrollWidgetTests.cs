// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Prefabs;
using BrickVolley.UI.Screens;

namespace BrickVolley.Tests.Shell;

/// <summary>
/// The paged parts of the scroll controller on the skin shop's own list given three pages, and
/// the page-snapping scroller on a small list of three pages of its own.
/// </summary>
public class ScrollWidgetTests : ShellHarness
{
    private UIScrollRectController OpenShopWithPages(int pages)
    {
        StartToHome();
        Click(Ctl.uiHome, "SkinButton");
        Assert.True(Host.RunUntil(() => Ctl.uiSkin.IsShow(), 2));
        Host.RunSeconds(0.8f);
        var c = Ctl.uiSkin.mScrollController;
        c.SetMaxPageNum(pages);
        c.horizontalScrollPage = true;
        return c;
    }

    private static float PageWidth => SkinPrefabs.ViewSize.X;

    /// <summary>Which titles are shown and which indicator carries the current mark, as "title:mark".</summary>
    private static string Marks(UIScrollRectController c)
    {
        var title = c.titles.FindIndex(t => t.GameObject.ActiveSelf);
        var mark = c.toggles.FindIndex(t => t.GameObject.ActiveSelf && t.GetChild(0).GameObject.ActiveSelf);
        int shown = c.toggles.Count(t => t.GameObject.ActiveSelf);
        return $"{title}:{mark}/{shown}";
    }

    /// <summary>A sideways drag across the list: the finger moves left (towards the next page) or right.</summary>
    private void Swipe(bool left)
    {
        var from = new Vector2(left ? 300 : -300, -100);
        Host.Drag(from, new Vector2(-from.X, -80), 10);
        Host.RunSeconds(0.6f);
    }

    [Fact]
    public void PagesLieSideBySideAndASidewaysDragSnapsToTheNextOne()
    {
        var c = OpenShopWithPages(3);
        var area = c.horizontalScrollArea;
        Assert.Equal(3, c.GetPages().Count);
        Assert.Equal(new[] { 0f, PageWidth, 2 * PageWidth }, c.GetPages().Select(p => p.AnchoredPosition.X));
        Assert.Equal(3 * PageWidth, area.Size.X);
        Assert.Equal(3, c.titles.Count);
        Assert.Equal("0:0/3", Marks(c));

        Swipe(left: true);
        Assert.Equal(1, c.currentPageIndex);
        Assert.Equal(-PageWidth, area.AnchoredPosition.X, 1);
        Assert.Equal("1:1/3", Marks(c));
        Swipe(left: true);
        Swipe(left: true);
        Assert.Equal(2, c.currentPageIndex);
        Assert.Equal(-2 * PageWidth, area.AnchoredPosition.X, 1);
        Swipe(left: false);
        Assert.Equal(1, c.currentPageIndex);
        Assert.Equal(-PageWidth, area.AnchoredPosition.X, 1);

        // a page asked for beyond the last is the last; one page before it may stay in view
        c.LocateTargetHorizontalItem(7, 0, false, false);
        Assert.Equal((2, -2 * PageWidth), (c.currentPageIndex, area.AnchoredPosition.X));
        c.LocateTargetHorizontalItem(2, 1, false, false);
        Assert.Equal((2, -PageWidth), (c.currentPageIndex, area.AnchoredPosition.X));
        Assert.Equal("2:2/3", Marks(c));

        // the first page taken out goes last and hidden; the others move up
        c.LocateTargetHorizontalItem(0, 0, false, false);
        var first = c.GetPages()[0];
        c.RemovePage(first);
        Assert.Equal(2, c.pageNum);
        Assert.Same(first, c.GetPages()[^1]);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(new[] { 0f, PageWidth }, c.GetPages().Take(2).Select(p => p.AnchoredPosition.X));
        Assert.Equal(2 * PageWidth, area.Size.X);
        Assert.Equal("0:0/2", Marks(c));

        c.SetPageNum(1);
        Assert.Equal(new[] { true, false, false }, c.GetPages().Select(p => p.GameObject.ActiveSelf));
        Assert.Equal("0:0/1", Marks(c));
    }

    [Fact]
    public void AnAutoScrollTurnsThePagesBackAndForthUntilStopped()
    {
        var c = OpenShopWithPages(3);
        var seen = new List<int>();
        // a page every half second; look half way between the turns
        c.StartAutoScroll(0.5f);
        Host.RunSeconds(0.25f);
        for (int i = 0; i < 5; i++)
        {
            Host.RunSeconds(0.5f);
            seen.Add(c.currentPageIndex);
        }
        c.StopAutoScroll();
        Assert.Equal(new[] { 1, 2, 1, 0, 1 }, seen);
        Host.RunSeconds(2);
        Assert.Equal(1, c.currentPageIndex);
        Assert.Equal(-PageWidth, c.horizontalScrollArea.AnchoredPosition.X, 1);
    }
}

/// <summary>The page indicators of the scroll controller and the page-snapping scroller, on small widgets of their own.</summary>
public class PagedWidgetTests : GameTestBase
{
    private static RectTransform Box(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 pivot)
    {
        var go = GameObject.CreateRect(name, parent);
        var rt = go.RectTransform;
        rt.SetAnchor(anchor);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        return rt;
    }

    [Theory]
    [InlineData(600, 26, 1, 280)]   // 561 halved, rounded down
    [InlineData(600, 26, 3, 236)]   // 472.6 to a whole 472, halved
    [InlineData(600, 40, 4, 168)]
    [InlineData(500, 30, 7, 74)]    // 149 halved, rounded down
    [InlineData(300, 40, 6, -50)]   // more indicators than room
    public void TheIndicatorsGetEqualMarginsRoundTheRoomTheyTake(float layoutWidth, float indicatorWidth, int pages, int margin)
    {
        var canvas = Canvas.Create("Canvas").GameObject.Transform;
        var row = Box(canvas, "Toggles", new Vector2(layoutWidth, 40), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var sample = Box(row, "Indicator", new Vector2(indicatorWidth, indicatorWidth), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var c = new GameObject("Controller").AddComponent<UIScrollRectController>();
        c.togglesLayout = layout;
        c.toggleSample = sample;

        c.UpdateTogglesLayout(pages);

        Assert.Equal((margin, margin), ((int)layout.Padding.Left, (int)layout.Padding.Right));
    }

    private ScrollRect scroll;
    private ScrollPage snap;
    private GameObject[] marks;

    /// <summary>A sideways list 600 wide of three pages as wide as its window, snapping to them.</summary>
    private void BuildThreePages()
    {
        var canvas = Canvas.Create("Canvas").GameObject;
        canvas.RectTransform.SizeDelta = new Vector2(Viewport.CanvasWidth, Viewport.CanvasHeight);
        var view = Box(canvas.Transform, "View", new Vector2(600, 400), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var content = Box(view, "Content", new Vector2(1800, 400), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            var page = Box(content, "Page" + i, new Vector2(600, 400), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            page.AnchoredPosition = new Vector2(600 * i, 0);
            page.GameObject.AddComponent<Image>().Color = Color.White;
        }
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        snap = view.GameObject.AddComponent<ScrollPage>();
        marks = Enumerable.Range(0, 3).Select(i => new GameObject("Mark" + i)).ToArray();
        snap.ui_Toggle = marks;
        Host.RunSeconds(0.5f);
    }

    /// <summary>Drags the list by <paramref name="units"/> canvas units to the left (past the threshold first) and lets go.</summary>
    private void DragLeftBy(float units)
    {
        var input = Context.Input;
        var at = Host.ToScreen(Vector2.Zero);
        input.Enqueue(true, at);
        input.Enqueue(true, Host.ToScreen(new Vector2(-40, 0)));
        for (int i = 0; i < 3; i++) input.Enqueue(true, Host.ToScreen(new Vector2(-units, 0)));
        input.Enqueue(false, Host.ToScreen(new Vector2(-units, 0)));
        Host.RunFrames(7);
    }

    [Theory]
    [InlineData(0.004, 1)]
    [InlineData(0.006, 2)]
    [InlineData(-0.004, 1)]
    [InlineData(-0.006, 0)]
    public void ADragThatEndsAHundredthOfAPageOrMorePastAPageMovesOnAndAShorterOneFallsBack(double past, int page)
    {
        BuildThreePages();
        Assert.Equal(new[] { 0f, 0.5f, 1f }, snap.pages);
        snap.SetCurrentPage(1);
        Host.RunSeconds(2);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(new[] { false, true, false }, marks.Select(m => m.ActiveSelf));

        // a normalised step of 1 is the 1200 units the content can move
        DragLeftBy((float)past * 1200);
        Assert.Equal(snap.pages[page], snap.targethorizontal);
        Host.RunSeconds(2);
        Assert.Equal(snap.pages[page], scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == page), marks.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void WithOnePageLeftThePagesAreCountedAgainAndNothingMovesAway()
    {
        BuildThreePages();
        var content = scroll.Content;
        content.GetChild(1).GameObject.SetActive(false);
        content.GetChild(2).GameObject.SetActive(false);
        Host.RunFrames(2);
        Assert.Equal(new[] { 0f }, snap.pages);
        Assert.False(snap.CanMove(0.5f));
        DragLeftBy(300);
        Host.RunSeconds(2);
        Assert.Equal(0f, snap.targethorizontal);
    }
}
