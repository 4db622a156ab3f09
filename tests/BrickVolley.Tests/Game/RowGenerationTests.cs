using BrickVolley.Engine;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>
/// The endless row generator on a bare board (no scene, no physics): brick counts, tools and
/// values, sampled over many floors with the seeded random source of the test engine.
/// </summary>
public class RowGenerationTests : GameTestBase
{
    private const int Samples = 3000;

    private readonly Board board;

    public RowGenerationTests()
    {
        board = new GameObject("Board").AddComponent<Board>();
    }

    /// <summary>Puts a previous floor holding <paramref name="left"/> bricks under the floor about to be generated.</summary>
    private void PreviousFloor(int floorIndex, int left, int lastFloorBrickNum)
    {
        var floor = new List<int> { 0, 0, 0, 0, 0, 0, 0 };
        for (int c = 0; c < left; c++) floor[c] = 1;
        board.mBoardBrickList.Clear();
        board.mBoardBrickList.Add(floor);
        board.mLastFloorBrickNum = lastFloorBrickNum;
        board.mCurrentFloorIndex = floorIndex;
    }

    private static int Count(List<int> floor, int code) => floor.Count(c => c == code);

    // f, min and max of the table; "most left" uses [min, max), "most cleared" [min + 1, max + 1).
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(5, 1, 2)]
    [InlineData(6, 1, 3)]
    [InlineData(30, 1, 3)]
    [InlineData(31, 2, 3)]
    [InlineData(50, 2, 3)]
    [InlineData(51, 2, 4)]
    [InlineData(80, 2, 4)]
    [InlineData(81, 3, 4)]
    [InlineData(100, 3, 4)]
    [InlineData(101, 3, 5)]
    [InlineData(120, 3, 5)]
    [InlineData(121, 4, 5)]
    [InlineData(150, 4, 5)]
    [InlineData(151, 4, 6)]
    [InlineData(400, 4, 6)]
    public void BrickCountsSpanTheirRangeAndClearingMostOfTheLastFloorAddsOne(int f, int min, int max)
    {
        bool early = f < 6;
        foreach (var (left, last, bonus) in new[] { (2, 4, 0), (3, 4, 0), (1, 4, 1), (0, 4, 1) })
        {
            PreviousFloor(f, left, last);
            var seen = new HashSet<int>();
            for (int i = 0; i < Samples / 4; i++) seen.Add(board.GetRandomBrickNum());
            int lo = early ? 1 : min + bonus, hi = early ? 1 : max - 1 + bonus;
            Assert.True(seen.Min() == lo && seen.Max() == hi,
                $"f={f}, {left} of {last} left: counts {string.Join(",", seen.OrderBy(x => x))}, expected {lo}..{hi}");
        }
    }

    // When the last start left no brick in its floor the ratio is taken as "most left" exactly when some brick is left.
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(0, 2, 3)]
    public void WithNoBricksAtTheStartTheRatioFollowsWhetherAnyBrickIsLeft(int left, int lo, int hi)
    {
        PreviousFloor(10, left, 0);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(board.GetRandomBrickNum());
        Assert.Equal(lo, seen.Min());
        Assert.Equal(hi, seen.Max());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(77)]
    [InlineData(200)]
    public void EveryFloorGetsExactlyOneAddBallAndTheCountedBricks(int f)
    {
        for (int i = 0; i < 400; i++)
        {
            PreviousFloor(f, i % 4, 3);
            int expectedMax = f < 6 ? 1 : 6;
            var floor = board.GetFloorList();
            Assert.Equal(7, floor.Count);
            Assert.Equal(1, Count(floor, 2));
            int bricks = Count(floor, 1);
            Assert.InRange(bricks, f < 6 ? 1 : 0, expectedMax);
            Assert.All(floor, c => Assert.Contains(c, new[] { 0, 1, 2, 3, 5, 6, 8, 9, 10 }));
        }
    }

    /// <summary>Tools by floor number n: which may appear, which always do, and how often each shows.</summary>
    public static IEnumerable<object[]> ToolCases()
    {
        // n, tool code, expected share of floors holding it (0 = never, 1 = always)
        yield return new object[] { 3, 5, 0.5 };
        yield return new object[] { 3, 3, 0.0 };
        yield return new object[] { 3, 6, 0.0 };
        yield return new object[] { 4, 6, 1 / 3.0 };
        yield return new object[] { 4, 8, 0.0 };
        yield return new object[] { 4, 9, 0.0 };
        yield return new object[] { 8, 6, 1 / 3.0 };
        yield return new object[] { 8, 8, 0.25 };
        yield return new object[] { 8, 9, 0.125 };
        yield return new object[] { 5, 3, 1.0 };
        yield return new object[] { 5, 8, 0.0 };
        yield return new object[] { 10, 3, 1.0 };
        yield return new object[] { 10, 9, 0.0 };
        yield return new object[] { 25, 3, 1.0 };
        yield return new object[] { 25, 8, 0.4 };
        yield return new object[] { 25, 9, 0.2 };
        // divisible by 3 and 5: the double-life branch only, so no coin
        yield return new object[] { 15, 3, 0.0 };
        yield return new object[] { 15, 5, 0.5 };
        // divisible by 4 and 5: the faker branch, no coin
        yield return new object[] { 20, 3, 0.0 };
        yield return new object[] { 20, 6, 1 / 3.0 };
        yield return new object[] { 7, 10, 0.0 };
        yield return new object[] { 14, 10, 0.0 };
        yield return new object[] { 49, 10, 1 / 3.0 };
        yield return new object[] { 77, 10, 1 / 3.0 };
        // 28 is divisible by 4 and 7: the faker branch wins
        yield return new object[] { 28, 10, 0.0 };
        yield return new object[] { 1, 5, 0.0 };
        yield return new object[] { 1, 3, 0.0 };
        yield return new object[] { 11, 6, 0.0 };
    }

    [Theory]
    [MemberData(nameof(ToolCases))]
    public void ToolsFollowTheFloorNumber(int n, int tool, double share)
    {
        int with = 0;
        for (int i = 0; i < Samples; i++)
        {
            PreviousFloor(n - 1, 2, 3);
            var floor = board.GetFloorList();
            int k = Count(floor, tool);
            Assert.InRange(k, 0, 1);
            with += k;
            // Only the tools of the floor's branch ever show.
            var tools = floor.Where(c => c is 3 or 5 or 6 or 8 or 9 or 10).ToList();
            Assert.True(tools.Count <= 2, $"n={n}: {string.Join(",", floor)}");
        }
        double seen = with / (double)Samples;
        if (share == 0 || share == 1) Assert.Equal(share, seen);
        else Assert.InRange(seen, share - 0.04, share + 0.04);
    }

    public static IEnumerable<object[]> InsertCases()
    {
        // floor, tool, expected: each possible outcome's set of cells that may change
        yield return new object[] { new[] { 1, 1, 1, 1, 1, 1, 2 }, 5, true };
        yield return new object[] { new[] { 1, 1, 1, 0, 1, 1, 2 }, 8, true };
        yield return new object[] { new[] { -1, -2, 2, 3, 5, 6, 8 }, 9, true };
        yield return new object[] { new[] { 1, 2, 3, 5, 6, 8, 9 }, 5, false };
        yield return new object[] { new[] { 2, 3, 5, 6, 8, 9, 10 }, 3, false };
        yield return new object[] { new[] { -3, 2, 3, 5, 6, 8, 9 }, 6, false };
    }

    [Theory]
    [MemberData(nameof(InsertCases))]
    public void ToolsGoToAnEmptyCellElseTakeABrickButNeverTheLastOne(int[] cells, int tool, bool inserted)
    {
        for (int i = 0; i < 50; i++)
        {
            var floor = cells.ToList();
            board.InsertIntoFloorList(floor, tool);
            var changed = Enumerable.Range(0, 7).Where(c => floor[c] != cells[c]).ToList();
            if (!inserted)
            {
                Assert.Empty(changed);
                continue;
            }
            int at = Assert.Single(changed);
            Assert.Equal(tool, floor[at]);
            bool hadEmpty = cells.Contains(0);
            if (hadEmpty) Assert.Equal(0, cells[at]);
            else Assert.True(Board.IsBrickCode(cells[at]), $"took cell {at} ({cells[at]})");
        }
    }

    [Fact]
    public void AFullFloorThatMustTakeATool_LosesOneBrickToIt()
    {
        // Six bricks and the add-ball fill the floor; n = 205 always takes a coin, and maybe a laser.
        board.mCurrentFloorIndex = 204;
        for (int i = 0; i < 200; i++)
        {
            var floor = new List<int> { 1, 1, 1, 1, 1, 1, 0 };
            board.AddTools(floor);
            Assert.Equal(2, floor[6]);
            Assert.Equal(1, Count(floor, 3));
            int lasers = Count(floor, 8) + Count(floor, 9);
            Assert.Equal(5 - lasers, Count(floor, 1));
        }
    }

    public static IEnumerable<object[]> ValueCases()
    {
        // floor index, floor codes, number of doubled bricks
        yield return new object[] { 19, new[] { 1, 0, 1, 2, 1, 0, 0 }, 1 };
        yield return new object[] { 19, new[] { 1, 0, 0, 2, 0, 0, 0 }, 1 };
        yield return new object[] { 19, new[] { 0, 0, 0, 2, 3, 0, 0 }, 0 };
        yield return new object[] { 14, new[] { 1, 1, 1, 2, 1, 0, 0 }, 0 };
        yield return new object[] { 21, new[] { 1, 1, 1, 2, 1, 0, 0 }, 0 };
        yield return new object[] { 49, new[] { 1, 1, 1, 2, 1, 1, 0 }, 1 };
        yield return new object[] { 54, new[] { 1, 1, 0, 2, 1, 1, 0 }, 2 };
        yield return new object[] { 54, new[] { 1, 1, 1, 2, 1, 1, 3 }, 2 };
        yield return new object[] { 54, new[] { 0, 0, 1, 2, 0, 0, 0 }, 0 };
        yield return new object[] { 54, new[] { 0, 0, 1, 2, 3, 0, 0 }, 0 };
        yield return new object[] { 199, new[] { 1, 1, 1, 2, 1, 1, 1 }, 3 };
    }

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void ValuesAreTheFloorNumberAndSomeBricksOfEveryFifthFloorAreDoubled(int f, int[] codes, int doubled)
    {
        int n = f + 1;
        board.mCurrentFloorIndex = f;
        for (int i = 0; i < 40; i++)
        {
            var values = board.GetFloorValueList(codes.ToList());
            Assert.Equal(7, values.Count);
            var twice = Enumerable.Range(0, 7).Where(c => values[c] == 2 * n).ToList();
            Assert.Equal(doubled, twice.Count);
            Assert.All(twice, c => Assert.Equal(1, codes[c]));
            Assert.All(Enumerable.Range(0, 7).Except(twice), c => Assert.Equal(n, values[c]));
        }
    }
}
