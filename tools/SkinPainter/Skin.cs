using SkiaSharp;

namespace SkinPainter;

/// <summary>One row of the skin table: its shop name and how its ball is painted.</summary>
/// <param name="Shine">How glossy its surface is (see <see cref="BallPainter"/>).</param>
internal sealed record Skin(string Name, Action<SKCanvas> Draw, float Shine = 1f)
{
    /// <summary>The file the game loads for row <paramref name="index"/>; "skin2" sorts before "skin10".</summary>
    public static string FileName(int index) => $"skin{index}.png";
}
