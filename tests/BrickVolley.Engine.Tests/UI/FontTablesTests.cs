/*
 * Checks how font tables are read, from vertical metrics to glyph boxes. Most tests run on tiny
 * fonts built in memory: FontWith writes only an hhea table, while FontWithGlyphs writes the seven
 * tables needed to go from a character to its outline box. Broken and cut files must be refused by
 * a false return, not an exception. Two further tests use fonts installed on the machine and are
 * skipped when none can be loaded; one of them compares the predicted bitmap heights with what the
 * rasteriser draws.
 */
using System.Buffers.Binary;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Rendering.Raylib;

namespace BrickVolley.Engine.Tests.UI;

public class FontTablesTests
{
    /// <summary>The smallest font file with a table directory and a 'hhea' table.</summary>
    private static byte[] FontWith(short ascender, short descender, bool collection = false)
    {
        // A collection puts a 16-byte header before the font: tag, version, font count and one
        // offset. Version and count stay zero here.
        int start = collection ? 16 : 0;
        // 12 bytes of font header, 16 for one directory record and 36 for hhea make 64 bytes, or
        // 80 in a collection.
        var b = new byte[start + 12 + 16 + 36];
        if (collection)
        {
            "ttcf"u8.CopyTo(b);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)start);
        }
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(start), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(start + 4), 1);
        "hhea"u8.CopyTo(b.AsSpan(start + 12));
        // Table offsets count from the start of the file, not of the font, so a collection's hhea
        // is recorded at 16 + 28 = 44.
        int table = start + 28;
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(start + 20), (uint)table);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(start + 24), 36);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(table + 4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(table + 6), descender);
        return b;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void VerticalMetricsComeFromTheHheaTable(bool collection)
    {
        Assert.True(FontTables.TryReadVerticalMetrics(FontWith(1901, -483, collection), out int asc, out int desc));
        Assert.Equal((1901, -483), (asc, desc));
    }

    // Glyph 0 is the "missing" glyph, 2 has no outlines.
    private static readonly GlyphBox[] Glyphs =
    {
        new(0, 0, 500, 700), new(-10, -200, 600, 800), default, new(50, 0, 450, 1500),
    };

    /// <summary>
    /// A font of <see cref="Glyphs"/> with a character map of the given format: 'A' and 'B' map by
    /// a delta to glyphs 1 and 2, a black star by the glyph array to 3, a white star to nothing.
    /// </summary>
    private static byte[] FontWithGlyphs(int mapFormat, bool longOffsets)
    {
        // Each outline takes 12 bytes and the empty glyph none, so the offsets written to loca are
        // 0, 12, 24, 24, 36.
        var glyf = new List<byte>();
        var loca = new List<byte>();
        void Offset(int at)
        {
            // The short form stores half the offset, 12 as 6, so outlines must start at even
            // positions.
            if (longOffsets) loca.AddRange(BigEndian((uint)at, 4));
            else loca.AddRange(BigEndian((uint)(at / 2), 2));
        }
        foreach (var g in Glyphs)
        {
            Offset(glyf.Count);
            // Adding no bytes makes the next offset equal this one, which is how loca marks a
            // glyph without outlines.
            if (g.IsEmpty) continue;
            glyf.AddRange(BigEndian(1, 2));
            // Negative values keep their two's complement form because BigEndian takes the low 16
            // bits: -10 becomes FF F6.
            foreach (int v in new[] { g.XMin, g.YMin, g.XMax, g.YMax }) glyf.AddRange(BigEndian((uint)(short)v, 2));
            glyf.AddRange(new byte[2]); // the outline itself is never read
        }
        // loca needs one entry more than there are glyphs, since a glyph ends where the next one
        // begins.
        Offset(glyf.Count);

        var head = new byte[54];
        // Byte 51 is the low half of the 16-bit field that tells a reader whether loca holds short
        // or long offsets.
        head[51] = (byte)(longOffsets ? 1 : 0);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)Glyphs.Length);

        var map = new List<byte>();
        if (mapFormat == 4)
        {
            // Three segments: the letters, the two stars, and the closing 0xFFFF segment that
            // format 4 requires.
            ushort[] ends = { 0x42, 0x2606, 0xFFFF }, starts = { 0x41, 0x2605, 0xFFFF };
            // The delta is added to the character modulo 65536: 0x41 + 1 - 0x41 = 1 for 'A', 2 for
            // 'B', and 0xFFFF + 1 wraps to glyph 0.
            short[] deltas = { 1 - 0x41, 0, 1 };
            // A range offset counts bytes from its own position. From the second entry, 4 bytes
            // skip that entry and the third one, landing on the glyph array.
            ushort[] ranges = { 0, 4, 0 }; // the star's glyph array right after the last range offset
            map.AddRange(BigEndian(4, 2)); map.AddRange(BigEndian(0, 2)); map.AddRange(BigEndian(0, 2));
            // The segment count is stored doubled, so 6 means three segments. The search hints
            // after it stay zero.
            map.AddRange(BigEndian(6, 2)); map.AddRange(new byte[6]);
            foreach (var e in ends) map.AddRange(BigEndian(e, 2));
            map.AddRange(new byte[2]);
            foreach (var st in starts) map.AddRange(BigEndian(st, 2));
            foreach (var d in deltas) map.AddRange(BigEndian((ushort)d, 2));
            foreach (var r in ranges) map.AddRange(BigEndian(r, 2));
            // The glyph array: 0x2605 takes the first entry, glyph 3, and 0x2606 the second, 0 for
            // missing.
            map.AddRange(BigEndian(3, 2)); map.AddRange(BigEndian(0, 2));
        }
        else
        {
            (uint First, uint Last, uint Glyph)[] groups = { (0x41, 0x42, 1), (0x2605, 0x2605, 3) };
            map.AddRange(BigEndian(12, 2)); map.AddRange(new byte[2]);
            map.AddRange(BigEndian((uint)(16 + groups.Length * 12), 4)); map.AddRange(new byte[4]);
            map.AddRange(BigEndian((uint)groups.Length, 4));
            foreach (var g in groups) { map.AddRange(BigEndian(g.First, 4)); map.AddRange(BigEndian(g.Last, 4)); map.AddRange(BigEndian(g.Glyph, 4)); }
        }
        var cmap = new List<byte>();
        // Version and record count take 4 bytes and two records take 8 each, so the map both
        // records point to starts at byte 20.
        cmap.AddRange(BigEndian(0, 2)); cmap.AddRange(BigEndian(2, 2));
        cmap.AddRange(BigEndian(1, 2)); cmap.AddRange(BigEndian(0, 2)); cmap.AddRange(BigEndian(20, 4)); // a Mac record: not Unicode
        cmap.AddRange(BigEndian(3, 2)); cmap.AddRange(BigEndian(mapFormat == 4 ? 1u : 10u, 2)); cmap.AddRange(BigEndian(20, 4));
        cmap.AddRange(map);

        // The line metrics and advances every face has (the boxes are found through the face's own map).
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 1600);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -400);
        // A single advance is stored, which the later glyphs share.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 1);
        var hmtx = new byte[4];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx, 500);
        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap.ToArray()), ("glyf", glyf.ToArray()), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca.ToArray()), ("maxp", maxp) };
        var file = new List<byte>();
        file.AddRange(BigEndian(0x00010000, 4)); file.AddRange(BigEndian((uint)tables.Length, 2)); file.AddRange(new byte[6]);
        // Table data starts after the header and seven 16-byte records, at byte 124.
        int at = 12 + tables.Length * 16;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag)); file.AddRange(new byte[4]);
            file.AddRange(BigEndian((uint)at, 4)); file.AddRange(BigEndian((uint)data.Length, 4));
            // Offsets advance by the padded length, 6 bytes counting as 8, while the directory
            // keeps the true length. The padding written in the next loop must match, or later
            // offsets point at the wrong bytes.
            at += (data.Length + 3) / 4 * 4;
        }
        foreach (var (_, data) in tables) { file.AddRange(data); file.AddRange(new byte[(4 - data.Length % 4) % 4]); }
        return file.ToArray();
    }

    private static byte[] BigEndian(uint value, int bytes)
    {
        var b = new byte[bytes];
        // Writes the highest kept byte first and drops the bits above: 0x2605 in two bytes gives
        // 26 05.
        for (int i = 0; i < bytes; i++) b[i] = (byte)(value >> (8 * (bytes - 1 - i)));
        return b;
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(4, true)]
    [InlineData(12, false)]
    [InlineData(12, true)]
    public void GlyphBoxesFollowTheCharacterMapToTheOutlines(int mapFormat, bool longOffsets)
    {
        int[] codepoints = { 'A', 'B', 0x2605, 0x2606, 'Z' };
        var boxes = new GlyphBox[codepoints.Length];
        Assert.True(FontTables.TryReadGlyphBoxes(FontWithGlyphs(mapFormat, longOffsets), codepoints, boxes));
        // 'B' is mapped to a glyph without outlines and gets an empty box, whereas the unmapped
        // white star and 'Z' get the box of glyph 0.
        Assert.Equal(new[] { Glyphs[1], Glyphs[2], Glyphs[3], Glyphs[0], Glyphs[0] }, boxes);
    }

    [Theory]
    [InlineData(700, 0, 7)]        // whole pixels at a scale of 0.01
    [InlineData(701, 0, 8)]        // a part of a pixel above counts whole
    [InlineData(650, -150, 9)]     // a part above and below
    public void BitmapHeightsRoundOutwards(int yMax, int yMin, int pixels)
    {
        // The top is rounded up and the bottom down before subtracting: 6.5 becomes 7, -1.5
        // becomes -2, and 7 + 2 = 9.
        Assert.Equal(pixels, new GlyphBox(0, yMin, 100, yMax).BitmapHeight(0.01f));
    }

    public static IEnumerable<object[]> BrokenFiles()
    {
        yield return new object[] { Array.Empty<byte>() };
        yield return new object[] { FontWith(1901, -483)[..30] };                       // cut inside the table directory
        // hhea starts at byte 28 and its ascender fills bytes 32 and 33, so 33 bytes keep just the
        // first half of it.
        yield return new object[] { FontWith(1901, -483)[..33] };                       // cut before the ascender ends
        yield return new object[] { FontWith(0, 0) };                                   // no height
        yield return new object[] { Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() };
        var ttc = FontWith(1, -1, collection: true);
        // So close to the largest int that adding 16 already overflows, which a bounds check done
        // in int would miss.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 0x7FFFFFF0);               // font offset past the end
        yield return new object[] { ttc };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFontFilesGiveNoMetricsAndNoException(byte[] data)
    {
        Assert.False(FontTables.TryReadVerticalMetrics(data, out _, out _));
        Assert.False(FontTables.TryReadGlyphBoxes(data, RaylibFonts.Codepoints, new GlyphBox[RaylibFonts.Codepoints.Length]));
    }

    /// <summary>
    /// Returns the regular face first and the bold one second. Skip.If ends the test by throwing,
    /// so callers must be skippable tests and receive no null faces.
    /// </summary>
    private static RaylibFonts.Face[] FacesOrSkip()
    {
        var faces = new[] { RaylibFonts.LoadFace(false), RaylibFonts.LoadFace(true) };
        Skip.If(faces[0] == null || faces[1] == null, "no TrueType font on this machine");
        return faces!;
    }

    [SkippableFact]
    public void GlyphBoxesGiveTheBitmapHeightsTheRasteriserDraws()
    {
        var faces = FacesOrSkip();
        Skip.If(faces.Any(f => f.Boxes == null), "the font keeps no TrueType outlines");
        // Sizes run in parallel, so mismatches are gathered in a thread-safe queue and asserted
        // once at the end, with up to 20 shown.
        var wrong = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(6, 201, px =>
        {
            foreach (var face in faces)
            {
                var drawn = RaylibFonts.Rasterise(face, px, pack: false)!;
                // The scale uses the size actually rasterised, which may be larger than the one
                // asked for.
                float scale = drawn.RasterPixels / (float)face.LineUnits;
                for (int i = 0; i < RaylibFonts.Codepoints.Length; i++)
                {
                    if (RaylibFonts.Codepoints[i] == ' ') continue; // drawn as an empty line-high box
                    int predicted = face.Boxes![i].BitmapHeight(scale);
                    if (predicted != (int)drawn.Recs[i].Height)
                        wrong.Enqueue($"{(face.Bold ? "bold" : "regular")} {drawn.RasterPixels} px U+{RaylibFonts.Codepoints[i]:X4}: {predicted} predicted, {drawn.Recs[i].Height} drawn");
                }
                // The size chosen leaves no glyph taller than its line.
                if (drawn.Recs.Max(r => r.Height) > drawn.RasterPixels) wrong.Enqueue($"{px} px: a glyph is taller than {drawn.RasterPixels} px");
                if (drawn.RasterPixels < px) wrong.Enqueue($"{px} px rasterised smaller, at {drawn.RasterPixels} px");
            }
        });
        Assert.True(wrong.IsEmpty, string.Join("\n", wrong.Take(20)));
    }

    [SkippableFact]
    public void ACutFontFileGivesTheWholeFilesBoxesOrNone()
    {
        var data = FacesOrSkip()[0].Data;
        var whole = new GlyphBox[RaylibFonts.Codepoints.Length];
        Assert.True(FontTables.TryReadGlyphBoxes(data, RaylibFonts.Codepoints, whole));
        var boxes = new GlyphBox[whole.Length];
        int refused = 0;
        // A step of 997 bytes samples cuts throughout the file without trying each length.
        for (int cut = 0; cut < data.Length; cut += 997)
        {
            // A cut may spare the data the reader needs. Success is then allowed, but only with
            // the same boxes as the whole file.
            if (FontTables.TryReadGlyphBoxes(data[..cut], RaylibFonts.Codepoints, boxes)) Assert.Equal(whole, boxes);
            else refused++;
        }
        Assert.True(refused > 0);
    }
}
