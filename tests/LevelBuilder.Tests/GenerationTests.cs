namespace LevelBuilder.Tests;

public class GenerationTests
{
    /// <summary>
    /// Static because xUnit makes a new test object per test; the tests must only read it, since
    /// they share these levels.
    /// </summary>
    private static readonly Level[] Set = Builder.Build();

    [Fact]
    public void Building_twice_gives_the_same_bytes_and_a_row_can_be_rebuilt_alone()
    {
        // Planned again from the start, the order of every row's drawings included.
        var again = Writer.Texts(Builder.Build(Builder.Balance(Ramp.Plan(), p => Designer.Design(p))));
        Assert.Equal(Writer.Texts(Set), again);
        foreach (int row in new[] { 0, 9, 10, 19, 20, 517, 1009, 1019 })
        {
            var alone = Builder.BuildRow(row);
            Assert.Equal(Set[row].LayoutLine(), alone.LayoutLine());
            Assert.Equal(Set[row].ValueLine(), alone.ValueLine());
            Assert.Equal(Set[row].ConfigLine(), alone.ConfigLine());
        }
    }

    [Fact]
    public void No_two_consecutive_rows_share_their_idea()
    {
        for (int row = 1; row < Set.Length; row++)
            Assert.True(Set[row].Idea != Set[row - 1].Idea, $"rows {row - 1} and {row} are both \"{Set[row].Idea}\"");
    }

    [Fact]
    public void The_ramp_rises_from_hundred_to_hundred_with_breathers_after_showpieces()
    {
        // The filter keeps rows numbered outside 1 to 1000 out of the averages, and the count
        // guarantees ten full bands of 100.
        var stages = Set.Where(l => l.StageNumber is >= 1 and <= 1000).ToList();
        Assert.Equal(1000, stages.Count);
        double[] hp = new double[10], floors = new double[10], bottom = new double[10];
        for (int k = 0; k < 10; k++)
        {
            var band = stages.Skip(k * 100).Take(100).ToList();
            hp[k] = band.Average(l => l.HitPoints);
            floors[k] = band.Average(l => l.Floors);
            bottom[k] = band.Average(LowestRowValue);
        }
        // Only band averages must rise, so a single stage may still be easier than the one before
        // it.
        for (int k = 1; k < 10; k++)
        {
            Assert.True(hp[k] > hp[k - 1], $"hit points fall from {hp[k - 1]:0} to {hp[k]:0} at stage {k * 100 + 1}");
            Assert.True(floors[k] > floors[k - 1], $"floors fall from {floors[k - 1]:0.0} to {floors[k]:0.0} at stage {k * 100 + 1}");
            Assert.True(bottom[k] > bottom[k - 1], $"bottom values fall at stage {k * 100 + 1}");
        }

        // The start is gentle, the end long and strong.
        var first = stages[0];
        Assert.InRange(first.Floors, 4, 5);
        Assert.Equal(1, first.MaxValue);
        Assert.InRange(stages[^1].Floors, 30, 40);

        // Every showpiece outweighs the breather after it.
        for (int i = 9; i + 1 < stages.Count; i += 10)
        {
            // i runs 9, 19 and so on to 989; the stage at index 999 has no follower to compare.
            Assert.Equal(Role.Showpiece, stages[i].Role);
            Assert.Equal(Role.Breather, stages[i + 1].Role);
            Assert.True(stages[i + 1].HitPoints < stages[i].HitPoints,
                $"stage {stages[i + 1].StageNumber} ({stages[i + 1].HitPoints}) is no breather after {stages[i].StageNumber} ({stages[i].HitPoints})");
        }
    }

    /// <summary>The strongest brick of the lowest floor that has bricks (a stage opens with an empty floor).</summary>
    private static int LowestRowValue(Level l)
    {
        for (int y = 0; y < l.Floors; y++)
        {
            var v = Enumerable.Range(0, 7).Where(c => Codes.IsBrick(l.Codes[y][c])).Select(c => l.Values[y][c]).ToList();
            if (v.Count > 0) return v.Max();
        }
        return 0;
    }

    [Fact]
    public void Every_stage_offers_add_balls_and_the_set_uses_every_kind_of_pick_up()
    {
        Assert.All(Set, l => Assert.True(l.Count(c => c == Codes.AddBall) >= 1, $"row {l.Row} has no add-ball"));
        foreach (int code in new[] { Codes.Coin, Codes.DoubleLife, Codes.Faker, Codes.RowLaser, Codes.ColumnLaser, Codes.CrossLaser })
            Assert.Contains(Set, l => l.Count(c => c == code) > 0);
        // Triangles make the angles: a good share of the bricks.
        double share = Set.Sum(l => l.Count(c => c < 0)) / (double)Set.Sum(l => l.Bricks);
        // Negative codes are the triangles. Both sums run over the whole set, so stages with many
        // bricks weigh more.
        Assert.InRange(share, 0.1, 0.6);
    }
}
