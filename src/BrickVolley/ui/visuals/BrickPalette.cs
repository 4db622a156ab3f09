using BrickVolley.Engine;

namespace BrickVolley.UI.Visuals;

/// <summary>
/// The colour-blind-safe brick palette: every colour of the bricks' own cycles has a stand-in
/// from a palette that stays apart under the common colour blindnesses (after Okabe and Ito), and
/// each stand-in its own pattern, so no two bricks differ by colour alone.
/// </summary>
public static class BrickPalette
{
    public enum Pattern : byte { None, Dots, Rows, Columns, Diagonal, Checks, Rings, Crosses, BackDiagonal }

    // The bricks' own colours (the endless cycle, the harder "double" cycle, the designed cycle),
    // each with its stand-in and pattern.
    private static readonly (Color own, Color safe, Pattern pattern)[] Families =
    {
        (Color.FromRgb(60, 100, 230), Color.FromRgb(0, 114, 178), Pattern.None),
        (Color.FromRgb(80, 120, 230), Color.FromRgb(0, 114, 178), Pattern.None),
        (Color.FromRgb(40, 160, 210), Color.FromRgb(86, 180, 233), Pattern.Dots),
        (Color.FromRgb(40, 170, 200), Color.FromRgb(86, 180, 233), Pattern.Dots),
        (Color.FromRgb(0, 180, 180), Color.FromRgb(0, 158, 115), Pattern.Rows),
        (Color.FromRgb(40, 180, 140), Color.FromRgb(120, 190, 160), Pattern.Columns),
        (Color.FromRgb(70, 185, 100), Color.FromRgb(120, 190, 160), Pattern.Columns),
        (Color.FromRgb(240, 180, 30), Color.FromRgb(240, 228, 66), Pattern.Diagonal),
        (Color.FromRgb(232, 190, 40), Color.FromRgb(240, 228, 66), Pattern.Diagonal),
        (Color.FromRgb(230, 60, 100), Color.FromRgb(213, 94, 0), Pattern.Checks),
        (Color.FromRgb(236, 84, 110), Color.FromRgb(213, 94, 0), Pattern.Checks),
        (Color.FromRgb(210, 50, 230), Color.FromRgb(204, 121, 167), Pattern.Rings),
        (Color.FromRgb(240, 120, 30), Color.FromRgb(230, 159, 0), Pattern.Crosses),
        (Color.FromRgb(245, 140, 50), Color.FromRgb(230, 159, 0), Pattern.Crosses),
        (Color.FromRgb(160, 50, 230), Color.FromRgb(120, 94, 200), Pattern.BackDiagonal),
        (Color.FromRgb(155, 100, 228), Color.FromRgb(120, 94, 200), Pattern.BackDiagonal),
    };

    /// <summary>The stand-in of a brick colour and its pattern (the nearest family for a colour of none).</summary>
    public static (Color color, Pattern pattern) SafeFor(Color own)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Families.Length; i++)
        {
            var f = Families[i].own;
            float d = (f.R - own.R) * (f.R - own.R) + (f.G - own.G) * (f.G - own.G) + (f.B - own.B) * (f.B - own.B);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return (Families[best].safe, Families[best].pattern);
    }

    /// <summary>
    /// How a pattern is drawn on a face: faint, and away from the number's ink (darker under a
    /// white number, lighter under a dark one), since a pattern lit toward the ink takes the
    /// number's contrast where they cross (white on the purple's stripes was 2.8:1).
    /// </summary>
    public static Color PatternTint(Color face)
    {
        bool lightInk = Theme.Luminance(Theme.InkOn(face)) > 0.5f;
        return lightInk ? Color.FromRgb(0, 0, 0).WithAlpha(0.22f) : Color.FromRgb(255, 255, 255).WithAlpha(0.3f);
    }
}
