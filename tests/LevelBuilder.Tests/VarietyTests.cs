namespace LevelBuilder.Tests;

/// <summary>The variety measure.</summary>
public class VarietyTests
{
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
}
