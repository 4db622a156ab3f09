// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

/// <summary>
/// Tests a grid that keeps objects only for the rows in view and hands them out again while
/// scrolling. The constructor fills it with 1000 items in five columns and runs a frame, so each
/// test starts with indices 0 to 29 shown and already listed in provided.
/// </summary>
public class RecyclingGridTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly RecyclingGrid grid;
    private readonly ScrollRect scroll;
    private readonly List<int> provided = new();

    private sealed class ItemView : Component { public int Index; }

    // A 1000 x 800 view; rows of 100-unit cells every 150 units below a 40-unit margin: six rows
    // (sometimes seven) are in view at a time.
    public RecyclingGridTests()
    {
        scroll = ui.MakeScroll(Vector2.Zero, new Vector2(1000, 800), 0);
        grid = UiScene.MakeGrid<ItemView>(scroll);
        grid.Initialize(1000, Provide);
        ui.Host.RunFrame();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Index is written each time because NewItem may return an object used before for another
    /// index; a stale value would show that an item was not filled again.
    /// </summary>
    private GameObject Provide(int index)
    {
        provided.Add(index);
        var go = grid.NewItem("Item");
        go.GetComponent<ItemView>().Index = index;
        return go;
    }

    /// <summary>
    /// Counts only active children, so objects parked inactive under the content are left out.
    /// </summary>
    private int LiveItems() => scroll.Content.Children.Count(c => c.GameObject.ActiveSelf);

    [Fact]
    public void OnlyTheRowsInViewHaveItems()
    {
        Assert.Equal(Enumerable.Range(0, 30), grid.ShownIndices.OrderBy(i => i));
        Assert.Equal(30, grid.CreatedCount);
        Assert.Equal(30, LiveItems());
        // Two margins of 40, 200 rows of 100 and 199 gaps of 50 make 30030.
        Assert.Equal(80 + 200 * 100 + 199 * 50, scroll.Content.Size.Y);
        // Cells spread between the side margins, rows go down from the top margin.
        var first = (RectTransform)grid.GetShownItem(0).Transform;
        var fifth = (RectTransform)grid.GetShownItem(4).Transform;
        var sixth = (RectTransform)grid.GetShownItem(5).Transform;
        Assert.Equal(new Vector2(-400, 400 - 40 - 50), first.Position);
        Assert.Equal(new Vector2(400, 400 - 40 - 50), fifth.Position);
        Assert.Equal(new Vector2(-400, 400 - 40 - 150 - 50), sixth.Position);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(7, 190f)]       // row 1 at the top
    [InlineData(500, 15040f)]   // row 100
    [InlineData(999, 29230f)]   // the last row cannot come to the top: the list ends at the bottom of the view
    [InlineData(-5, 0f)]
    [InlineData(5000, 29230f)]
    public void ScrollToTopPutsTheItemsRowAtTheTopWithinTheEnds(int index, float scrolled)
    {
        // The assertions follow without a frame in between, so the call itself has to bring in the
        // new rows. Row r starts at 40 + 150 * r: index 7 is in row 1, at 190. The furthest scroll
        // is 30030 - 800 = 29230.
        grid.ScrollToTop(index);
        Assert.Equal(scrolled, scroll.Content.AnchoredPosition.Y, 2);
        int shownIndex = Math.Clamp(index, 0, 999);
        var item = grid.GetShownItem(shownIndex);
        Assert.NotNull(item);
        Assert.Equal(shownIndex, item.GetComponent<ItemView>().Index);
        // The ends are left out because the row is not at the top there: row 0 sits 40 below it
        // for the margin, and the last row 29890 - 29230 = 660 below.
        if (scrolled is > 0 and < 29230f)
            Assert.Equal(400f, ((RectTransform)item.Transform).WorldRect.YMax, 2); // the row's top at the view's top
    }

    [Fact]
    public void ScrollingReusesItemsInsteadOfBuildingNewOnes()
    {
        var firstObjects = new HashSet<GameObject>(grid.ShownIndices.Select(grid.GetShownItem));
        // The jumps land far apart, so no row stays in view from one to the next and each asks for
        // about 30 items: some 210 with the first fill. Objects stay within seven rows of five.
        foreach (int target in new[] { 100, 480, 995, 250, 0, 640 }) grid.ScrollToTop(target);
        Assert.True(grid.CreatedCount <= 35, $"built {grid.CreatedCount} objects");
        Assert.True(provided.Count > 150, "the provider filled the new rows");
        Assert.True(LiveItems() <= 35);
        Assert.Contains(grid.ShownIndices.Select(grid.GetShownItem), go => firstObjects.Contains(go));
        foreach (int i in grid.ShownIndices) Assert.Equal(i, grid.GetShownItem(i).GetComponent<ItemView>().Index);
    }

    [Fact]
    public void DraggingTheListBringsNewRowsInTheSameFrame()
    {
        ui.Host.Drag(new Vector2(0, -300), new Vector2(0, 300), 6);
        // Ends any glide after the drag, so that the offset read below is the one the rows were
        // laid out for.
        scroll.StopMovement();
        ui.Host.RunFrame();
        float y = scroll.Content.AnchoredPosition.Y;
        // For example, an offset of 500 gives (500 - 40) / 150 = 3.07, so row 3, whose first index
        // is 15.
        int firstRow = (int)MathF.Floor((y - 40) / 150);
        Assert.True(firstRow >= 3, $"scrolled only to {y}");
        Assert.Equal(firstRow * 5, grid.ShownIndices.Min());
        Assert.DoesNotContain(0, grid.ShownIndices);
    }

    [Fact]
    public void RefreshShownAsksAgainForEveryIndexInView()
    {
        // Forgets the requests of the constructor's frame, leaving only those RefreshShown causes.
        provided.Clear();
        grid.RefreshShown();
        Assert.Equal(Enumerable.Range(0, 30), provided.OrderBy(i => i));
        Assert.Equal(30, grid.CreatedCount);
        Assert.Equal(30, LiveItems());
    }

    [Fact]
    public void EmptySlotsAndUnknownTemplatesAreHandled()
    {
        Log.Console = false;
        try
        {
            // A null from the provider leaves that slot empty: of 12 items only the six even ones
            // are shown, and the 30 objects of the first fill must not linger as active.
            grid.Initialize(12, i => i % 2 == 0 ? Provide(i) : null);
            ui.Host.RunFrame();
            Assert.Equal(new[] { 0, 2, 4, 6, 8, 10 }, grid.ShownIndices.OrderBy(i => i));
            Assert.Null(grid.NewItem("Nope"));
            Assert.Equal(6, LiveItems());
        }
        finally { Log.Console = true; }
    }
}
