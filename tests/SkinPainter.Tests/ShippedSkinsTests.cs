using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using SkiaSharp;

namespace SkinPainter.Tests;

/// <summary>
/// The pictures under the game's assets must be exactly what the tool draws today, one per row of
/// the skin table, and the game's loader must hand them back in row order.
/// </summary>
public class ShippedSkinsTests
{
    private const string Regenerate =
        "run `dotnet run --project tools/SkinPainter -- src/BrickVolley/assets/Textures/Skin --sheet docs/skins.png`";

    /// <summary>
    /// Skia picks its raster code by the CPU's vector instructions, and those paths may round a
    /// level apart; on another machine the bytes can differ while the picture does not. Any real
    /// change to a design moves pixels by far more than this.
    /// </summary>
    private const int Tolerance = 2;

    private static readonly string AssetsRoot = Path.Combine(FindRepository(), "src", "BrickVolley", "assets");
    private static readonly string SkinFolder = Path.Combine(AssetsRoot, "Textures", "Skin");

    private static readonly Lazy<byte[][]> Drawn = new(() => Catalog.All.Select(BallPainter.Png).ToArray());

    public static TheoryData<int> Rows()
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < Catalog.All.Count; i++) rows.Add(i);
        return rows;
    }

    [Fact]
    public void The_shop_has_thirty_skins_starting_with_the_default_ball()
    {
        Assert.Equal(30, Catalog.All.Count);
        Assert.Equal("Tumpo", Catalog.All[0].Name);
        Assert.Equal("Gold", Catalog.All[29].Name);
        Assert.Equal(30, Catalog.All.Select(s => s.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Shipped_picture_is_what_the_tool_draws(int row)
    {
        string file = Path.Combine(SkinFolder, Skin.FileName(row));
        Assert.True(File.Exists(file), $"{file} is missing: {Regenerate}");
        var shipped = File.ReadAllBytes(file);
        var drawn = Drawn.Value[row];
        if (shipped.AsSpan().SequenceEqual(drawn)) return;

        var (worst, where) = Difference(Decode(shipped), Decode(drawn));
        Assert.True(worst <= Tolerance,
            $"{Skin.FileName(row)} ({Catalog.All[row].Name}) differs from the tool's drawing by {worst} levels at pixel {where}: {Regenerate}");
    }

    [Fact]
    public void Game_loads_thirty_round_balls_in_row_order()
    {
        using var engine = new EngineContext(AssetsRoot) { Images = new ImageLoader() };
        var sprites = engine.Resources.LoadAllSprites("Textures/Skin");

        Assert.Equal(Catalog.All.Count, sprites.Length);
        for (int i = 0; i < sprites.Length; i++)
        {
            var sprite = sprites[i];
            Assert.Equal((BallPainter.Size, BallPainter.Size), (sprite.Width, sprite.Height));
            var pixels = sprite.Pixels;
            Assert.NotNull(pixels);

            // the ball fills its circle and nothing else
            for (int y = 0; y < sprite.Height; y++)
                for (int x = 0; x < sprite.Width; x++)
                {
                    float dx = x + 0.5f - BallPainter.Size / 2f, dy = y + 0.5f - BallPainter.Size / 2f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    byte alpha = pixels[(y * sprite.Width + x) * 4 + 3];
                    if (r > BallPainter.Radius + 1.5f) Assert.True(alpha == 0, $"sprite {i}: pixel ({x}, {y}) outside the ball has alpha {alpha}");
                    else if (r < BallPainter.Radius - 1.5f) Assert.True(alpha == 255, $"sprite {i}: pixel ({x}, {y}) inside the ball has alpha {alpha}");
                }

            // the i-th picture the game gets is the drawing of row i
            var (worst, where) = Difference(pixels, Decode(Drawn.Value[i]));
            Assert.True(worst <= Tolerance, $"sprite {i} is not {Catalog.All[i].Name}: off by {worst} levels at pixel {where}");
        }
    }

    /// <summary>Ball size in the game: a picture squeezed to this many pixels across, averaged.</summary>
    private const int BallPixels = 20;

    /// <summary>
    /// The mean difference (0 to 255) below which two balls are taken for each other at ball size:
    /// the plain orange ball and the orange fruit were 9.0 apart; the closest pair now, the default
    /// ball and the baseball (both white, told apart by the face and the seams), is 12.0.
    /// </summary>
    private const double LookAlike = 10;

    [Fact]
    public void No_two_balls_look_alike_at_ball_size()
    {
        var small = Drawn.Value.Select(png => Shrink(Decode(png))).ToArray();
        var close = new List<string>();
        for (int a = 0; a < small.Length; a++)
            for (int b = a + 1; b < small.Length; b++)
            {
                double d = MeanDifference(small[a], small[b]);
                if (d < LookAlike) close.Add($"{Catalog.All[a].Name} and {Catalog.All[b].Name}: {d:0.0}");
            }
        Assert.True(close.Count == 0, "balls that look alike at ball size: " + string.Join("; ", close));
    }

    /// <summary>A picture averaged down to <see cref="BallPixels"/> across, premultiplied RGB only.</summary>
    private static double[] Shrink(byte[] rgba)
    {
        int n = BallPixels, cell = BallPainter.Size / n;
        var result = new double[n * n * 3];
        for (int y = 0; y < n * cell; y++)
            for (int x = 0; x < n * cell; x++)
            {
                int p = (y * BallPainter.Size + x) * 4, q = ((y / cell) * n + x / cell) * 3;
                double alpha = rgba[p + 3] / 255.0 / (cell * cell);
                for (int ch = 0; ch < 3; ch++) result[q + ch] += rgba[p + ch] * alpha;
            }
        return result;
    }

    private static double MeanDifference(double[] a, double[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();

    public static TheoryData<int> IconSizes() => new(AppIcon.Sizes);

    [Theory]
    [MemberData(nameof(IconSizes))]
    public void Committed_program_icon_is_what_the_tool_draws_at_its_size(int size)
    {
        const string regenerate = "run `dotnet run --project tools/SkinPainter -- --icon packaging/icons`";
        string file = Path.Combine(FindRepository(), "packaging", "icons", AppIcon.FileName(size));
        Assert.True(File.Exists(file), $"{file} is missing: {regenerate}");
        var committed = File.ReadAllBytes(file);
        var drawn = AppIcon.Png(size);
        Assert.Equal((size, size), (SKBitmap.DecodeBounds(committed).Width, SKBitmap.DecodeBounds(committed).Height));
        if (committed.AsSpan().SequenceEqual(drawn)) return;

        var (worst, where) = Difference(Decode(committed, size), Decode(drawn, size));
        Assert.True(worst <= Tolerance, $"{AppIcon.FileName(size)} differs from the tool's drawing by {worst} levels at pixel {where}: {regenerate}");
    }

    /// <summary>Straight RGBA, rows from the top: the layout the game's sprites use.</summary>
    private static byte[] Decode(byte[] png, int size = BallPainter.Size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = SKBitmap.Decode(png, info);
        Assert.NotNull(bitmap);
        return bitmap.Bytes;
    }

    /// <summary>
    /// Largest difference between two straight-RGBA pictures, compared premultiplied so that the
    /// colour of a nearly transparent pixel, which nobody sees, does not count.
    /// </summary>
    private static (int Worst, int Pixel) Difference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int worst = 0, where = -1;
        for (int p = 0; p < a.Length; p += 4)
        {
            int alphaA = a[p + 3], alphaB = b[p + 3];
            int d = Math.Abs(alphaA - alphaB);
            for (int ch = 0; ch < 3; ch++)
                d = Math.Max(d, Math.Abs(a[p + ch] * alphaA / 255 - b[p + ch] * alphaB / 255));
            if (d > worst) (worst, where) = (d, p / 4);
        }
        return (worst, where);
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BrickVolley.sln"))) return dir.FullName;
        throw new InvalidOperationException("BrickVolley.sln not found above " + AppContext.BaseDirectory);
    }
}
