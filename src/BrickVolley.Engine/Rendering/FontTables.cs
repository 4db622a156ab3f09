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
        if (!TryFindTable(font, "hhea"u8, out int at, out _) || at + 8 > font.Length) return false;
        ascender = (short)ReadU16(font, at + 4);
        descender = (short)ReadU16(font, at + 6);
        return ascender > 0 && ascender - descender > 0;
    }

    /// <summary>
    /// The glyph box of each codepoint (a missing character gets the box of the font's "missing"
    /// glyph, which is what is drawn for it). False when the font keeps no TrueType outlines
    /// ('glyf') or its tables cannot be read; <paramref name="boxes"/> is then unspecified.
    /// </summary>
    public static bool TryReadGlyphBoxes(ReadOnlySpan<byte> font, ReadOnlySpan<int> codepoints, Span<GlyphBox> boxes)
    {
        if (boxes.Length < codepoints.Length) throw new ArgumentException("one box per codepoint", nameof(boxes));
        if (!TryFindTable(font, "head"u8, out int head, out _) || head + 54 > font.Length) return false;
        if (!TryFindTable(font, "maxp"u8, out int maxp, out _) || maxp + 6 > font.Length) return false;
        if (!TryFindTable(font, "loca"u8, out int loca, out int locaLength)) return false;
        if (!TryFindTable(font, "glyf"u8, out int glyf, out _)) return false;
        if (!TryFindCharacterMap(font, out int map)) return false;
        bool longOffsets = ReadU16(font, head + 50) != 0;
        int glyphCount = ReadU16(font, maxp + 4);
        if (locaLength < (glyphCount + 1) * (longOffsets ? 4 : 2) || loca + locaLength > font.Length) return false;
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (!TryGlyphIndex(font, map, codepoints[i], out int glyph)) return false;
            if (glyph >= glyphCount) { boxes[i] = default; continue; }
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

    /// <summary>Start and length of a table of the file's first font.</summary>
    private static bool TryFindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag, out int offset, out int length)
    {
        offset = length = 0;
        long dir = 0;
        if (font.Length >= 12 && font[..4].SequenceEqual("ttcf"u8))
        {
            if (font.Length < 16) return false;
            dir = ReadU32(font, 12); // first font of a collection
        }
        if (dir + 12 > font.Length) return false;
        int tables = ReadU16(font, (int)dir + 4);
        for (int i = 0; i < tables; i++)
        {
            long rec = dir + 12 + i * 16L;
            if (rec + 16 > font.Length) return false;
            if (!font.Slice((int)rec, 4).SequenceEqual(tag)) continue;
            long at = ReadU32(font, (int)rec + 8), len = ReadU32(font, (int)rec + 12);
            if (at + len > font.Length) return false;
            offset = (int)at;
            length = (int)len;
            return true;
        }
        return false;
    }

    // The Unicode map the rasteriser uses: the last Windows Unicode (BMP or full) or Unicode-platform record.
    private static bool TryFindCharacterMap(ReadOnlySpan<byte> font, out int map)
    {
        map = -1;
        if (!TryFindTable(font, "cmap"u8, out int cmap, out int length) || length < 4) return false;
        int records = ReadU16(font, cmap + 2);
        if (4 + records * 8L > length) return false;
        for (int i = 0; i < records; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = ReadU16(font, rec), encoding = ReadU16(font, rec + 2);
            if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))
            {
                long at = cmap + (long)ReadU32(font, rec + 4);
                if (at + 4 <= font.Length) map = (int)at;
            }
        }
        return map >= 0;
    }

    private static bool TryGlyphIndex(ReadOnlySpan<byte> font, int map, int codepoint, out int glyph)
    {
        glyph = 0;
        int format = ReadU16(font, map);
        if (format == 4)
        {
            if (map + 14 > font.Length) return false;
            int segments = ReadU16(font, map + 6) / 2;
            int ends = map + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
            if (ranges + segments * 2 > font.Length) return false;
            if (codepoint > 0xFFFF) return true;
            for (int s = 0; s < segments; s++)
            {
                if (codepoint > ReadU16(font, ends + s * 2)) continue;
                int start = ReadU16(font, starts + s * 2);
                if (codepoint < start) return true;
                int rangeOffset = ReadU16(font, ranges + s * 2);
                if (rangeOffset == 0)
                {
                    glyph = (codepoint + (short)ReadU16(font, deltas + s * 2)) & 0xFFFF;
                    return true;
                }
                // The rasteriser takes the glyph of the range as stored, without the delta.
                int at = ranges + s * 2 + rangeOffset + (codepoint - start) * 2;
                if (at + 2 > font.Length) return false;
                glyph = ReadU16(font, at);
                return true;
            }
            return true;
        }
        if (format == 12 || format == 13)
        {
            if (map + 16 > font.Length) return false;
            long groups = ReadU32(font, map + 12);
            if (map + 16 + groups * 12 > font.Length) return false;
            for (int g = 0; g < groups; g++)
            {
                int at = map + 16 + g * 12;
                long first = ReadU32(font, at), last = ReadU32(font, at + 4);
                if (codepoint < first || codepoint > last) continue;
                long id = ReadU32(font, at + 8);
                glyph = (int)Math.Min(int.MaxValue, format == 12 ? id + (codepoint - first) : id);
                return true;
            }
            return true;
        }
        return false; // a map format that plain desktop fonts do not use for Unicode
    }

    private static int ReadU16(ReadOnlySpan<byte> b, int at) => (b[at] << 8) | b[at + 1];
    private static uint ReadU32(ReadOnlySpan<byte> b, int at) => ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3];
}
