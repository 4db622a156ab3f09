/*
 * Builds tiny TrueType files in memory, byte by byte, and checks what TrueTypeFont and FontMetrics
 * read from them. Format4 and Format12 make a character map, Cmap wraps it, Tables adds the
 * metrics tables, and File lays them out behind a table directory. The broken cases damage such
 * files at fixed byte offsets, so those offsets must follow any change to the builders. Font files
 * are big-endian throughout.
 */
using System.Buffers.Binary;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.Tests.UI;

public class FontFileTests
{
    // The small face every case builds on: line box 1600 - (-400) = 2000 units, six glyphs, four
    // advances (glyphs 4 and 5 repeat the last one).
    private const short Ascender = 1600, Descender = -400;
    /// <summary>
    /// Advance widths of glyphs 0 to 3 in font units. Glyph 0 is the missing glyph, so 500 is the
    /// width for unmapped characters.
    /// </summary>
    private static readonly ushort[] Advances = { 500, 600, 700, 800 };

    /// <summary>
    /// Takes ints so that negative deltas can be passed; the cast keeps the low 16 bits. 1 - 'A' =
    /// -64 is stored as 65472, and 65 + 65472 wraps round to glyph 1.
    /// </summary>
    private static byte[] U16s(params int[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i * 2), (ushort)values[i]);
        return b;
    }

    private static byte[] U32s(params uint[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    /// <summary>"A" to "C" by a delta, "x" and "y" through the glyph array ("y" to the missing glyph).</summary>
    private static byte[] Format4()
    {
        // Three segments. The last one, 0xFFFF with delta 1, wraps to glyph 0 and closes the
        // table, as the format demands.
        int[] ends = { 'C', 'y', 0xFFFF }, starts = { 'A', 'x', 0xFFFF }, deltas = { 1 - 'A', 0, 1 };
        int[] ranges = { 0, 4, 0 }; // from the second offset's own place to the glyph array: two entries on
        // The order is fixed by the format: ends, a padding word, starts, deltas, range offsets,
        // then the glyph array with 5 for "x" and 0 for "y".
        var body = U16s(ends).Concat(U16s(0)).Concat(U16s(starts)).Concat(U16s(deltas)).Concat(U16s(ranges)).Concat(U16s(5, 0)).ToArray();
        // The length counts the 14 header bytes and the 30 of the body, 44 in all. The segment
        // count is stored doubled, and 4, 1, 2 are the binary search values for three segments.
        return U16s(4, 14 + body.Length, 0, ends.Length * 2, 4, 1, 2).Concat(body).ToArray();
    }

    /// <summary>The same characters as groups, plus one beyond the basic plane.</summary>
    private static byte[] Format12() =>
        U16s(12, 0).Concat(U32s(16 + 3 * 12, 0, 3, 'A', 'C', 1, 'x', 'x', 5, 0x1F600, 0x1F600, 4)).ToArray();

    /// <summary>
    /// Eight bytes of header and ids plus the four of the offset itself put the subtable at byte
    /// 12.
    /// </summary>
    private static byte[] Cmap(byte[] subtable, int platform = 3, int encoding = 1) =>
        U16s(0, 1, platform, encoding).Concat(U32s(12)).Concat(subtable).ToArray();

    private static Dictionary<string, byte[]> Tables(byte[] cmap, short ascender = Ascender, short descender = Descender)
    {
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descender);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)Advances.Length);
        // Four pairs of advance and side bearing, then bare bearings for the two glyphs that have
        // no advance of their own.
        var hmtx = Advances.SelectMany(a => U16s(a, 0)).Concat(U16s(0, 0)).ToArray();
        return new Dictionary<string, byte[]>
        {
            ["cmap"] = cmap, ["hhea"] = hhea, ["hmtx"] = hmtx, ["maxp"] = U32s(0x00005000).Concat(U16s(6)).ToArray(),
        };
    }

    private static byte[] File(Dictionary<string, byte[]> tables, bool collection = false)
    {
        int start = collection ? 16 : 0;
        // Where the table bodies begin: 12 + 4 * 16 = 76 for four tables, or 92 behind the 16-byte
        // collection header. Offsets count from the start of the whole file in both cases.
        int at = start + 12 + tables.Count * 16;
        var directory = new List<byte>();
        var bodies = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            directory.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            // The checksum is left at 0. The length is that of the data alone; the padding to four
            // bytes comes afterwards.
            directory.AddRange(U32s(0, (uint)(at + bodies.Count), (uint)data.Length));
            bodies.AddRange(data);
            while (bodies.Count % 4 != 0) bodies.Add(0);
        }
        var head = collection ? "ttcf"u8.ToArray().Concat(U32s(0x00010000, 1, (uint)start)).ToArray() : Array.Empty<byte>();
        return head.Concat(U32s(0x00010000)).Concat(U16s(tables.Count, 0, 0, 0)).Concat(directory).Concat(bodies).ToArray();
    }

    /// <summary>
    /// All four files map the characters tested below to the same glyphs, so one set of
    /// expectations fits them.
    /// </summary>
    public static IEnumerable<object[]> Faces()
    {
        yield return new object[] { "format 4", File(Tables(Cmap(Format4()))) };
        yield return new object[] { "format 4 in a collection", File(Tables(Cmap(Format4())), collection: true) };
        yield return new object[] { "format 12", File(Tables(Cmap(Format12(), 3, 10))) };
        yield return new object[] { "format 12 of the Unicode platform", File(Tables(Cmap(Format12(), 0, 4))) };
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void AdvancesAndAscentComeFromTheFile(string kind, byte[] file)
    {
        var face = TrueTypeFont.Read(file);
        Assert.True(face != null, kind);
        Assert.Equal((1600, -400), (face.Ascender, face.Descender));
        Assert.Equal(0.8f, face.AscentRatio, 5);
        // "@" sits just before "A" and "Z" lies in the gap between the segments; both must give
        // glyph 0.
        Assert.Equal(new[] { 1, 2, 3, 5, 0, 0 }, "ABCxZ@".Select(c => face.GlyphIndex(c)).ToArray());
        Assert.Equal(600 / 2000f, face.Advance('A'), 5);
        Assert.Equal(800 / 2000f, face.Advance('C'), 5);
        Assert.Equal(800 / 2000f, face.Advance('x'), 5); // past the advances: the last one holds
        Assert.Equal(500 / 2000f, face.Advance('Z'), 5); // missing: the missing-glyph box
    }

    [Fact]
    public void GlyphsThroughTheArrayAndBeyondTheBasicPlane()
    {
        var basic = TrueTypeFont.Read(File(Tables(Cmap(Format4()))))!;
        Assert.Equal(0, basic.GlyphIndex('y')); // the array says 0: missing, whatever the delta
        Assert.Equal(0, basic.GlyphIndex(0x1F600));
        var full = TrueTypeFont.Read(File(Tables(Cmap(Format12(), 3, 10))))!;
        Assert.Equal(4, full.GlyphIndex(0x1F600));
        // The second group ends at "x", so here "y" is missing because no group holds it.
        Assert.Equal(0, full.GlyphIndex('y'));
    }

    [Fact]
    public void LayoutMetricsScaleTheLineBoxToTheTextSizeAndShowMissingCharactersAsTheQuestionMark()
    {
        var face = TrueTypeFont.Read(File(Tables(Cmap(Format12(), 3, 10))));
        // The same face is given twice, so the flag passed to Advance and Ascent makes no
        // difference to the values here.
        var metrics = new FontMetrics(face, face);
        Assert.Equal(0.3f * FontMetrics.LineBoxPerSize, metrics.Advance('A', false), 5);
        Assert.Equal(0.4f * FontMetrics.LineBoxPerSize, metrics.Advance('x', true), 5);
        Assert.Equal(0.4f * FontMetrics.LineBoxPerSize, metrics.Advance(0x1F600, true), 5); // beyond the table kept in memory
        // This font has no question mark either, so both sides come down to the missing glyph's
        // width.
        Assert.Equal(metrics.Advance('?', false), metrics.Advance('Z', false));
        Assert.Equal(0.8f * FontMetrics.LineBoxPerSize, metrics.Ascent(false), 5);

        var none = new FontMetrics(null, null);
        // Without a face the fallback advance is used as it is, while the ascent ratio is still
        // scaled by the line box.
        Assert.Equal(FontMetrics.FallbackAdvance, none.Advance('W', true));
        Assert.Equal(FontMetrics.FallbackAscentRatio * FontMetrics.LineBoxPerSize, none.Ascent(true), 5);
    }

    public static IEnumerable<object[]> BrokenFiles()
    {
        var good = File(Tables(Cmap(Format4())));
        yield return new object[] { "empty", Array.Empty<byte>() };
        // The directory starts at byte 12 with 16 bytes per entry, so 30 bytes end two bytes into
        // the second entry.
        yield return new object[] { "cut in the directory", good[..30] };
        yield return new object[] { "cut in the tables", good[..(good.Length - 20)] };
        // Ascender and descender of 0 give a line box of 0, which advances could not be divided
        // by.
        yield return new object[] { "no height", File(Tables(Cmap(Format4()), 0, 0)) };
        var noCmap = Tables(Cmap(Format4()));
        noCmap.Remove("cmap");
        yield return new object[] { "no character map", File(noCmap) };
        yield return new object[] { "a character map of another platform", File(Tables(Cmap(Format4(), 1, 0))) };
        var unsorted = Format12();
        BinaryPrimitives.WriteUInt32BigEndian(unsorted.AsSpan(16 + 12), 'B'); // the second group starts inside the first
        yield return new object[] { "overlapping groups", File(Tables(Cmap(unsorted, 3, 10))) };
        var huge = Format12();
        // Byte 12 holds the group count. At 12 bytes a group, this count gives a size beyond the
        // 32-bit range.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(12), 0x7FFFFFFF);
        yield return new object[] { "more groups than bytes", File(Tables(Cmap(huge, 3, 10))) };
        // Multiplying by 37 and keeping the low byte gives the same noise on each run, so a
        // failure can be repeated.
        yield return new object[] { "noise", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() };
        var ttc = File(Tables(Cmap(Format4())), collection: true);
        // Byte 12 of the collection header is the face's offset. It is so near the largest int
        // that adding 16 would overflow.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 0x7FFFFFF0);
        yield return new object[] { "collection pointing past the end", ttc };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFontFilesGiveNoFaceAndNoException(string kind, byte[] data)
    {
        // Read must return null; an exception thrown by it would fail the test as well.
        Assert.True(TrueTypeFont.Read(data) == null, kind);
    }
}
