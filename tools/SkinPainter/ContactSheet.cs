/*
 * Lays the finished ball pictures out in a grid and returns the page as PNG bytes. Render works
 * out the sheet's size from the number of skins, fills one cell per skin and leaves the encoding
 * to BallPainter.Encode.
 */
using SkiaSharp;

namespace SkinPainter;

/// <summary>
/// All skins on one page, each at shop size and at ball size on the board's colours, so a look at
/// one picture tells whether every ball still reads when it is small.
/// </summary>
internal static class ContactSheet
{
    private const int Columns = 6;
    private const int Shop = 200;
    private const int CellWidth = 236;
    private const int CellHeight = 318;
    private static readonly int[] BallSizes = { 30, 20 };

    private static readonly SKColor Page = new(0x14, 0x16, 0x2E);
    private static readonly SKColor Board = new(0x26, 0x2A, 0x52);

    /// <summary>
    /// The two lists run in parallel: pictures[i] must show skins[i], and a shorter picture list
    /// throws. The pictures stay the caller's to dispose.
    /// </summary>
    public static byte[] Render(IReadOnlyList<Skin> skins, IReadOnlyList<SKBitmap> pictures)
    {
        // Rounds up so a part-filled last row gets its space: 30 skins give 5 rows, 31 give 6.
        int rows = (skins.Count + Columns - 1) / Columns;
        using var sheet = new SKBitmap(new SKImageInfo(Columns * CellWidth, rows * CellHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(sheet);
        c.Clear(Page);
        using var typeface = SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 17);
        using var small = new SKFont(typeface, 13);
        using var text = new SKPaint { Color = new SKColor(0xE8, 0xEA, 0xF6), IsAntialias = true };
        using var dim = new SKPaint { Color = new SKColor(0x8A, 0x90, 0xB8), IsAntialias = true };
        using var board = new SKPaint { Color = Board, IsAntialias = true };
        // Without mipmaps, shrinking a 256-pixel picture to 20 would skip most of its pixels and
        // make thin details flicker or vanish.
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        for (int i = 0; i < skins.Count; i++)
        {
            // Integer arithmetic, evaluated left to right: skin 7 lands in column 1, row 1, at x
            // 236 and y 318.
            float x = i % Columns * CellWidth, y = i / Columns * CellHeight;
            using var image = SKImage.FromBitmap(pictures[i]);
            c.DrawImage(image, SKRect.Create(x + (CellWidth - Shop) / 2f, y + 12, Shop, Shop), sampling);
            // ball size, as the game shows it: mipmapped and on the board
            c.DrawRoundRect(SKRect.Create(x + 18, y + 220, CellWidth - 36, 44), 8, 8, board);
            float bx = x + CellWidth / 2f - 34;
            foreach (int size in BallSizes)
            {
                // Each size is centred on y + 242, the middle of the 44-pixel strip that starts at
                // y + 220.
                c.DrawImage(image, SKRect.Create(bx, y + 242 - size / 2f, size, size), sampling);
                bx += size + 36;
            }
            string name = string.Join(' ', skins[i].Name.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            c.DrawText($"{i}", x + 14, y + 30, SKTextAlign.Left, small, dim);
            c.DrawText(name, x + CellWidth / 2f, y + 292, SKTextAlign.Center, font, text);
        }
        c.Flush();
        return BallPainter.Encode(sheet);
    }
}
