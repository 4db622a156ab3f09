using SkiaSharp;

namespace SkinPainter;

/// <summary>
/// The program's icon for desktops and software centres: the board in a rounded square, two
/// floors of bricks in the game's colours, and the default ball rising along its dotted aim line.
/// Drawn at any size from the same shapes, so the 256 and 512 pixel files are one picture.
/// </summary>
internal static class AppIcon
{
    public static readonly int[] Sizes = [256, 512];

    public static string FileName(int size) => $"brick-volley-{size}.png";

    // The game's own colours (the board's field and the bricks of the home screen).
    private static readonly SKColor Deep = Ink.Hex(0x0C0E20), Field = Ink.Hex(0x1B2044), Border = Ink.Hex(0x343E7C);
    private static readonly SKColor[] Bricks = [Ink.Hex(0xF5B82E), Ink.Hex(0x2F9BD6), Ink.Hex(0x17A7A0), Ink.Hex(0xE23B62), Ink.Hex(0x8A4FE0)];
    private static readonly SKColor DeadLine = Ink.Hex(0xFF5470);

    public static byte[] Png(int size)
    {
        using var bitmap = Paint(size);
        return BallPainter.Encode(bitmap);
    }

    public static SKBitmap Paint(int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.Transparent);
        // Icon units: the square is 100 across, whatever the pixels.
        c.Scale(size / 100f);

        var tile = new SKRoundRect(new SKRect(4, 4, 96, 96), 20, 20);
        using (var back = Ink.Linear(new SKPoint(0, 4), new SKPoint(0, 96), [Field, Deep]))
            c.DrawRoundRect(tile, back);
        using (var rim = Ink.Stroke(Border, 2.2f))
            c.DrawRoundRect(tile, rim);

        // Two floors of bricks with a gap the ball is heading for.
        const float w = 13.4f, gap = 2.3f, left = 12f, top = 14f;
        int[][] floors = [[0, 1, -1, 2, 3], [4, 0, -1, 1, 2]];
        for (int row = 0; row < floors.Length; row++)
        {
            for (int col = 0; col < floors[row].Length; col++)
            {
                int colour = floors[row][col];
                if (colour < 0) continue;
                float x = left + col * (w + gap), y = top + row * (w + gap);
                var brick = new SKRoundRect(new SKRect(x, y, x + w, y + w), 3.2f, 3.2f);
                using (var face = Ink.Linear(new SKPoint(0, y), new SKPoint(0, y + w),
                           [Ink.Mix(Bricks[colour], SKColors.White, 0.18f), Bricks[colour]]))
                    c.DrawRoundRect(brick, face);
                using (var shine = Ink.Fill(SKColors.White.Alpha(0.22f)))
                    c.DrawRoundRect(new SKRoundRect(new SKRect(x + 2, y + 1.6f, x + w - 2, y + 5.2f), 1.8f, 1.8f), shine);
            }
        }

        // The dead line at the foot of the board.
        using (var line = Ink.Stroke(DeadLine.Alpha(0.75f), 1.6f, SKStrokeCap.Butt))
        {
            line.PathEffect = SKPathEffect.CreateDash([4.2f, 2.8f], 0);
            c.DrawLine(10, 82, 90, 82, line);
        }

        // The aim: dots from the launcher up to the ball, which flies towards the gap.
        var launch = new SKPoint(40, 78);
        var ball = new SKPoint(47.5f, 56);
        using (var dot = Ink.Fill(SKColors.White.Alpha(0.9f)))
        {
            for (int i = 1; i <= 3; i++)
            {
                float t = i / 4f;
                c.DrawCircle(launch.X + (ball.X - launch.X) * t, launch.Y + (ball.Y - launch.Y) * t, 1.5f + 0.35f * i, dot);
            }
        }
        using (var skin = BallPainter.Paint(Catalog.All[0]))
        using (var image = SKImage.FromBitmap(skin))
        using (var smooth = new SKPaint { IsAntialias = true })
            c.DrawImage(image, new SKRect(ball.X - 8.5f, ball.Y - 8.5f, ball.X + 8.5f, ball.Y + 8.5f), new SKSamplingOptions(SKCubicResampler.Mitchell), smooth);
        c.Flush();
        return bitmap;
    }
}
