/*
 * Checks the WAV encoder and decoder, partly apart and partly together. The header and rounding
 * tests read encoded bytes at fixed offsets, so they judge the encoder without help from the
 * decoder. The round trip sends a sine through both, and the last test assembles files by hand to
 * judge the decoder on layouts with extra chunks or two channels. The expected values rest on one
 * scale, where 1.0 maps to 32767.
 */
using System.Buffers.Binary;
using System.Text;
using SoundSynth.Output;

namespace SoundSynth.Tests;

public class WavFileTests
{
    [Fact]
    public void Header_describes_16_bit_mono_pcm_at_the_given_rate()
    {
        var bytes = WavFile.Encode(new double[] { 0, 0.5, -0.5 }, 44100);

        // 44 header bytes, then three samples of two bytes each.
        Assert.Equal(44 + 6, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the tag and the size field itself: 50 - 8 = 42 here.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));      // channels
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));  // rate
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));  // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));     // bits
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
    }

    /// <summary>
    /// Scaling is symmetric but clamping uses the full 16-bit range, so -1.0 gives -32767 while
    /// -3.0 stops at -32768.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 32767)]
    [InlineData(-1.0, -32767)]
    [InlineData(1.7, 32767)]
    [InlineData(-3.0, -32768)]
    [InlineData(0.25, 8192)]      // 8191.75 rounds up
    [InlineData(-0.25, -8192)]
    [InlineData(0.00001, 0)]
    [InlineData(0.0001, 3)]       // 3.28 rounds down
    public void Samples_are_rounded_and_clamped_to_16_bits(double sample, short expected)
    {
        var bytes = WavFile.Encode(new[] { sample }, 44100);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
    }

    [Fact]
    public void What_is_written_reads_back_within_rounding()
    {
        // The 0.9 keeps the sine clear of the clamp, leaving rounding as the only loss.
        var samples = Enumerable.Range(0, 500).Select(i => Math.Sin(i * 0.05) * 0.9).ToArray();
        var (read, rate) = WavFile.Decode(WavFile.Encode(samples, 22050));

        Assert.Equal(22050, rate);
        Assert.Equal(samples.Length, read.Length);
        // Rounding to the nearest step moves a sample by at most half of 1/32767. This bound holds
        // only while both directions use the same scale.
        for (int i = 0; i < samples.Length; i++) Assert.InRange(read[i] - samples[i], -0.5 / 32767, 0.5 / 32767);
    }

    /// <summary>Decoders write files with extra chunks and in stereo; the reader must still find the samples.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Reader_walks_chunks_and_averages_channels(int channels, bool extraChunk)
    {
        short[] frames = { 1000, -2000, 16384 };
        var file = new List<byte>();
        void Text(string s) => file.AddRange(Encoding.ASCII.GetBytes(s));
        void I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); file.AddRange(b); }
        void I16(short v) { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, v); file.AddRange(b); }

        // The RIFF size stays 0, so these cases pass only if the decoder tolerates a wrong total.
        Text("RIFF"); I32(0); Text("WAVE");
        // The chunk declares 3 bytes but occupies 4. A reader that skips just the declared length
        // lands on the pad byte and misses "fmt ".
        if (extraChunk) { Text("LIST"); I32(3); file.AddRange(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        Text("fmt "); I32(16); I16(1); I16((short)channels); I32(8000); I32(8000 * 2 * channels); I16((short)(2 * channels)); I16(16);
        Text("data"); I32(frames.Length * 2 * channels);
        foreach (short f in frames)
        {
            I16(f);
            if (channels == 2) I16((short)(f / 2)); // second channel at half level
        }

        var (read, rate) = WavFile.Decode(file.ToArray());

        Assert.Equal(8000, rate);
        Assert.Equal(frames.Length, read.Length);
        // Averaging f and f / 2 gives 0.75 f: 1000 and 500 become 750. The frames are even, so the
        // halving is exact.
        double scale = channels == 2 ? 0.75 : 1;
        for (int i = 0; i < frames.Length; i++) Assert.Equal(frames[i] / 32767.0 * scale, read[i], 6);
    }
}
