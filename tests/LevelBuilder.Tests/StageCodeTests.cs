/*
 * Checks that the code Program.StageCode makes from the shipped tables decodes to the same balls,
 * floors and cells, at the first stage, the last and one between. Numbers just outside 1 to 1000
 * must give null and a message.
 */
using BrickVolley.Game.Editor;

namespace LevelBuilder.Tests;

public class StageCodeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(24)]
    [InlineData(1000)]
    public void A_shipped_stage_code_holds_the_stage_as_its_rows_play_with_its_balls(int stage)
    {
        string? code = Program.StageCode(Shipped.Folder, stage, out var problem);
        Assert.True(code != null, problem);
        var level = ShareCode.Decode(code, out _)!;
        // Ten rows come before stage 1, so stage 1 is row 10 and stage 1000 is row 1009.
        int row = stage + 9;
        var types = Shipped.Decode(Shipped.Lines("NewLevelType.txt")[row]);
        var values = Shipped.Decode(Shipped.Lines("NewLevelValue.txt")[row]);
        int balls = int.Parse(Shipped.Lines("NewLevelConfig.txt")[row].Split(',')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(balls, level.Balls);
        Assert.Equal(types.Count, level.FloorCount);
        for (int f = 0; f < types.Count; f++)
            for (int c = 0; c < 7; c++)
            {
                var cell = level[f, c];
                // The value test applies to code 1 as well as to -1 to -4, because && binds looser
                // than the whole pattern.
                bool brick = types[f][c] is 1 or (<= -1 and >= -4) && values[f][c] >= 1;
                Assert.Equal(brick ? values[f][c] : 0, cell.Value);
                // Bricks and empty cells must keep their code exactly; others are compared in
                // canonical form.
                if (brick || types[f][c] == 0) Assert.Equal(brick ? types[f][c] : 0, cell.Code);
                else Assert.Equal(LevelGrid.Canonical(types[f][c]), cell.Code);
            }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1001)]
    public void There_is_no_code_of_a_stage_that_is_not_there(int stage)
    {
        Assert.Null(Program.StageCode(Shipped.Folder, stage, out var problem));
        Assert.Contains("there is no stage", problem);
    }
}
