namespace BrickVolley.Engine.Rendering;

/// <summary>
/// The horizontal and vertical metrics of one TrueType or OpenType face, read from the file itself
/// (cmap for the glyph of a character, hmtx for its advance, hhea for the ascender, descender and
/// the number of advances). Only what text layout needs; no outlines. Immutable once read, so one
/// instance serves every thread.
/// </summary>
public sealed class TrueTypeFont
{
    // cmap segments (format 4) or groups (format 12), sorted by their last character.
    private readonly uint[] segEnd;
    private readonly uint[] segStart;
    private readonly int[] segDelta;     // format 4: idDelta; format 12: start glyph - start character
    private readonly int[] segRangeAt;   // format 4: where idRangeOffset points into the file, or -1
    private readonly byte[] data;
    private readonly ushort[] advances;  // per glyph up to numberOfHMetrics
    private readonly int unitsPerLineBox;
    private readonly bool wide;          // the map is format 12

    /// <summary>Hhea ascender in font units.</summary>
    public int Ascender { get; }
    /// <summary>Hhea descender in font units (negative below the baseline).</summary>
    public int Descender { get; }
    /// <summary>Number of glyphs the face has.</summary>
    public int GlyphCount { get; }

    /// <summary>Ascender as a fraction of the line box (ascender minus descender).</summary>
    public float AscentRatio => Ascender / (float)unitsPerLineBox;

    private TrueTypeFont(byte[] data, int ascender, int descender, ushort[] advances, int glyphCount,
        uint[] segStart, uint[] segEnd, int[] segDelta, int[] segRangeAt, bool wide)
    {
        this.wide = wide;
        this.data = data;
        Ascender = ascender;
        Descender = descender;
        unitsPerLineBox = ascender - descender;
        this.advances = advances;
        GlyphCount = glyphCount;
        this.segStart = segStart;
        this.segEnd = segEnd;
        this.segDelta = segDelta;
        this.segRangeAt = segRangeAt;
    }

    /// <summary>Reads a face from a file, or returns null when it cannot be read as one.</summary>
    public static TrueTypeFont? Load(string path)
    {
        try { return Read(FontFiles.Read(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Reads the first face of a font file or collection; null when a table it needs is missing,
    /// cut short or inconsistent.
    /// </summary>
    public static TrueTypeFont? Read(byte[] font)
    {
        if (!TryFindTable(font, "hhea", out int hhea, out int hheaLength) || hheaLength < 36) return null;
        if (!TryFindTable(font, "hmtx", out int hmtx, out int hmtxLength)) return null;
        if (!TryFindTable(font, "cmap", out int cmap, out int cmapLength) || cmapLength < 4) return null;
        int glyphCount = 0xFFFF;
        if (TryFindTable(font, "maxp", out int maxp, out int maxpLength) && maxpLength >= 6) glyphCount = U16(font, maxp + 4);

        int ascender = (short)U16(font, hhea + 4);
        int descender = (short)U16(font, hhea + 6);
        if (ascender <= 0 || ascender - descender <= 0) return null;
        int metricCount = U16(font, hhea + 34);
        if (metricCount == 0 || metricCount * 4 > hmtxLength) return null;
        var advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++) advances[i] = (ushort)U16(font, hmtx + i * 4);

        if (!ReadCharacterMap(font, cmap, cmapLength, out var start, out var end, out var delta, out var rangeAt, out bool wide)) return null;
        return new TrueTypeFont(font, ascender, descender, advances, glyphCount, start, end, delta, rangeAt, wide);
    }

    /// <summary>Offset and length of a table of the first face; false when the file has no such table.</summary>
    public static bool TryFindTable(ReadOnlySpan<byte> font, string tag, out int offset, out int length)
    {
        offset = length = 0;
        int face = 0;
        if (font.Length >= 4 && font[0] == 't' && font[1] == 't' && font[2] == 'c' && font[3] == 'f')
        {
            if (font.Length < 16) return false;
            uint first = U32(font, 12);
            if (first > int.MaxValue) return false;
            face = (int)first;
        }
        if (face + 12 > font.Length) return false;
        int tables = U16(font, face + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = face + 12 + i * 16;
            if (rec + 16 > font.Length) return false;
            if (font[rec] != tag[0] || font[rec + 1] != tag[1] || font[rec + 2] != tag[2] || font[rec + 3] != tag[3]) continue;
            uint at = U32(font, rec + 8), len = U32(font, rec + 12);
            if (at > (uint)font.Length || len > (uint)font.Length - at) return false;
            offset = (int)at;
            length = (int)len;
            return true;
        }
        return false;
    }

    /// <summary>The glyph a character maps to; 0 (the missing-glyph box) when the face lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        uint c = (uint)codepoint;
        int lo = 0, hi = segEnd.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (segEnd[mid] < c) lo = mid + 1; else hi = mid;
        }
        if (segEnd.Length == 0 || segEnd[lo] < c || segStart[lo] > c) return 0;
        int glyph;
        if (segRangeAt[lo] < 0)
        {
            long g = (long)c + segDelta[lo];
            glyph = wide ? (int)Math.Clamp(g, 0, int.MaxValue) : (int)(g & 0xFFFF);
        }
        else
        {
            int at = segRangeAt[lo] + 2 * (int)(c - segStart[lo]);
            if (at + 2 > data.Length) return 0;
            glyph = U16(data, at);
            if (glyph != 0) glyph = (glyph + segDelta[lo]) & 0xFFFF;
        }
        return glyph < GlyphCount ? glyph : 0;
    }

    /// <summary>Whether the face has a glyph of its own for the character.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a glyph as a fraction of the line box (ascender minus descender).</summary>
    public float GlyphAdvance(int glyph)
    {
        int i = glyph < advances.Length ? glyph : advances.Length - 1;
        return advances[i] / (float)unitsPerLineBox;
    }

    /// <summary>Advance of a character as a fraction of the line box.</summary>
    public float Advance(int codepoint) => GlyphAdvance(GlyphIndex(codepoint));

    private static bool ReadCharacterMap(byte[] font, int cmap, int cmapLength, out uint[] start, out uint[] end, out int[] delta, out int[] rangeAt, out bool wide)
    {
        wide = false;
        start = end = Array.Empty<uint>();
        delta = rangeAt = Array.Empty<int>();
        int count = U16(font, cmap + 2);
        if (4 + count * 8 > cmapLength) return false;
        // A full-range Unicode map beats a basic-plane one; anything else is not Unicode.
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            uint at = U32(font, rec + 4);
            if (at + 4 > (uint)cmapLength) continue;
            int sub = cmap + (int)at;
            int format = U16(font, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            int rank = format == 12 ? 2 : 1;
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) return false;
        int limit = cmap + cmapLength;
        if (bestRank == 2)
        {
            wide = true;
            if (best + 16 > limit) return false;
            uint groups = U32(font, best + 12);
            if (groups > (uint)(limit - best - 16) / 12) return false;
            start = new uint[groups]; end = new uint[groups]; delta = new int[groups]; rangeAt = new int[groups];
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + g * 12;
                start[g] = U32(font, at);
                end[g] = U32(font, at + 4);
                delta[g] = (int)(U32(font, at + 8) - start[g]);
                rangeAt[g] = -1;
            }
            return Sorted(start, end);
        }
        if (best + 14 > limit) return false;
        int segments = U16(font, best + 6) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        if (ranges + segments * 2 > limit) return false;
        start = new uint[segments]; end = new uint[segments]; delta = new int[segments]; rangeAt = new int[segments];
        for (int s = 0; s < segments; s++)
        {
            end[s] = (uint)U16(font, ends + s * 2);
            start[s] = (uint)U16(font, starts + s * 2);
            delta[s] = (short)U16(font, deltas + s * 2);
            int range = U16(font, ranges + s * 2);
            // The offset counts from the place where it is stored itself.
            rangeAt[s] = range == 0 ? -1 : ranges + s * 2 + range;
        }
        return Sorted(start, end);
    }

    private static bool Sorted(uint[] start, uint[] end)
    {
        for (int i = 0; i < end.Length; i++)
        {
            if (start[i] > end[i]) return false;
            if (i > 0 && end[i - 1] >= start[i]) return false;
        }
        return true;
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => at < 0 || at + 2 > b.Length ? 0 : (b[at] << 8) | b[at + 1];
    private static uint U32(ReadOnlySpan<byte> b, int at) =>
        at < 0 || at + 4 > b.Length ? 0 : ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3];
}
