// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

/// <summary>
/// Checks where horizontal and grid layout groups put their children. Each test builds a group
/// under the canvas of its own UiScene, runs a frame so that layout happens, and compares positions
/// measured from the group's centre with y upwards. Expected numbers follow from the group's size,
/// padding, spacing and alignment.
/// </summary>
public class LayoutTests : IDisposable
{
    private readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Allows a thousandth of a unit, since positions come out of float arithmetic.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Children start at (999, 999), far from any expected place, so one that the layout missed
    /// cannot pass by chance.
    /// </summary>
    private RectTransform[] Children(RectTransform parent, params Vector2[] sizes) =>
        sizes.Select((s, i) => UiScene.Rect("c" + i, parent, new Vector2(999, 999), s)).ToArray();

    [Theory]
    //          alignment              spacing  L   R   T   B     x1     x2    x3     y1   y2   y3
    [InlineData(TextAlign.UpperLeft,     10,   20,  0,  5,  0,  -230, -145,  -60,   75,  65,  75)]
    [InlineData(TextAlign.MiddleCenter,  10,    0,  0,  0,  0,   -85,    0,   85,    0,   0,   0)]
    [InlineData(TextAlign.LowerRight,     0,    0, 30,  0, 10,    70,  145,  220,  -70, -60, -70)]
    public void HorizontalLayoutPlacesChildrenSideBySide(TextAlign align, float spacing, float l, float r, float t, float b,
        float x1, float x2, float x3, float y1, float y2, float y3)
    {
        // The group spans -300 to 300 across and -100 to 100 up. In the first case the row starts
        // at -300 + 20 = -280, so the 100-wide child centres on -230; the next starts at -280 +
        // 100 + 10 = -170 and centres on -145. The top edge is 95, giving 75 for a height of 40
        // and 65 for 60.
        var group = UiScene.Rect("Row", ui.Canvas.Transform, Vector2.Zero, new Vector2(600, 200));
        var h = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.Padding = new RectOffset(l, r, t, b);
        h.ChildAlignment = align;
        var c = Children(group, new Vector2(100, 40), new Vector2(50, 60), new Vector2(100, 40));
        ui.Host.RunFrame();
        Near(new Vector2(x1, y1), c[0].Position);
        Near(new Vector2(x2, y2), c[1].Position);
        Near(new Vector2(x3, y3), c[2].Position);
        Assert.Equal(new Vector2(50, 60), c[1].Size); // sizes are the children's own
    }

    [Fact]
    public void HorizontalLayoutThatSizesItsChildrenRelaysWhenChildrenComeAndGo()
    {
        var group = UiScene.Rect("Row", ui.Canvas.Transform, Vector2.Zero, new Vector2(600, 200));
        var h = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 30;
        h.ControlChildWidth = true;
        h.ControlChildHeight = true;
        var c = Children(group, new Vector2(10, 10), new Vector2(10, 10), new Vector2(10, 10));
        // Two gaps of 30 leave 540 units, or 180 for each of three children, with centres 210
        // apart.
        ui.Host.RunFrame();
        Near(new Vector2(-210, 0), c[0].Position);
        Near(new Vector2(0, 0), c[1].Position);
        Near(new Vector2(210, 0), c[2].Position);
        Assert.Equal(new Vector2(180, 200), c[0].Size);

        // An inactive child gives up its share: (600 - 30) / 2 = 285 each, so the first centre is
        // -300 + 142.5 = -157.5.
        c[1].GameObject.SetActive(false);
        ui.Host.RunFrame();
        Near(new Vector2(-157.5f, 0), c[0].Position);
        Near(new Vector2(157.5f, 0), c[2].Position);

        // The hidden child still takes no room, so the newcomer makes three again and lands last,
        // at 210.
        var extra = UiScene.Rect("extra", group, new Vector2(999, 999), new Vector2(10, 10));
        ui.Host.RunFrame();
        Near(new Vector2(-210, 0), c[0].Position);
        Near(new Vector2(210, 0), extra.Position);

        // A child that opts out keeps its own place.
        extra.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ui.Host.RunFrame();
        Near(new Vector2(210, 0), extra.Position);
        Near(new Vector2(157.5f, 0), c[2].Position);

        // Resizing the group alone must cause a new layout: (300 - 30) / 2 = 135 wide and the full
        // 100 high.
        group.SizeDelta = new Vector2(300, 100);
        ui.Host.RunFrame();
        Assert.Equal(new Vector2(135, 100), c[0].Size);
    }

    [Theory]
    //          alignment              columns   first row y   second row y   x of the three columns
    [InlineData(TextAlign.UpperLeft,      3,        140,           30,         -140, -30, 80)]
    [InlineData(TextAlign.UpperLeft,      0,        140,           30,         -140, -30, 80)] // as many as fit: 3
    [InlineData(TextAlign.MiddleCenter,   3,         55,          -55,         -110,   0, 110)]
    public void GridLayoutFillsRowsOfCells(TextAlign align, int columns, float row0, float row1, float col0, float col1, float col2)
    {
        // Padding leaves 380 units across. Three cells need 320 and four would need 430, so a
        // column count of 0 gives three.
        var group = UiScene.Rect("Grid", ui.Canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var g = group.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        g.Padding = new RectOffset(10, 10, 10, 10);
        g.ConstraintCount = columns;
        g.ChildAlignment = align;
        // Five children leave the second row two cells short, and the size of 7 must give way to
        // the cell size.
        var c = Children(group, Enumerable.Repeat(new Vector2(7, 7), 5).ToArray());
        ui.Host.RunFrame();
        Near(new Vector2(col0, row0), c[0].Position);
        Near(new Vector2(col1, row0), c[1].Position);
        Near(new Vector2(col2, row0), c[2].Position);
        // A short row starts in the first column even when centred, because the alignment moves
        // the block of cells as a whole.
        Near(new Vector2(col0, row1), c[3].Position);
        Near(new Vector2(col1, row1), c[4].Position);
        Assert.All(c, x => Assert.Equal(new Vector2(100, 100), x.Size));
    }

    [Fact]
    public void AGroupBuiltThisFrameIsLaidOutBeforeItIsDrawn()
    {
        var group = UiScene.Rect("Row", ui.Canvas.Transform, Vector2.Zero, new Vector2(600, 200));
        group.GameObject.AddComponent<HorizontalLayoutGroup>().ChildAlignment = TextAlign.MiddleLeft;
        var c = Children(group, new Vector2(100, 40));
        // No frame is run first, so drawing itself has to bring the layout up to date. The child
        // then touches the left edge: -300 + 50 = -250.
        ui.Context.Draw(NullRenderer.Instance);
        Near(new Vector2(-250, 0), c[0].Position);
    }
}
