using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Replays;

namespace BrickVolley.Tests.Replays;

/// <summary>The replay file: what goes in comes out, and a file that is not sound is refused with its reason.</summary>
public class ReplayFileTests
{
    /// <summary>A replay with something in every field.</summary>
    internal static Replay Sample() => new()
    {
        GameVersion = "1.2.3",
        ContentVersion = "abcdef012345",
        Mode = GameModes.OneShot,
        Seed = -123456789,
        StartSeconds = 1_800_000_000,
        FixedStepPhase = 0.0133333,
        UnitsPerWorldUnit = 93.75,
        Banner = new BannerRoomState(120, true, 0, false, 100),
        Level = new ReplayLevel(41, "0;1;0,2;2;2", "0;5;0,9;9;9", 70, 100),
        StageIndex = 7,
        ChallengePage = 3, ChallengeMonth = 4, ChallengeDate = 29, ChallengeId = 119,
        OneShotConfig = "0,100,0,35",
        Stored = { ("DataUserSave", "{\"coins\":\"é\"}", 0), ("AddBallShowTimes", null, -4) },
        Events =
        {
            new PlayEvent(0, 5, new PlayAction(PlayActionKind.PauseChanged, 0, 1)),
            new PlayEvent(12, 5, new PlayAction(PlayActionKind.Aim, 87.25f, 1)),
            new PlayEvent(12, -9, new PlayAction(PlayActionKind.Shoot, 8.000001f)),
            new PlayEvent(4000, 0, new PlayAction(PlayActionKind.VideoReady, 0, 0)),
            new PlayEvent(4000, 77, new PlayAction(PlayActionKind.BannerRoom, 150.5f, 1)),
        },
        End = ReplayEnd.Left,
        EndFrame = 4100,
        FinalHash = 0xFEDCBA9876543210UL,
        Score = 1234, Volleys = 1, CoinsEarned = -30, Won = true,
    };

    [Fact]
    public void EveryFieldComesBackAsItWent()
    {
        var a = Sample();
        var b = ReplayCodec.Read(ReplayCodec.Write(a), out var problem);
        Assert.True(b != null, problem);
        Assert.Equal(ReplayCodec.Body(a), ReplayCodec.Body(b!));
        Assert.Equal(a.Events, b!.Events);
        Assert.Equal(a.Stored, b.Stored);
        Assert.Equal(a.Level, b.Level);
        Assert.Equal((a.Mode, a.Seed, a.StartSeconds, a.FixedStepPhase, a.UnitsPerWorldUnit, a.Banner, a.OneShotConfig),
            (b.Mode, b.Seed, b.StartSeconds, b.FixedStepPhase, b.UnitsPerWorldUnit, b.Banner, b.OneShotConfig));
        Assert.Equal((a.End, a.EndFrame, a.FinalHash, a.Score, a.CoinsEarned, a.Won), (b.End, b.EndFrame, b.FinalHash, b.Score, b.CoinsEarned, b.Won));
    }

    private static byte[] WithByte(byte[] file, int at, byte value)
    {
        var copy = (byte[])file.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>A file whose header and checksum are right for <paramref name="packed"/>, whatever it holds.</summary>
    private static byte[] Raw(byte[] packed)
    {
        var file = new byte[17 + packed.Length];
        ReplayCodec.Magic.CopyTo(file);
        file[4] = 1;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), packed.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(9), ReplayCodec.Checksum(packed));
        packed.CopyTo(file, 17);
        return file;
    }

    private static byte[] Of(Action<Replay> change)
    {
        var r = Sample();
        change(r);
        return ReplayCodec.Write(r);
    }

    public static TheoryData<string, Func<byte[]>, string> Refused
    {
        get
        {
            var good = ReplayCodec.Write(Sample());
            var body = ReplayCodec.Body(Sample());
            return new()
            {
                { "empty", () => Array.Empty<byte>(), "not a Brick Volley replay" },
                { "another kind of file", () => "PNG\r\n\u001a\nxxxxxxxxxxxxxxxxxx"u8.ToArray(), "not a Brick Volley replay" },
                { "a newer layout", () => WithByte(good, 4, 2), "newer Brick Volley (replay format 2; this one reads up to 1)" },
                { "layout 0", () => WithByte(good, 4, 0), "format number (0)" },
                { "cut short", () => good[..^3], "cut short" },
                { "something after it", () => good.Append((byte)0).ToArray(), "something after its end" },
                { "a damaged byte", () => WithByte(good, good.Length - 2, (byte)(good[^2] ^ 0x10)), "checksum" },
                { "a body that is no deflate stream", () => Raw(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }), "it is damaged (" },
                { "a body unpacking to 20 MB", () => ReplayCodec.Pack(new byte[20 * 1024 * 1024], 1), "unpacks to more than 16 MB" },
                { "a body cut short", () => ReplayCodec.Pack(body.AsSpan(0, body.Length - 4), 1), "cut short" },
                { "a body with more after its end", () => ReplayCodec.Pack(body.Append((byte)1).ToArray(), 1), "something after its end" },
                { "a mode no game has", () => Of(r => r.Mode = 9), "mode (9)" },
                { "an unknown event", () => Of(r => r.Events.Add(new PlayEvent(4000, 0, new PlayAction((PlayActionKind)63)))), "unknown kind (63)" },
                { "a shot at no angle", () => Of(r => r.Events[2] = r.Events[2] with { Action = new PlayAction(PlayActionKind.Shoot, float.NaN) }), "angle is not a usable number" },
                { "a record no game keeps", () => Of(r => r.Stored.Add(("Prefs_AgeGate_Age", null, 30))), "\"Prefs_AgeGate_Age\" that no game keeps" },
                { "a record twice", () => Of(r => r.Stored.Add(("DataUserSave", "{}", 0))), "twice" },
                { "an end before its events", () => Of(r => r.EndFrame = 10), "ends before its last event" },
                { "no end", () => Of(r => r.End = ReplayEnd.None), "end (0)" },
                { "no field", () => Of(r => r.UnitsPerWorldUnit = 0), "field's scale is not a usable number" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThatIsNotSoundIsRefusedWithItsReason(string what, Func<byte[]> file, string reason)
    {
        Assert.Null(ReplayCodec.Read(file(), out var problem));
        Assert.True(problem.Contains(reason, StringComparison.Ordinal), $"{what}: \"{problem}\"");
    }

    [Fact]
    public void RandomDamageNeverThrows()
    {
        var good = ReplayCodec.Write(Sample());
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var bad = (byte[])good.Clone();
            for (int k = random.Next(1, 4); k > 0; k--) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            ReplayCodec.Read(bad.AsSpan(0, random.Next(bad.Length + 1)), out _);
            // Damage behind a checksum that is made to match: the body's own checks must hold.
            var body = ReplayCodec.Body(Sample());
            body[random.Next(body.Length)] = (byte)random.Next(256);
            ReplayCodec.Read(ReplayCodec.Pack(body.AsSpan(0, random.Next(body.Length + 1)), 1), out _);
        }
    }
}
