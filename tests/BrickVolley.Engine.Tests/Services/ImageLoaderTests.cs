// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Buffers.Binary;
using System.IO.Compression;
using BrickVolley.Engine.Services;

namespace BrickVolley.Engine.Tests.Services;

/// <summary>
/// Checks that ImageLoader turns PNG and JPEG data into RGBA sprites, and that bad input gives null
/// and a warning. PNG files are built in memory by Png, Chunk and Crc32, so the expected pixels are
/// known exactly; the JPEG is a fixed picture compared with a tolerance. File tests write these
/// bytes to a temp folder and also cover reuse between loaders and the pixel limit.
/// </summary>
public class ImageLoaderTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LogCapture log = new();
    private readonly ImageLoader loader = new();

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    /// <summary>A minimal PNG encoder: one IDAT, no filtering. colorType 6 = RGBA, 2 = RGB.</summary>
    private static byte[] Png(int width, int height, int colorType, Func<int, int, byte[]> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG puts a filter byte in front of every row, so a 4 pixel RGBA row takes 17 bytes.
            raw.WriteByte(0); // filter: none
            for (int x = 0; x < width; x++) raw.Write(pixel(x, y));
        }
        var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, since that writes its last block
        // and checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        // Width and height take 8 bytes, then come the bit depth and colour type. The last three
        // stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)colorType;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data; both are big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32([.. typeBytes, .. data]));
        s.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit: it starts from all ones, shifts right,
    /// and is inverted at the end. A wrong value could make a decoder reject the good pictures.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    // Every pixel different, so a swapped channel, a flipped row order or an off-by-one shows.
    private static byte[] Rgba(int x, int y) => [(byte)(10 + x * 40), (byte)(20 + y * 50), (byte)(x * 7 + y * 3), (byte)(255 - x - 10 * y)];

    [Fact]
    public void RgbaPngDecodesToTheSamePixelsRowsFromTheTop()
    {
        var sprite = loader.Load(Png(4, 3, 6, Rgba), "tile");

        Assert.NotNull(sprite);
        Assert.Equal(("tile", 4, 3), (sprite.Name, sprite.Width, sprite.Height));
        // Built row by row from the top, the order in which Pixels must hold its four bytes per
        // pixel.
        var expected = new List<byte>();
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++) expected.AddRange(Rgba(x, y));
        Assert.Equal(expected.ToArray(), sprite.Pixels);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void RgbPngGainsAnOpaqueAlphaChannel()
    {
        var sprite = loader.Load(Png(2, 2, 2, (x, y) => [(byte)(x * 100), (byte)(y * 100), 9]), "rgb");

        // The 12 colour bytes become 16: pixel (1, 0) goes in as 100, 0, 9 and comes out as 100,
        // 0, 9, 255.
        Assert.Equal(new byte[] { 0, 0, 9, 255, 100, 0, 9, 255, 0, 100, 9, 255, 100, 100, 9, 255 }, sprite.Pixels);
    }

    [Fact]
    public void FileLoadKeepsTheSourcePathAndNamesTheSpriteAfterTheFile()
    {
        var path = temp.File("coin.png");
        File.WriteAllBytes(path, Png(4, 3, 6, Rgba));

        var sprite = loader.LoadFile(path);

        Assert.Equal(("coin", path), (sprite.Name, sprite.SourcePath));
        Assert.Equal(4 * 3 * 4, sprite.Pixels.Length);
    }

    [Fact]
    public void AFileIsReadOnceForEveryLoaderUntilItChanges_ItsPixelsCanBeLetGoAndMadeAgain()
    {
        var path = temp.File("skin.png");
        File.WriteAllBytes(path, Png(2, 1, 6, (x, _) => [200, 0, (byte)x, 255]));
        var first = loader.LoadFile(path);
        // A separate loader, so whatever is remembered about the file must not depend on the first
        // instance.
        var second = new ImageLoader().LoadFile(path);
        byte[] original = { 200, 0, 0, 255, 200, 0, 1, 255 };
        Assert.Equal(original, first.Pixels);
        Assert.Equal(original, second.Pixels);
        // Once on the card the pixels go; asked for again, the same ones come back.
        Assert.True(first.ReleasePixels());
        // Reading Pixels after the release brings them back, so callers need not know whether they
        // were let go.
        Assert.Equal(original, first.Pixels);

        // Rewritten with other pixels of the same size: read again, never the old ones.
        var stamp = File.GetLastWriteTimeUtc(path);
        File.WriteAllBytes(path, Png(2, 1, 6, (x, _) => [0, 200, (byte)x, 255]));
        // The rewrite could fall within the same clock step as the first write, so the time is
        // moved on by a second to make the change visible.
        File.SetLastWriteTimeUtc(path, stamp.AddSeconds(1));
        Assert.Equal(new byte[] { 0, 200, 0, 255, 0, 200, 1, 255 }, new ImageLoader().LoadFile(path).Pixels);

        // A loader with a lower limit refuses it whoever decoded it before.
        Assert.Null(new ImageLoader { MaxPixels = 1 }.LoadFile(path));
        Assert.Contains(log.Lines, l => l.Text.Contains("refused"));
    }

    // 16 x 8 baseline JPEG: left half (230, 20, 20), right half (20, 20, 230), made with cjpeg -quality 95.
    private const string RedBlueJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/" +
        "2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADASIAAhEBAxEB/8QA" +
        "FQABAQAAAAAAAAAAAAAAAAAAAAj/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFAEBAAAAAAAAAAAAAAAAAAAACP/EABkRAAIDAQAAAAAAAAAAAAAAAAAIRYTE" +
        "Rv/aAAwDAQACEQMRAD8AktMYEYgPSU9QsHdgLWY//9k=";

    [Fact]
    public void JpegDecodesToOpaqueRgbaCloseToItsColours()
    {
        var sprite = loader.Load(Convert.FromBase64String(RedBlueJpeg), "photo");

        Assert.Equal((16, 8), (sprite.Width, sprite.Height));
        // Four bytes per pixel and 16 pixels per row: Pixel(1, 4) starts at byte (4 * 16 + 1) * 4
        // = 260.
        byte[] Pixel(int x, int y) => sprite.Pixels.AsSpan((y * 16 + x) * 4, 4).ToArray();
        void Near(byte[] expected, byte[] actual)
        {
            // JPEG is lossy, so each channel may be off by 30, clamped to the byte range: 230
            // accepts 200 to 255, and 20 accepts 0 to 50.
            for (int c = 0; c < 4; c++) Assert.InRange(actual[c], Math.Max(0, expected[c] - 30), Math.Min(255, expected[c] + 30));
        }
        // Both samples lie well away from the colour edge in the middle, where compression can
        // blend the halves.
        Near([230, 20, 20, 255], Pixel(1, 4));
        Near([20, 20, 230, 255], Pixel(14, 4));
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var good = Png(4, 3, 6, Rgba);
        var noise = new byte[300];
        // The fixed seed gives the same noise in each run.
        new System.Random(3).NextBytes(noise);
        var huge = Png(1, 1, 6, (_, _) => [1, 2, 3, 4]);
        // The width sits at byte 16, after the 8 byte signature, the 4 byte length and the 4 byte
        // type. The chunk checksum is not updated, yet the expected reason is the claimed size, so
        // the size must be judged before decoding.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000); // IHDR width
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000); // IHDR height
        var jpeg = Convert.FromBase64String(RedBlueJpeg);
        // The reason shows how far the loader got. The first 30 bytes of a PNG already include the
        // whole IHDR data, so that case fails in decoding and not for lack of a size. The two JPEG
        // cuts differ likewise: the shorter has no size to read, the longer does.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "is empty" },
            { "random bytes", noise, "neither PNG nor JPEG" },
            { "text", "<html>not found</html>"u8.ToArray(), "neither PNG nor JPEG" },
            { "truncated PNG", good[..(good.Length - 30)], "could not be decoded" },
            { "PNG signature only", good[..30], "could not be decoded" },
            { "PNG claiming 100000x100000", huge, "claims 100000x100000" },
            { "truncated JPEG", jpeg[..100], "no readable picture size" },
            { "JPEG cut inside its frame header", jpeg[..170], "could not be decoded" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenPictureGivesNullAndOneLogLine(string what, byte[] data, string reason)
    {
        Assert.Null(loader.Load(data, what));
        // Exactly one warning is allowed, so a failure reported at two levels of the loader would
        // show.
        var line = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains(reason, line);
    }

    [Fact]
    public void MissingFileGivesNullAndALogLine()
    {
        Assert.Null(loader.LoadFile(temp.File("absent.png")));
        // The warnings are counted before the null load below, so that call is checked only for
        // its result.
        Assert.Contains("absent.png", Assert.Single(log.At(LogLevel.Warning)));
        Assert.Null(loader.Load(null, "null bytes"));
    }
}
