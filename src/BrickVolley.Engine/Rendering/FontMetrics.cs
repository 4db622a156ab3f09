namespace BrickVolley.Engine.Rendering;

/// <summary>
/// The glyph metrics every text is laid out with, headless or in the window: the advances and
/// the ascent of the bold and regular faces that <see cref="FontLocator"/> finds, read from the
/// font files. The window rasterises the same files with the line box (ascender minus descender)
/// as its pixel height, so a layout made here is what the window draws.
/// </summary>
public sealed class FontMetrics : IGlyphMetrics
{
    /// <summary>Height of a line per unit of text size (the text size is about the font's em).</summary>
    public const float LineBoxPerSize = 1.15f;

    /// <summary>Advance of every character when no font file is found, per unit of text size.</summary>
    public const float FallbackAdvance = 0.55f;
    /// <summary>Ascent when no font file is found, as a fraction of the line box.</summary>
    public const float FallbackAscentRatio = 0.8f;

    private static readonly Lazy<FontMetrics> shared = new(() =>
    {
        var regular = Open(FontLocator.Find(false));
        var bold = Open(FontLocator.Find(true));
        if (regular == null && bold == null) Log.Warning("No TrueType font found: text is measured with a fixed advance");
        return new FontMetrics(regular ?? bold, bold ?? regular);
    });

    /// <summary>The metrics of the machine's fonts, read once per process.</summary>
    public static FontMetrics Shared => shared.Value;

    private readonly TrueTypeFont? regular, bold;
    private readonly float[] regularTable, boldTable;
    private const int TableSize = 0x2600; // Latin, punctuation, arrows, shapes and symbols

    /// <param name="regular">The regular face, or null to measure with the fixed advance.</param>
    /// <param name="bold">The bold face, or null to measure with the fixed advance.</param>
    public FontMetrics(TrueTypeFont? regular, TrueTypeFont? bold)
    {
        this.regular = regular;
        this.bold = bold;
        regularTable = Table(regular);
        boldTable = Table(bold);
    }

    /// <summary>Whether text is measured from a font file (false: with the fixed fallback advance).</summary>
    public bool HasFont(bool boldFace) => (boldFace ? bold : regular) != null;

    private static TrueTypeFont? Open(string? path)
    {
        if (path == null) return null;
        var face = TrueTypeFont.Load(path);
        if (face == null) Log.Warning($"Font {path} could not be read for its metrics");
        return face;
    }

    private static float[] Table(TrueTypeFont? face)
    {
        if (face == null) return Array.Empty<float>();
        var t = new float[TableSize];
        for (int c = 0; c < t.Length; c++) t[c] = AdvanceOf(face, c);
        return t;
    }

    // A character the face lacks is drawn as the question mark, so it takes that room.
    private static float AdvanceOf(TrueTypeFont face, int codepoint)
    {
        int glyph = face.GlyphIndex(codepoint);
        if (glyph == 0) glyph = face.GlyphIndex('?');
        return face.GlyphAdvance(glyph) * LineBoxPerSize;
    }

    public float Advance(int codepoint, bool boldFace)
    {
        var face = boldFace ? bold : regular;
        if (face == null) return FallbackAdvance;
        var table = boldFace ? boldTable : regularTable;
        return (uint)codepoint < (uint)table.Length ? table[codepoint] : AdvanceOf(face, codepoint);
    }

    public float LineHeight(bool boldFace) => LineBoxPerSize;

    public float Ascent(bool boldFace) => ((boldFace ? bold : regular)?.AscentRatio ?? FallbackAscentRatio) * LineBoxPerSize;
}
