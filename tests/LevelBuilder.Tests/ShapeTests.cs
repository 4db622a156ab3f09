/*
 * Pins the pictures that Shapes makes, as text through ToArt and as single cells through the
 * indexer. The two count in opposite directions: p[0, c] is the bottom floor, while the first
 * string of ToArt is the top one.
 */
namespace LevelBuilder.Tests;

public class ShapeTests
{
    [Fact]
    public void Slopes_use_the_triangle_that_fills_towards_the_solid_side()
    {
        // A pyramid's left slope fills its lower right corner (-2), the right slope its lower
        // left (-1); upside down they fill the upper corners (-4 on the left, -3 on the right).
        var p = Shapes.Pyramid(3);
        Assert.Equal(new[] { "..◢#◣..", ".◢###◣.", "◢#####◣" }, p.ToArt());
        Assert.Equal(Codes.LowerRight, p[0, 0].Code);
        Assert.Equal(Codes.LowerLeft, p[0, 6].Code);
        var flipped = p.Flipped();
        Assert.Equal(Codes.UpperRight, flipped[2, 0].Code);
        Assert.Equal(Codes.UpperLeft, flipped[2, 6].Code);
        // The pyramid is symmetric, so mirroring must swap the triangles along with the columns;
        // moving cells alone would give "..◣#◢.." on top.
        Assert.Equal(new[] { "..◢#◣..", ".◢###◣.", "◢#####◣" }, p.Mirrored().ToArt());
    }

    [Theory]
    [InlineData("0", new[] { "###", "#.#", "#.#", "#.#", "###" })]
    [InlineData("A", new[] { "◢#◣", "#.#", "###", "#.#", "#.#" })]
    public void A_single_glyph_sits_in_the_middle_with_its_holes_kept_clear(string text, string[] glyph)
    {
        var p = Shapes.Text(text);
        // A glyph is 3 wide on a grid of 7, which leaves two empty columns on each side.
        Assert.Equal(glyph.Select(g => ".." + g + "..").ToArray(), p.ToArt());
        for (int y = 0; y < p.Height; y++)
            for (int c = 2; c <= 4; c++)
                if (p[y, c].Code == Codes.Empty) Assert.True(p[y, c].Keep, $"hole at floor {y}, column {c} is open to pick-ups");
    }

    [Fact]
    public void Two_lines_of_text_read_top_down_one_floor_apart()
    {
        var p = Shapes.Text("100");
        // TextHeight takes the number of characters: three make two lines of five floors with one
        // empty floor between, 11 in all.
        Assert.Equal(Shapes.TextHeight(3), p.Height);
        var art = p.ToArt();
        Assert.Equal(".#..###", art[0]);   // "1" and "0", top line
        Assert.Equal(".......", art[5]);
        Assert.Equal("..###..", art[6]);   // the last "0" alone, centred
    }

    [Fact]
    public void Every_picture_fits_the_grid_and_mirrors_back_to_itself()
    {
        foreach (var (name, sizes) in Shapes.Pictures)
            foreach (var p in sizes)
            {
                Assert.True(p.Height <= 10, $"{name} is {p.Height} floors: more than show at the start");
                Assert.True(p.Bricks() > 0, name);
                // Mirroring twice must restore the picture, which holds for asymmetric ones too.
                Assert.Equal(p.ToArt(), p.Mirrored().Mirrored().ToArt());
            }
    }
}
