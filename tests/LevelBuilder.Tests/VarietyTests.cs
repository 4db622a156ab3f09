namespace LevelBuilder.Tests;

/// <summary>The variety measure, and the stage set held to it from stage 1 to stage 1000.</summary>
public class VarietyTests
{
    private static readonly Level[] Set = Builder.Build();

    private static List<Level> Stages => Set.Where(l => l.StageNumber is >= 1 and <= Ramp.Stages).ToList();

    /// <summary>A level of the floors given, bottom first, in the art's characters.</summary>
    private static Level Of(params string[] floors)
    {
        var codes = floors.Select(f => f.Select(ch => Pattern.Parse(ch).Code).ToArray()).ToArray();
        return new Level
        {
            Row = 20, Codes = codes, Values = codes.Select(f => f.Select(_ => 1).ToArray()).ToArray(),
            Idea = "test", Theme = Theme.Patterns, Role = Role.Regular, Parts = new[] { "test" },
        };
    }

    public static TheoryData<string[], int, int> Floors => new()
    {
        // floors bottom first, repeated, floors with bricks
        { new[] { ".......", "#.#.#.#", ".#.#.#.", "#.#.#.#" }, 1, 3 },
        // A pick-up in it is the same wall; an open floor counts for nothing.
        { new[] { "###.###", "...+...", "###+###" }, 1, 2 },
        // Triangles are bricks of their own shape.
        { new[] { "◢#####◣", "◥#####◤", "◢#####◣" }, 1, 3 },
        // Eleven floors up is past a screenful: not a repeat.
        { new[] { "#######", "#.....#", "#....##", "#...###", "#..####", "#.#####", ".######", "##.####", "###.###", "####.##", "#####.#", "#######" }, 0, 12 },
        { new[] { "#######", "#.....#", "#....##", "#...###", "#..####", "#.#####", ".######", "##.####", "###.###", "####.##", "#######" }, 1, 11 },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_floor_repeats_when_its_bricks_stand_as_in_one_of_the_ten_below_it(string[] floors, int repeated, int withBricks) =>
        Assert.Equal((repeated, withBricks), Variety.RepeatedFloors(Of(floors)));

    [Fact]
    public void No_stage_stacks_one_drawing_more_than_twice_and_no_drawing_accompanies_more_than_a_sixth_of_the_stages()
    {
        Assert.All(Set, l => Assert.True(Variety.MostRepeated(l).times <= 2, $"row {l.Row}: {string.Join(", ", l.Segments)}"));
        var most = Variety.SecondaryUse(Set).MaxBy(kv => kv.Value);
        Assert.True(most.Value <= 0.15 * Ramp.Stages, $"{most.Key} accompanies {most.Value} stages");
    }

    [Fact]
    public void Every_milestone_is_its_own_composition()
    {
        var milestones = Stages.Where(l => Ramp.IsMilestone(l.StageNumber)).ToList();
        Assert.Equal(20, milestones.Count);
        Assert.All(milestones, m => Assert.Contains("digits", m.Segments));
        // Not one arrangement with other digits: no two share their drawings, nor their order.
        var drawings = milestones.Select(m => string.Join(",", m.Segments.Where(s => s != "digits").OrderBy(s => s, StringComparer.Ordinal))).ToList();
        Assert.Equal(drawings.Count, drawings.Distinct().Count());
        Assert.True(milestones.Select(m => m.Segments.ToList().IndexOf("digits")).Distinct().Count() >= 2, "the number always stands first in its stage");
    }

    [Fact]
    public void The_last_hundred_stages_are_as_varied_as_the_second()
    {
        var scores = Variety.PerHundred(Set);
        Assert.Equal(10, scores.Count);
        var (second, last) = (scores[1], scores[9]);
        Assert.True(last.Mixes >= second.Mixes, $"{last.Mixes} mixes in 901–1000, {second.Mixes} in 101–200");
        Assert.True(last.RepeatedShare <= second.RepeatedShare, $"{last.RepeatedShare:0.0%} repeated floors in 901–1000, {second.RepeatedShare:0.0%} in 101–200");
    }
}
