/*
 * Holds the shared palette as static fields, set once when the type is initialised and read-only
 * afterwards, so changing a value here recolours every place that reads it. Most entries are
 * opaque byte triples; two carry a fourth value so that what lies beneath shows through.
 */
using BrickVolley.Engine;

namespace BrickVolley;

/// <summary>The one visual style of screens, dialogs and the board.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromRgb(18, 21, 46);
    public static readonly Color BackgroundDeep = Color.FromRgb(12, 14, 32);
    public static readonly Color Field = Color.FromRgb(27, 32, 68);
    /// <summary>
    /// Only 4, 5 and 9 steps lighter than Field in red, green and blue, so the two stay close in
    /// tone.
    /// </summary>
    public static readonly Color FieldStripe = Color.FromRgb(31, 37, 77);
    public static readonly Color FieldBorder = Color.FromRgb(52, 62, 124);
    public static readonly Color Panel = Color.FromRgb(35, 41, 86);
    public static readonly Color PanelBorder = Color.FromRgb(74, 88, 170);
    public static readonly Color PanelInset = Color.FromRgb(25, 30, 64);
    public static readonly Color Text = Color.FromRgb(245, 247, 255);
    public static readonly Color TextDim = Color.FromRgb(160, 172, 220);
    public static readonly Color Primary = Color.FromRgb(54, 200, 140);
    public static readonly Color Secondary = Color.FromRgb(78, 96, 196);
    public static readonly Color Accent = Color.FromRgb(255, 196, 60);
    public static readonly Color Danger = Color.FromRgb(232, 84, 110);
    public static readonly Color Disabled = Color.FromRgb(70, 76, 110);
    /// <summary>
    /// Built from fractions of 1, unlike the byte-based entries.
    /// </summary>
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.72f);
    /// <summary>
    /// The fourth byte makes it translucent: 170 of 255 is about 0.67.
    /// </summary>
    public static readonly Color DeadLine = Color.FromRgb(255, 84, 112, 170);
    public static readonly Color Laser = Color.FromRgb(80, 236, 255);
    public static readonly Color Coin = Color.FromRgb(255, 200, 50);
    /// <summary>A price the balance does not cover (readable on the disabled grey).</summary>
    public static readonly Color PriceShort = Color.FromRgb(255, 150, 160);
}
