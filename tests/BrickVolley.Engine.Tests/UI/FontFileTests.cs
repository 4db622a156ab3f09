using System.Buffers.Binary;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.Tests.UI;

public class FontFileTests
{
    /// <summary>The smallest font file with a table directory and a 'hhea' table.</summary>
    private static byte[] FontWith(short ascender, short descender, bool collection = false)
    {
        int start = collection ? 16 : 0;
        var b = new byte[start + 12 + 16 + 36];
        if (collection)
        {
            "ttcf"u8.CopyTo(b);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)start);
        }
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(start), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(start + 4), 1);
        "hhea"u8.CopyTo(b.AsSpan(start + 12));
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
        Assert.True(FontLocator.TryReadVerticalMetrics(FontWith(1901, -483, collection), out int asc, out int desc));
        Assert.Equal((1901, -483), (asc, desc));
    }

    public static IEnumerable<object[]> BrokenFiles()
    {
        yield return new object[] { Array.Empty<byte>() };
        yield return new object[] { FontWith(1901, -483)[..30] };                       // cut inside the table directory
        yield return new object[] { FontWith(1901, -483)[..33] };                       // cut before the ascender ends
        yield return new object[] { FontWith(0, 0) };                                   // no height
        yield return new object[] { Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() };
        var ttc = FontWith(1, -1, collection: true);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 0x7FFFFFF0);               // font offset past the end
        yield return new object[] { ttc };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFontFilesGiveNoMetricsAndNoException(byte[] data)
    {
        Assert.False(FontLocator.TryReadVerticalMetrics(data, out _, out _));
    }
}
