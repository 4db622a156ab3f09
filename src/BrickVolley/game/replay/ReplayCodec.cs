/*
 * Turns a recorded game into a byte array and back. Write builds the plain body with a Writer,
 * then Pack compresses it and puts the header in front. Read checks the header and checksum,
 * Unpack inflates the body under a size limit, and Decode rebuilds the replay with a Reader. The
 * body holds no field names, so Body and Decode must handle the same fields in the same order and
 * encoding. Layout errors met while unpacking or decoding travel as ReplayFormatException, which
 * Read turns into a null result with its reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Replays;

/// <summary>
/// The replay file: "BVRP", the layout's version, then the body's length and checksum and the body
/// itself, compressed (deflate). The body is little-endian with variable-length whole numbers;
/// an event is its frame (counted on from the one before), its kind, and only what it carries
/// (the target's id when it is not the one before's), so a volley costs a few bytes.
/// </summary>
/// <remarks>
/// Reading takes nothing on trust: the header, the checksum and every count, length, number and
/// kind are checked, the body may not unpack to more than <see cref="MaxBodyBytes"/>, and a file
/// that breaks any of it is refused with the reason, as is one of a newer layout.
/// </remarks>
public static class ReplayCodec
{
    public static ReadOnlySpan<byte> Magic => "BVRP"u8;

    /// <summary>The largest replay file taken (a game of hours is well under it).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The most a body may unpack to.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Magic at 0, version at 4, packed length at 5, checksum at 9, so the packed body starts at
    /// 17. Pack and Read repeat these offsets as literals and must change together with this sum.
    /// </summary>
    private const int HeaderBytes = 4 + 1 + 4 + 8;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters; Reader.Text applies it before any of the text is
    /// taken.
    /// </summary>
    private const int MaxText = 256 * 1024;
    private const int MaxEvents = 4_000_000;
    /// <summary>
    /// An event's head byte: the top two bits say which optional fields follow, the low six hold
    /// the kind. A kind above 63 would run into the flags.
    /// </summary>
    private const byte TargetFollows = 0x80, PayloadFollows = 0x40, KindBits = 0x3F;

    /// <summary>The bytes of a replay file.</summary>
    public static byte[] Write(Replay r) => Pack(Body(r), Replay.FormatVersion);

    /// <summary>The body of a replay before it is packed.</summary>
    internal static byte[] Body(Replay r)
    {
        // The order of the calls below is the layout itself. A field added, moved or encoded
        // differently here needs the same change in Decode, or everything after it is misread.
        var body = new Writer();
        body.Text(r.GameVersion);
        body.Text(r.ContentVersion);
        body.Byte((byte)r.Mode);
        body.Int(r.Seed);
        body.Long(r.StartSeconds);
        body.Double(r.FixedStepPhase);
        body.Double(r.UnitsPerWorldUnit);
        body.Float(r.Banner.AppliedHeight);
        body.Byte(r.Banner.AppliedTop ? (byte)1 : (byte)0);
        body.Float(r.Banner.WantedHeight);
        body.Byte(r.Banner.WantedTop ? (byte)1 : (byte)0);
        body.Double(r.Banner.BaseUnitsPerWorldUnit);

        body.Signed(r.StageIndex);
        body.Signed(r.ChallengePage);
        body.Signed(r.ChallengeMonth);
        body.Signed(r.ChallengeDate);
        body.Signed(r.ChallengeId);
        // A presence byte: with 0 the five level fields are left out altogether, so Decode must
        // test it before reading any of them.
        body.Byte(r.Level != null ? (byte)1 : (byte)0);
        if (r.Level is { } level)
        {
            body.Signed(level.Id);
            body.Text(level.Layout);
            body.Text(level.Values);
            body.Signed(level.Score);
            body.Signed(level.Balls);
        }
        body.Text(r.OneShotConfig);

        body.Unsigned((ulong)r.Stored.Count);
        foreach (var (key, text, number) in r.Stored)
        {
            body.Text(key);
            // Here 0 means a text follows and 1 a number. An empty text still counts as text; only
            // null selects the number.
            body.Byte(text != null ? (byte)0 : (byte)1);
            if (text != null) body.Text(text);
            else body.Signed(number);
        }

        body.Unsigned((ulong)r.Events.Count);
        long frame = 0;
        int target = 0;
        foreach (var e in r.Events)
        {
            // Events must come in frame order, though several may share a frame: 100, 103, 103 is
            // written as 100, 3, 0. A step backwards would wrap to a huge unsigned value, which
            // Decode refuses.
            body.Unsigned((ulong)(e.Frame - frame));
            frame = e.Frame;
            var a = e.Action;
            // Angle and value share one flag. When both are zero neither is written, and Decode
            // gives back zeros.
            bool payload = a.Angle != 0 || a.Value != 0;
            // The target is compared with the previous event's, starting from 0 as in Decode, so a
            // run of events on one target names it once.
            body.Byte((byte)((byte)a.Kind | (e.Target != target ? TargetFollows : 0) | (payload ? PayloadFollows : 0)));
            if (e.Target != target) body.Int(e.Target);
            target = e.Target;
            if (!payload) continue;
            // An angle on a kind that does not carry one is dropped here, while the value is still
            // written.
            if (CarriesAngle(a.Kind)) body.Float(a.Angle);
            body.Signed(a.Value);
        }

        body.Byte((byte)r.End);
        body.Unsigned((ulong)r.EndFrame);
        body.Byte(r.FinalHash.HasValue ? (byte)1 : (byte)0);
        if (r.FinalHash is ulong hash) body.ULong(hash);
        body.Signed(r.Score);
        body.Signed(r.Volleys);
        body.Signed(r.CoinsEarned);
        body.Byte(r.Won ? (byte)1 : (byte)0);
        return body.Span.ToArray();
    }

    /// <summary>A file around <paramref name="body"/>: the header, then the body packed.</summary>
    internal static byte[] Pack(ReadOnlySpan<byte> body, byte version)
    {
        byte[] packed;
        using (var memory = new MemoryStream())
        {
            // The deflate stream must be disposed before the memory is copied, since disposing
            // writes out its last block; copying earlier would give a truncated body.
            using (var deflate = new DeflateStream(memory, CompressionLevel.SmallestSize, leaveOpen: true))
                deflate.Write(body);
            packed = memory.ToArray();
        }
        var file = new byte[HeaderBytes + packed.Length];
        Magic.CopyTo(file);
        file[4] = version;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), packed.Length);
        // Taken over the packed bytes, so Read can detect damage before it inflates anything.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(9), Checksum(packed));
        packed.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    /// <summary>The replay in <paramref name="file"/>, or null with the reason it cannot be one.</summary>
    public static Replay? Read(ReadOnlySpan<byte> file, out string problem)
    {
        problem = "";
        if (file.Length > MaxFileBytes) { problem = $"it is larger than {MaxFileBytes / (1024 * 1024)} MB"; return null; }
        // The length test comes first so that the slices and fixed offsets used from here on stay
        // inside the file.
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual(Magic)) { problem = "it is not a Brick Volley replay"; return null; }
        byte version = file[4];
        // Tested before the length and checksum, so a newer file is reported as newer even if the
        // rest of its header differs. Decode is not given the version: the accepted versions share
        // one layout.
        if (version > Replay.FormatVersion)
        {
            problem = $"it was made by a newer Brick Volley (replay format {version}; this one reads up to {Replay.FormatVersion})";
            return null;
        }
        if (version == 0) { problem = "its format number (0) is not one of ours"; return null; }
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[5..]);
        // The stated length must match exactly: a file of 117 bytes has to say 100. Less data
        // means it was cut, more means something was appended.
        if (length < 0 || length != file.Length - HeaderBytes) { problem = "it is cut short or has something after its end"; return null; }
        var packed = file[HeaderBytes..];
        if (Checksum(packed) != BinaryPrimitives.ReadUInt64LittleEndian(file[9..])) { problem = "it is damaged (its checksum does not match)"; return null; }
        byte[] body;
        // DeflateStream reports a malformed stream as InvalidDataException; both kinds of failure
        // become a reason for the caller instead of escaping.
        try { body = Unpack(packed.ToArray()); }
        catch (InvalidDataException e) { problem = "it is damaged (" + e.Message + ")"; return null; }
        catch (ReplayFormatException e) { problem = e.Message; return null; }
        try { return Decode(body); }
        catch (ReplayFormatException e) { problem = e.Message; return null; }
    }

    private static byte[] Unpack(byte[] packed)
    {
        using var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var into = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = deflate.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Checked before the chunk is stored, so the output never grows past the limit however
            // far a small file would expand. Exactly the limit is still accepted.
            if (into.Length + n > MaxBodyBytes) throw new ReplayFormatException($"it unpacks to more than {MaxBodyBytes / (1024 * 1024)} MB");
            into.Write(chunk, 0, n);
        }
        return into.ToArray();
    }

    private static Replay Decode(byte[] body)
    {
        var b = new Reader(body);
        // Initialisers run in the order written, and each one advances the reader, so reordering
        // these lines would change what is read.
        var r = new Replay
        {
            GameVersion = b.Text("the game's version"),
            ContentVersion = b.Text("the content's version"),
            Mode = b.Byte("the mode"),
        };
        if (GameModes.ByNumber(r.Mode) == null) throw new ReplayFormatException($"its mode ({r.Mode}) is not one of the game's");
        r.Seed = b.Int("the seed");
        r.StartSeconds = b.Long("the start time");
        r.FixedStepPhase = b.Finite(b.Double("the step phase"), "the step phase");
        // A scale of zero or below is refused here, whereas the banner's own base scale further
        // down only has to be finite.
        r.UnitsPerWorldUnit = b.Finite(b.Double("the field's scale"), "the field's scale", positive: true);
        // Arguments are evaluated left to right, which matches Body: applied height and place,
        // wanted height and place, then the base scale.
        r.Banner = new BannerRoomState(
            (float)b.Finite(b.Float("the banner's room"), "the banner's room"), b.Bool("the banner's place"),
            (float)b.Finite(b.Float("the banner's room"), "the banner's room"), b.Bool("the banner's place"),
            b.Finite(b.Double("the field's scale"), "the field's scale"));

        r.StageIndex = b.Signed("the stage");
        r.ChallengePage = b.Signed("the calendar page");
        r.ChallengeMonth = b.Signed("the month");
        r.ChallengeDate = b.Signed("the day");
        r.ChallengeId = b.Signed("the challenge");
        if (b.Bool("the level"))
            r.Level = new ReplayLevel(b.Signed("the level"), b.Text("the level's layout"), b.Text("the level's values"),
                b.Signed("the level's score"), b.Signed("the level's balls"));
        r.OneShotConfig = b.Text("the one-shot level's config");

        // No more records than there are known keys; with the unknown and duplicate checks below,
        // each key appears at most once.
        int stored = b.Count("stored records", Replay.StoredKeys.Count);
        for (int i = 0; i < stored; i++)
        {
            string key = b.Text("a stored record's key");
            if (!Replay.StoredKeys.Contains(key)) throw new ReplayFormatException($"it carries a stored record \"{Shorten(key)}\" that no game keeps");
            if (r.Stored.Exists(s => s.Key == key)) throw new ReplayFormatException($"it carries the stored record \"{key}\" twice");
            byte kind = b.Byte("a stored record's kind");
            if (kind == 0) r.Stored.Add((key, b.Text("a stored record"), 0));
            else if (kind == 1) r.Stored.Add((key, null, b.Signed("a stored record")));
            else throw new ReplayFormatException($"the stored record \"{key}\" is of an unknown kind ({kind})");
        }

        int events = b.Count("events", MaxEvents);
        // Reserves room once for the whole list; Count has already held the number to MaxEvents.
        r.Events.Capacity = events;
        long frame = 0;
        int target = 0;
        for (int i = 0; i < events; i++)
        {
            // Steps are added back up to frames counted from the game's start. Each step and the
            // running sum are held to int.MaxValue, so the long cannot overflow: 2,000,000,000
            // plus 200,000,000 is refused.
            frame += (long)b.Unsigned("an event's frame", int.MaxValue);
            if (frame > int.MaxValue) throw new ReplayFormatException("its events run past any game's length");
            byte head = b.Byte("an event");
            var kind = (PlayActionKind)(head & KindBits);
            // The kind has to be known before going on, because it decides whether an angle
            // follows. None is refused even though the enum has it.
            if (!Enum.IsDefined(kind) || kind == PlayActionKind.None) throw new ReplayFormatException($"event {i + 1} is of an unknown kind ({head & KindBits})");
            // Without the flag the previous event's target carries over.
            if ((head & TargetFollows) != 0) target = b.Int("an event's target");
            float angle = 0;
            int value = 0;
            if ((head & PayloadFollows) != 0)
            {
                if (CarriesAngle(kind)) angle = (float)b.Finite(b.Float("an event's angle"), "an event's angle");
                value = b.Signed("an event's value");
            }
            r.Events.Add(new PlayEvent(frame, target, new PlayAction(kind, angle, value)));
        }

        byte end = b.Byte("the end");
        if (end is not ((byte)ReplayEnd.Left or (byte)ReplayEnd.RunEnded)) throw new ReplayFormatException($"its end ({end}) is not one a game has");
        r.End = (ReplayEnd)end;
        r.EndFrame = (long)b.Unsigned("the end's frame", int.MaxValue);
        // Equal frames are allowed: the last event may fall on the frame the game ended in.
        if (r.EndFrame < frame) throw new ReplayFormatException("it ends before its last event");
        if (b.Bool("the hash")) r.FinalHash = b.ULong("the hash");
        r.Score = b.Signed("the score");
        r.Volleys = b.Signed("the volleys");
        r.CoinsEarned = b.Signed("the coins");
        r.Won = b.Bool("the result");
        // Leftover bytes mean the body and this reading order disagree, so the replay is refused
        // even though every field was read.
        if (!b.AtEnd) throw new ReplayFormatException("it has something after its end");
        return r;
    }

    /// <summary>
    /// Both Body and Decode ask this, so changing the set changes the layout and makes existing
    /// files with those kinds unreadable or misread.
    /// </summary>
    private static bool CarriesAngle(PlayActionKind kind) => kind is PlayActionKind.Aim or PlayActionKind.Shoot or PlayActionKind.BannerRoom;

    /// <summary>
    /// Keeps a refused key, which may be very long, from filling the message.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>FNV-1a over the bytes (a check against damage, not against intent).</summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        // The multiplication relies on wrapping at 64 bits. Empty input returns this starting
        // value.
        ulong h = 14695981039346656037UL;
        foreach (byte x in bytes)
        {
            h ^= x;
            h *= 1099511628211UL;
        }
        return h;
    }

    private sealed class Writer
    {
        private readonly MemoryStream bytes = new();
        /// <summary>
        /// A view of the stream's own buffer, cut to the length written because the buffer is
        /// usually larger. Later writes may replace the buffer, so Body copies it.
        /// </summary>
        public ReadOnlySpan<byte> Span => bytes.GetBuffer().AsSpan(0, (int)bytes.Length);

        public void Byte(byte v) => bytes.WriteByte(v);

        /// <summary>
        /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes AC
        /// 02. Values below 128 take one byte, the largest take ten.
        /// </summary>
        public void Unsigned(ulong v)
        {
            while (v >= 0x80)
            {
                bytes.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            bytes.WriteByte((byte)v);
        }

        /// <summary>
        /// Folds the sign into the lowest bit so small negatives stay short: 0, -1, 1, -2 become 0,
        /// 1, 2, 3. A plain cast would make -1 take ten bytes.
        /// </summary>
        public void Signed(long v) => Unsigned((ulong)((v << 1) ^ (v >> 63)));

        public void Int(int v)
        {
            Span<byte> s = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(s, v);
            bytes.Write(s);
        }

        public void Long(long v) => ULong((ulong)v);

        public void ULong(ulong v)
        {
            Span<byte> s = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(s, v);
            bytes.Write(s);
        }

        /// <summary>
        /// Stores the exact bit pattern, so a replay gets back the very same number with no
        /// rounding.
        /// </summary>
        public void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

        public void Double(double v) => Long(BitConverter.DoubleToInt64Bits(v));

        public void Text(string s)
        {
            // The length is that of the encoded bytes, so text outside ASCII counts for more than
            // its characters.
            var utf8 = Encoding.UTF8.GetBytes(s);
            Unsigned((ulong)utf8.Length);
            bytes.Write(utf8);
        }
    }

    private sealed class Reader(byte[] body)
    {
        private int at;

        public bool AtEnd => at == body.Length;

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            // Written as a subtraction so a large n cannot overflow. The position moves only once
            // the bytes are known to be there.
            if (n < 0 || body.Length - at < n) throw new ReplayFormatException($"it is cut short (in {what})");
            var s = body.AsSpan(at, n);
            at += n;
            return s;
        }

        public byte Byte(string what) => Take(1, what)[0];

        public bool Bool(string what) => Byte(what) switch
        {
            0 => false,
            1 => true,
            var x => throw new ReplayFormatException($"{what} is neither yes nor no ({x})"),
        };

        public ulong Unsigned(string what, ulong max = ulong.MaxValue)
        {
            ulong v = 0;
            // Ten bytes at most, at shifts 0 to 63; if the tenth still says more follow, it is
            // refused. AC 02 gives 44 plus 2 shifted by 7, which is 300.
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte x = Byte(what);
                v |= (ulong)(x & 0x7F) << shift;
                if ((x & 0x80) == 0)
                {
                    if (v > max) throw new ReplayFormatException($"{what} is out of range ({v})");
                    return v;
                }
            }
            throw new ReplayFormatException($"{what} is not a number");
        }

        public int Signed(string what)
        {
            ulong z = Unsigned(what);
            // Undoes Writer.Signed: 3 gives 1 xor -1, which is -2. The writer takes a long, so the
            // range is checked before narrowing to int.
            long v = (long)(z >> 1) ^ -(long)(z & 1);
            if (v < int.MinValue || v > int.MaxValue) throw new ReplayFormatException($"{what} is out of range ({v})");
            return (int)v;
        }

        public int Count(string what, int max) => (int)Unsigned(what, (ulong)max);

        public int Int(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

        public long Long(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));

        public ulong ULong(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

        public float Float(string what) => BitConverter.Int32BitsToSingle(Int(what));

        public double Double(string what) => BitConverter.Int64BitsToDouble(Long(what));

        public double Finite(double v, string what, bool positive = false)
        {
            // Floats pass through here widened to double, which is exact, so casting back to float
            // returns the same value.
            if (!double.IsFinite(v) || (positive && !(v > 0))) throw new ReplayFormatException($"{what} is not a usable number ({v})");
            return v;
        }

        public string Text(string what)
        {
            int n = (int)Unsigned(what, MaxText);
            // A strict decoder, since the default one would quietly replace bad bytes with a
            // substitute character. A cut-short error from Take passes through unchanged.
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n, what)); }
            catch (DecoderFallbackException) { throw new ReplayFormatException($"{what} is not text"); }
        }
    }
}

/// <summary>A replay file that breaks its layout; the message says where.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
