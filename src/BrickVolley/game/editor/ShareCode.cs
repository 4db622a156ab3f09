using System.Buffers.Binary;
using System.Buffers.Text;
using System.Globalization;

namespace BrickVolley.Game.Editor;

/// <summary>
/// A player's level as a short text to pass on: "BV", the format's version (1), then the level's
/// bits in URL-safe base64 with a CRC-32 over them. A typical stage of 20 floors takes about 110
/// characters and the densest shipped stage 151; a level of 40 floors at most <see cref="MaxLength"/>.
/// </summary>
/// <remarks>
/// The bits: the floor count and the ball count (each in groups of 7 bits, a bit before every
/// group saying whether another follows), then the cells floor by floor from the bottom, column by
/// column: 0 empty; 10 a square brick; 110 and two bits one of the four triangles; 111 and three bits
/// an item. A brick's value follows it: 0 the value of the brick before, 10 the value of the one
/// before that, 11 and ten bits a value of its own. The last byte is filled with 0 bits. A code is
/// read as hostile input: its length is held first, then its characters and its checksum, and every
/// count it claims is checked against the level's limits before anything is made for it.
/// </remarks>
public static class ShareCode
{
    public const string Prefix = "BV";
    public const int Version = 1;

    private static readonly int[] Triangles = { -1, -2, -3, -4 };
    private static readonly int[] Items = { 2, 3, 5, 6, 8, 9, 10 };

    private const int ValueBits = 10, VarintGroups = 5;

    /// <summary>Bytes of a level of 40 floors whose every cell is a triangle with a value of its own, with its checksum.</summary>
    private const int MaxBytes = (2 * 8 + 2 * 8 + LevelGrid.MaxFloors * LevelGrid.Columns * (3 + 2 + 2 + ValueBits) + 7) / 8 + 4;

    /// <summary>The longest code a level can have.</summary>
    public const int MaxLength = 3 + (MaxBytes * 4 + 2) / 3;

    /// <summary>Whether every code a cell can hold has a place in the format.</summary>
    public static bool Covers(int code) => code == 0 || code == 1 || Array.IndexOf(Triangles, code) >= 0 || Array.IndexOf(Items, code) >= 0;

    public static string Encode(LevelGrid level)
    {
        var w = new BitWriter();
        w.Varint(level.FloorCount);
        w.Varint(level.Balls);
        int last = -1, before = -1;
        for (int f = 0; f < level.FloorCount; f++)
        {
            for (int c = 0; c < LevelGrid.Columns; c++)
            {
                var cell = level[f, c];
                if (cell.IsEmpty) { w.Bits(0, 1); continue; }
                if (cell.Code == 1) w.Bits(0b10, 2);
                else if (Array.IndexOf(Triangles, cell.Code) is int t and >= 0) { w.Bits(0b110, 3); w.Bits(t, 2); }
                else { w.Bits(0b111, 3); w.Bits(Array.IndexOf(Items, cell.Code), 3); continue; }
                int v = cell.Value;
                if (v == last) w.Bits(0, 1);
                else if (v == before) { w.Bits(0b10, 2); (last, before) = (before, last); }
                else { w.Bits(0b11, 2); w.Bits(v, ValueBits); before = last; last = v; }
            }
        }
        return Sealed(w.ToBytes());
    }

    /// <summary>The code of a level's bytes: the prefix, the version, the bytes and their checksum.</summary>
    internal static string Sealed(ReadOnlySpan<byte> payload)
    {
        var all = new byte[payload.Length + 4];
        payload.CopyTo(all);
        BinaryPrimitives.WriteUInt32BigEndian(all.AsSpan(payload.Length), Crc32.Of(Version, payload));
        return Prefix + Version.ToString(CultureInfo.InvariantCulture) + Base64Url.EncodeToString(all);
    }

    /// <summary>
    /// The level a code holds, or null with what is wrong with it in words a player can act on.
    /// Blanks and line breaks inside the text (a code wrapped by a chat) are left out. A level that
    /// decodes may still have no brick: whether it can be played is the caller's to ask.
    /// </summary>
    public static LevelGrid? Decode(string? text, out string problem)
    {
        problem = "";
        if (text == null || text.Length == 0) return Fail("There is no code to read.", out problem);
        // Held before anything is done with it: a pasted book is refused at once.
        if (text.Length > 4 * MaxLength) return Fail(TooLong(text.Length), out problem);
        var chars = new char[text.Length];
        int n = 0;
        foreach (char ch in text)
            if (!char.IsWhiteSpace(ch)) chars[n++] = ch;
        var code = chars.AsSpan(0, n);
        if (n == 0) return Fail("There is no code to read.", out problem);
        if (!code.StartsWith(Prefix, StringComparison.Ordinal)) return Fail("That is not a level code: a level code starts with BV.", out problem);
        if (n < 3 || !char.IsAsciiDigit(code[2])) return Fail("That is not a level code: BV is followed by its version.", out problem);
        if (code[2] - '0' != Version) return Fail(code[2] - '0' > Version ? "That code is from a newer version of the game." : "That code is from a format this game does not read.", out problem);
        if (n > MaxLength) return Fail(TooLong(n), out problem);
        var body = code[3..];
        foreach (char ch in body)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-' && ch != '_') return Fail($"That code has a character no level code has (\"{ch}\").", out problem);
        // A length of 4n + 1 is no base64 at all (the decoder throws on it rather than say so).
        var bytes = new byte[Base64Url.GetMaxDecodedLength(body.Length)];
        int length = 0;
        bool decoded = body.Length % 4 != 1;
        try { decoded = decoded && Base64Url.TryDecodeFromChars(body, bytes, out length); }
        catch (FormatException) { decoded = false; }
        if (!decoded || length < 6)
            return Fail("That code is cut short. Copy it again, whole.", out problem);
        var payload = bytes.AsSpan(0, length - 4);
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(length - 4, 4)) != Crc32.Of(Version, payload))
            return Fail("That code is damaged: its checksum does not match. Copy it again, whole.", out problem);
        return Read(payload.ToArray(), out problem);
    }

    private static string Count(long n) => n == long.MaxValue ? "more" : n.ToString("N0", CultureInfo.InvariantCulture);

    private static string TooLong(int length) => $"That code is too long ({length.ToString("N0", CultureInfo.InvariantCulture)} characters); a level's code has at most {MaxLength}.";

    private static LevelGrid? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }

    private static LevelGrid? Read(byte[] payload, out string problem)
    {
        const string damaged = "That code is damaged: ";
        var r = new BitReader(payload);
        long floors = r.Varint(), balls = r.Varint();
        if (floors < 0 || balls < 0) return Fail(damaged + "it ends before its last floor.", out problem);
        if (floors < 1 || floors > LevelGrid.MaxFloors)
            return Fail(damaged + $"it claims {Count(floors)} floors; a level has 1 to {LevelGrid.MaxFloors}.", out problem);
        if (balls < LevelGrid.MinBalls || balls > LevelGrid.MaxBalls)
            return Fail(damaged + $"it claims {Count(balls)} balls; a level starts with {LevelGrid.MinBalls} to {LevelGrid.MaxBalls}.", out problem);
        var level = LevelGrid.Blank((int)floors, (int)balls);
        int last = -1, before = -1;
        for (int f = 0; f < floors; f++)
        {
            for (int c = 0; c < LevelGrid.Columns; c++)
            {
                int code;
                if (r.Bits(1) is 0) continue;
                if (r.Bits(1) is 0) code = 1;
                else if (r.Bits(1) is 0) code = Triangles[r.Bits(2) & 3];
                else
                {
                    int item = r.Bits(3);
                    if (item >= Items.Length) return Fail(damaged + $"floor {f + 1}, column {c + 1} holds something no level has.", out problem);
                    level.Set(f, c, new LevelCell(Items[item], 0));
                    continue;
                }
                int v;
                if (r.Bits(1) is 0) v = last;
                else if (r.Bits(1) is 0) { v = before; (last, before) = (before, last); }
                else { v = r.Bits(ValueBits); before = last; last = v; }
                if (r.Overrun) break;
                if (v < LevelGrid.MinValue || v > LevelGrid.MaxValue)
                    return Fail(damaged + (v < 0 ? $"a brick on floor {f + 1} refers to a value before any." : $"a brick on floor {f + 1} has the value {v}; values are {LevelGrid.MinValue} to {LevelGrid.MaxValue}."), out problem);
                level.Set(f, c, new LevelCell(code, v));
            }
        }
        if (r.Overrun) return Fail(damaged + "it ends before its last floor.", out problem);
        if (!r.OnlyZerosLeft) return Fail(damaged + "it goes on after its last floor.", out problem);
        problem = "";
        return level;
    }

    /// <summary>Bits written from the most significant bit of each byte down.</summary>
    internal sealed class BitWriter
    {
        private readonly List<byte> bytes = new(128);
        private int used = 8;

        public void Bits(int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                if (used == 8) { bytes.Add(0); used = 0; }
                if (((value >> i) & 1) != 0) bytes[^1] |= (byte)(0x80 >> used);
                used++;
            }
        }

        public void Varint(int value)
        {
            do
            {
                int group = value & 0x7F;
                value >>= 7;
                Bits(value != 0 ? 1 : 0, 1);
                Bits(group, 7);
            } while (value != 0);
        }

        public byte[] ToBytes() => bytes.ToArray();
    }

    private sealed class BitReader
    {
        private readonly byte[] bytes;
        private long position;

        public BitReader(byte[] bytes) => this.bytes = bytes;

        /// <summary>True once a read went past the end (the reads then give 0).</summary>
        public bool Overrun { get; private set; }

        public int Bits(int count)
        {
            int v = 0;
            for (int i = 0; i < count; i++)
            {
                if (position >= bytes.Length * 8L) { Overrun = true; v <<= 1; continue; }
                v = (v << 1) | ((bytes[position >> 3] >> (7 - (int)(position & 7))) & 1);
                position++;
            }
            return v;
        }

        /// <summary>A count; −1 when the text ends inside it; <see cref="long.MaxValue"/> when it runs past five groups (no count of a level needs more).</summary>
        public long Varint()
        {
            long value = 0;
            for (int g = 0; g < VarintGroups; g++)
            {
                bool more = Bits(1) == 1;
                value |= (long)Bits(7) << (7 * g);
                if (Overrun) return -1;
                if (!more) return value;
            }
            return long.MaxValue;
        }

        /// <summary>Whether what is left is the zero bits that fill the last byte, and no more.</summary>
        public bool OnlyZerosLeft
        {
            get
            {
                if (bytes.Length * 8L - position >= 8) return false;
                for (long p = position; p < bytes.Length * 8L; p++)
                    if (((bytes[p >> 3] >> (7 - (int)(p & 7))) & 1) != 0) return false;
                return true;
            }
        }
    }

    /// <summary>The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320) over the version and the level's bytes.</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = MakeTable();

        private static uint[] MakeTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Of(int version, ReadOnlySpan<byte> data)
        {
            uint crc = Step(0xFFFFFFFFu, (byte)version);
            foreach (byte b in data) crc = Step(crc, b);
            return ~crc;
        }

        private static uint Step(uint crc, byte b) => Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
    }
}
