/*
 * Renders samples into an in-memory RGB buffer and saves it as a PNG built by hand. Write paints
 * in layers, background, guide lines, then data, and later pixels replace earlier ones, so that
 * order matters. Each pixel column summarises its own slice of the clip, whatever the clip's
 * length. EncodePng then compresses the rows and wraps them in chunks, each closed by a checksum
 * from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace SoundSynth.Output;

/// <summary>
/// Draws a clip as a PNG, so the result can be checked by eye without listening: the waveform on top,
/// and below it the level in dB (-60 to 0, a line every 12 dB), where decays and tails are readable.
/// </summary>
internal static class Preview
{
    private const int Width = 1000;
    private const int PanelHeight = 160;

    public static void Write(string path, double[] samples)
    {
        int height = 2 * PanelHeight + 4;
        var pixels = new byte[Width * height * 3];
        // Pixels outside the image are dropped, so callers need no bounds checks. Three bytes per
        // pixel, row by row: x = 2, y = 1 starts at byte 3006.
        void Set(int x, int y, byte r, byte g, byte b)
        {
            if (x < 0 || x >= Width || y < 0 || y >= height) return;
            int i = 3 * (y * Width + x);
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b;
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < Width; x++) Set(x, y, 250, 250, 250);

        int mid = PanelHeight / 2;
        int levelTop = PanelHeight + 4;
        for (int x = 0; x < Width; x++)
        {
            Set(x, mid, 200, 200, 200);
            for (int db = 0; db <= 60; db += 12) Set(x, levelTop + db * (PanelHeight - 1) / 60, 215, 215, 215);
            Set(x, PanelHeight + 1, 120, 120, 120);
        }

        for (int x = 0; x < Width; x++)
        {
            // The long product keeps clips of over about 2.1 million samples from overflowing int.
            int from = (int)((long)x * samples.Length / Width);
            // At least one sample wide, so clips under 1000 samples repeat samples across columns
            // and the RMS division below never divides by zero, even for an empty clip.
            int to = Math.Max(from + 1, (int)((long)(x + 1) * samples.Length / Width));
            // Starting lo and hi at 0 makes every bar touch the midline.
            double lo = 0, hi = 0, sum = 0;
            for (int i = from; i < to && i < samples.Length; i++)
            {
                lo = Math.Min(lo, samples[i]);
                hi = Math.Max(hi, samples[i]);
                sum += samples[i] * samples[i];
            }
            int yHi = mid - (int)Math.Round(Math.Clamp(hi, -1, 1) * (mid - 1));
            int yLo = mid - (int)Math.Round(Math.Clamp(lo, -1, 1) * (mid - 1));
            for (int y = yHi; y <= yLo; y++) Set(x, y, 30, 90, 200);

            double rms = Math.Sqrt(sum / (to - from));
            int yPeak = levelTop + DbToRow(Math.Max(hi, -lo));
            int yRms = levelTop + DbToRow(rms);
            // RMS cannot exceed the peak, so the lighter band spans peak to RMS and the darker
            // fill runs from RMS to the bottom.
            for (int y = yPeak; y < levelTop + PanelHeight; y++)
            {
                if (y < yRms) Set(x, y, 150, 190, 90);
                else Set(x, y, 40, 150, 90);
            }
        }

        File.WriteAllBytes(path, EncodePng(pixels, Width, height));
    }

    /// <summary>Row within the level panel: 0 dB at the top, -60 dB (or quieter) at the bottom.</summary>
    private static int DbToRow(double level)
    {
        double db = Math.Clamp(20 * Math.Log10(Math.Max(level, 1e-9)), -60, 0);
        // Stretches 60 dB over rows 0 to 159: -30 dB gives 79.5, truncated to 79.
        return (int)(-db * (PanelHeight - 1) / 60);
    }

    private static byte[] EncodePng(byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        // Disposal flushes the last compressed bytes, so this block must end before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no row filter
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour RGB
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        // The checksum covers type and data but not the length, hence the joined array.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buf, Crc32(typed));
        s.Write(buf);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // Bitwise CRC-32, low bit first, using the reflected polynomial PNG requires.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
