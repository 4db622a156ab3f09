using BrickVolley.Game.Board;
using BrickVolley.Game.Editor;
using static BrickVolley.Tests.Editor.ShareCodeTests;

namespace BrickVolley.Tests.Editor;

/// <summary>The level the editor edits: what a cell may hold, the floor operations and their limits, and its designed-level lines.</summary>
public class LevelGridTests
{
    [Fact]
    public void TheCodesOnOfferAreOneForEveryObjectTheStagesReadingMakes()
    {
        var made = LevelGrid.Codes.Select(c => (c, BoardBase.CellOf(LevelGrid.Reading, c, 1))).ToList();
        Assert.DoesNotContain(made, m => m.Item2 == CellObject.None);
        // The five brick shapes, and one code for each item.
        Assert.Equal(new[] { 1, -1, -2, -3, -4 }, made.Where(m => m.Item2 == CellObject.Brick).Select(m => m.c));
        Assert.Equal(made.Count(m => m.Item2 != CellObject.Brick), made.Where(m => m.Item2 != CellObject.Brick).Select(m => m.Item2).Distinct().Count());
        var every = Enum.GetValues<CellObject>().Where(o => o != CellObject.None && Enumerable.Range(-10, 40).Any(c => BoardBase.CellOf(LevelGrid.Reading, c, 1) == o));
        Assert.Equal(every.Order(), made.Select(m => m.Item2).Distinct().Order());
    }

    [Theory]
    [InlineData(11, 5, 8, 0)]     // a second code is kept as the first of its item
    [InlineData(14, 0, 6, 0)]
    [InlineData(2, 40, 2, 0)]     // an item keeps no value
    [InlineData(-3, 0, -3, 1)]    // a brick's value is held to 1 … 999
    [InlineData(1, 5000, 1, 999)]
    [InlineData(15, 9, 0, 0)]     // what the stages' reading makes nothing of is empty
    [InlineData(19, 1, 0, 0)]
    [InlineData(77, 1, 0, 0)]
    public void ACellHoldsOnlyWhatThePlayersLevelsRead(int code, int value, int keptCode, int keptValue)
    {
        var grid = LevelGrid.Blank(1, 10);
        grid.Set(0, 3, new LevelCell(code, value));
        Assert.Equal(new LevelCell(keptCode, keptValue), grid[0, 3]);
    }

    [Fact]
    public void FloorsAreInsertedCopiedAndDeletedWithinOneToFortyFloors()
    {
        var grid = Grid("1:3;0;0;0;0;0;0/0;1:4;0;0;0;0;0/0;0;1:5;0;0;0;0");
        Assert.True(grid.CopyFloors(0, 1));
        Assert.Equal("1;0;0;0;0;0;0,0;1;0;0;0;0;0,1;0;0;0;0;0;0,0;1;0;0;0;0;0,0;0;1;0;0;0;0", grid.LayoutLine());
        Assert.True(grid.InsertFloor(1));
        Assert.Equal(6, grid.FloorCount);
        Assert.True(grid[1, 0].IsEmpty && grid[2, 1].IsBrick);
        Assert.True(grid.DeleteFloors(2, 1));
        Assert.Equal("1;0;0;0;0;0;0,1;0;0;0;0;0;0,0;1;0;0;0;0;0,0;0;1;0;0;0;0", grid.LayoutLine());
        // The last floor stays; no level grows past forty floors.
        Assert.False(grid.DeleteFloors(0, 3));
        while (grid.InsertFloor(0)) { }
        Assert.Equal(LevelGrid.MaxFloors, grid.FloorCount);
        Assert.False(grid.CopyFloors(5, 5));
        Assert.Equal(LevelGrid.MaxFloors, grid.FloorCount);
    }

    [Fact]
    public void AMirroredFloorTurnsItsTrianglesToFaceTheOtherWay_AndABandFillTouchesOnlyBricks()
    {
        var grid = Grid("-1:2;-3:2;1:2;0;2;0;-2:9/-4:1;0;0;0;0;0;3");
        Assert.True(grid.Mirror(0, 0));
        Assert.Equal("-1;0;2;0;1;-4;-2,-4;0;0;0;0;0;3", grid.LayoutLine());
        Assert.Equal("9;0;0;0;2;2;2,1;0;0;0;0;0;0", grid.ValueLine());
        Assert.Equal(5, grid.FillValues(1, 0, 40));
        Assert.Equal("40;0;0;0;40;40;40,40;0;0;0;0;0;0", grid.ValueLine());
        Assert.Equal(0, grid.FillValues(0, 1, 40));
        // A floor that reads the same both ways is no change.
        var even = Grid("1:1;0;0;2;0;0;1:1");
        Assert.False(even.Mirror(0, 0));
    }

    [Fact]
    public void TheLinesOfADesignedLevelAreReadAsTheBoardReadsThem()
    {
        // A brick of value 0 is no brick; second codes are their items; a special brick is nothing on a stage.
        var grid = LevelGrid.FromLines("1;-2;11;14;15;1;0,2;0;0;0;0;0;1", "3;4;0;0;9;0;0,0;0;0;0;0;0;7", 12, out var problem);
        Assert.Null(problem);
        Assert.Equal("1;-2;8;6;0;0;0,2;0;0;0;0;0;1", grid!.LayoutLine());
        Assert.Equal("3;4;0;0;0;0;0,0;0;0;0;0;0;7", grid.ValueLine());
        Assert.Equal(12, grid.Balls);
        Assert.Null(grid.ToLevel(5).Problem);

        Assert.Null(LevelGrid.FromLines("1;0;0;0;0;0;0", "1000;0;0;0;0;0;0", 5, out problem));
        Assert.Contains("a brick of 1000", problem);
        string floors = string.Join(",", Enumerable.Repeat("1;0;0;0;0;0;0", 41));
        Assert.Null(LevelGrid.FromLines(floors, floors, 5, out problem));
        Assert.Contains("41 floors", problem);
        Assert.Null(LevelGrid.FromLines("1;0;0", "1;0;0", 5, out problem));
        Assert.Contains("3 cells", problem);
    }
}
