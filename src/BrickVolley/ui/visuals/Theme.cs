using BrickVolley.Engine;

namespace BrickVolley.UI.Visuals;

/// <summary>The one visual style of screens, dialogs and the board.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromRgb(18, 21, 46);
    public static readonly Color BackgroundDeep = Color.FromRgb(12, 14, 32);
    public static readonly Color Field = Color.FromRgb(27, 32, 68);
    public static readonly Color FieldStripe = Color.FromRgb(31, 37, 77);
    public static readonly Color FieldBorder = Color.FromRgb(52, 62, 124);
    public static readonly Color Panel = Color.FromRgb(30, 35, 76);
    public static readonly Color PanelBorder = Color.FromRgb(74, 88, 170);
    public static readonly Color PanelInset = Color.FromRgb(20, 24, 54);
    public static readonly Color Text = Color.FromRgb(245, 247, 255);
    public static readonly Color TextDim = Color.FromRgb(160, 172, 220);
    // Button faces are deep enough for white labels and icons; yellow faces take the dark ink.
    public static readonly Color Primary = Color.FromRgb(18, 124, 86);
    public static readonly Color Secondary = Color.FromRgb(64, 78, 178);
    public static readonly Color Accent = Color.FromRgb(255, 196, 60);
    public static readonly Color Danger = Color.FromRgb(204, 48, 86);
    /// <summary>Warnings written on panels (the button red is too dark to read there).</summary>
    public static readonly Color DangerText = Color.FromRgb(255, 110, 130);
    public static readonly Color Disabled = Color.FromRgb(70, 76, 110);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color DeadLine = Color.FromRgb(255, 84, 112, 170);
    public static readonly Color Laser = Color.FromRgb(80, 236, 255);
    public static readonly Color Coin = Color.FromRgb(255, 200, 50);
    /// <summary>A price the balance does not cover (readable on the disabled grey).</summary>
    public static readonly Color PriceShort = Color.FromRgb(255, 150, 160);


    /// <summary>Dark ink for text and icons on light faces.</summary>
    public static readonly Color Ink = Color.FromRgb(14, 16, 34);

    /// <summary>Contrast a text must reach against what is behind it.</summary>
    public const float TextContrast = 4.5f;
    /// <summary>Contrast a large bold text must reach.</summary>
    public const float LargeTextContrast = 3f;
    /// <summary>Canvas size from which bold text counts as large (about 14 pt in the half-size window).</summary>
    public const float LargeTextSize = 38f;

    /// <summary>Relative luminance of an opaque colour (sRGB, as the contrast ratio defines it).</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>Contrast ratio of two opaque colours, from 1 (equal) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// The colour for text or an icon on <paramref name="face"/>: <paramref name="preferred"/> (white
    /// by default) when it reads there, otherwise whichever of white and the dark ink reads better.
    /// </summary>
    public static Color InkOn(Color face, Color? preferred = null)
    {
        var want = preferred ?? Color.White;
        if (Contrast(want, face) >= TextContrast) return want;
        return Contrast(Color.White, face) >= Contrast(Ink, face) ? Color.White : Ink;
    }

    /// <summary>Shadow outline of white text; dark ink goes without one, which would only smudge it.</summary>
    public static readonly Color TextShadow = new(0, 0, 0, 0.45f);

    /// <summary>Gives a text on <paramref name="face"/> the ink that reads there (see <see cref="InkOn"/>) and the matching outline.</summary>
    public static void ApplyInk(BrickVolley.Engine.UI.Text text, Color face, Color? preferred = null)
    {
        var ink = InkOn(face, preferred);
        text.Color = ink;
        text.OutlineColor = Luminance(ink) > 0.5f ? TextShadow : Color.Clear;
    }
}
