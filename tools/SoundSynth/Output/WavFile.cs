using System.Buffers.Binary;
using System.Text;

namespace SoundSynth.Output;

/// <summary>16-bit PCM WAV: written for the clips themselves, read back to measure what the encoders produced.</summary>
internal static class WavFile
{
    private const int HeaderBytes = 44;

    /// <summary>The same scale both ways, so reading back what was written measures the same levels.</summary>
    public const double FullScale = 32767;

    /// <summary>Sample value to 16 bits: rounded to nearest, clamped to full scale.</summary>
    public static short Quantise(double x) => (short)Math.Clamp(Math.Round(x * FullScale), -32768, 32767);

    public static byte[] Encode(double[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + 2 * i)..], Quantise(samples[i]));
        return bytes;
    }

    /// <summary>
    /// Reads 16-bit PCM, walking the chunks rather than assuming a 44-byte header, since decoders add
    /// their own chunks. Multi-channel files are averaged to mono.
    /// </summary>
    public static (double[] Samples, int Rate) Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException("Not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 14)..]);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"Only 16-bit PCM is read, not {bits}-bit with {channels} channels");
                // Streaming decoders may leave the size unset (0 or -1): take what is there.
                int available = bytes.Length - body;
                int length = size <= 0 || size > available ? available : size;
                int frames = length / (2 * channels);
                var samples = new double[frames];
                for (int f = 0; f < frames; f++)
                {
                    double sum = 0;
                    for (int c = 0; c < channels; c++)
                        sum += BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2 * (f * channels + c))..]) / FullScale;
                    samples[f] = sum / channels;
                }
                return (samples, rate);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("No data chunk");
    }
}
