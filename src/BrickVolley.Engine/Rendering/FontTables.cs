namespace BrickVolley.Engine.Rendering;

/// <summary>A glyph's outline box in font units (y up); empty for a glyph without outlines.</summary>
public readonly record struct GlyphBox(int XMin, int YMin, int XMax, int YMax)
{
    public bool IsEmpty => XMax <= XMin || YMax <= YMin;

    /// <summary>
    /// Height in whole pixels of the glyph's bitmap at <paramref name="scale"/> pixels per font unit,
    /// rounded outwards the way the rasteriser rounds it (in single precision, as it computes).
    /// </summary>
    public int BitmapHeight(float scale)
    {
        if (IsEmpty) return 0;
        int top = (int)MathF.Floor(-YMax * scale);
        int bottom = (int)MathF.Ceiling(-YMin * scale);
        return bottom - top;
    }
}

/// <summary>
/// Reads the few TrueType tables the text renderer needs without rasterising anything: the line
/// metrics, and the box of each character's glyph, so an atlas size can be chosen at which every
/// glyph fits its line before a single glyph is drawn.
/// </summary>
public static class FontTables
{
    /// <summary>
    /// Ascender and descender of a TrueType font from its 'hhea' table, in font units; false when
    /// the file cannot be read that way.
    /// </summary>
    public static bool TryReadVerticalMetrics(ReadOnlySpan<byte> font, out int ascender, out int descender)
    {
        ascender = descender = 0;
        if (!TrueTypeFont.TryFindTable(font, "hhea", out int at, out _) || at + 8 > font.Length) return false;
        ascender = (short)ReadU16(font, at + 4);
        descender = (short)ReadU16(font, at + 6);
        return ascender > 0 && ascender - descender > 0;
    }

    /// <summary>
    /// The glyph box of each codepoint (a missing character gets the box of the font's "missing"
    /// glyph, which is what is drawn for it), the glyphs found through the same character map the
    /// layout uses. False when the font keeps no TrueType outlines ('glyf') or its tables cannot be
    /// read; <paramref name="boxes"/> is then unspecified.
    /// </summary>
    public static bool TryReadGlyphBoxes(byte[] font, ReadOnlySpan<int> codepoints, Span<GlyphBox> boxes)
    {
        if (boxes.Length < codepoints.Length) throw new ArgumentException("one box per codepoint", nameof(boxes));
        var face = TrueTypeFont.Read(font);
        if (face == null) return false;
        if (!TrueTypeFont.TryFindTable(font, "head", out int head, out _) || head + 54 > font.Length) return false;
        if (!TrueTypeFont.TryFindTable(font, "loca", out int loca, out int locaLength)) return false;
        if (!TrueTypeFont.TryFindTable(font, "glyf", out int glyf, out _)) return false;
        bool longOffsets = ReadU16(font, head + 50) != 0;
        int glyphCount = face.GlyphCount;
        if (locaLength < (glyphCount + 1) * (longOffsets ? 4 : 2) || loca + locaLength > font.Length) return false;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int glyph = face.GlyphIndex(codepoints[i]);
            long start = longOffsets ? ReadU32(font, loca + glyph * 4) : ReadU16(font, loca + glyph * 2) * 2L;
            long end = longOffsets ? ReadU32(font, loca + glyph * 4 + 4) : ReadU16(font, loca + glyph * 2 + 2) * 2L;
            if (end == start) { boxes[i] = default; continue; } // no outlines (a space)
            long at = glyf + start;
            if (end < start || at + 10 > font.Length) return false;
            int a = (int)at;
            boxes[i] = new GlyphBox((short)ReadU16(font, a + 2), (short)ReadU16(font, a + 4), (short)ReadU16(font, a + 6), (short)ReadU16(font, a + 8));
        }
        return true;
    }

    private static int ReadU16(ReadOnlySpan<byte> b, int at) => (b[at] << 8) | b[at + 1];
    private static uint ReadU32(ReadOnlySpan<byte> b, int at) => ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3];
}
