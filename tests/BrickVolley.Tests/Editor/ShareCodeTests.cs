/*
 * Tests ShareCode in both directions: levels built by Grid must survive Encode and Decode, and bad
 * text must give null with a reason. Refused mixes edited valid codes with codes whose bits are
 * written by hand. Those go through Crafted and Payload, which seal them with a matching checksum
 * so that Decode gets as far as the contents. A last group of tests feeds Decode thousands of
 * random and altered texts, and a level that is well formed but has no bricks.
 */
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Content;

namespace BrickVolley.Tests.Editor;

/// <summary>The share code: what goes in comes out, it stays short, and a malformed or hostile code is refused with its reason.</summary>
public class ShareCodeTests
{
    /// <summary>Floors as "c:v;c:v;…" from the bottom, separated by "/", a cell's value after its code (bricks only).</summary>
    internal static LevelGrid Grid(string floors, int balls = 20)
    {
        // The first floor in the text becomes index 0, the bottom one.
        var rows = floors.Split('/');
        var grid = LevelGrid.Blank(rows.Length, balls);
        for (int f = 0; f < rows.Length; f++)
        {
            var cells = rows[f].Split(';');
            for (int c = 0; c < cells.Length; c++)
            {
                var parts = cells[c].Split(':');
                // A cell without a colon gets the value 0, so "2" is code 2 with value 0, while
                // "-1:9" is code -1 with value 9. Text that is no number throws here.
                grid.Set(f, c, new LevelCell(int.Parse(parts[0]), parts.Length > 1 ? int.Parse(parts[1]) : 0));
            }
        }
        return grid;
    }

    /// <summary>
    /// The last row must stay the largest level, because the test of the length cap picks it with
    /// Last(). It fills every cell with a brick, and its values climb by three (1, 4, 7 and so on),
    /// so no value repeats and none can be written as a reference to an earlier one.
    /// </summary>
    public static TheoryData<string, int> Levels => new()
    {
        // Every code a cell can hold, values at both ends, the value before the last coming back.
        { "1:1;-1:999;-2:5;-3:1;-4:999;2;3/5;6;8;9;10;0;1:7/1:8;1:7;1:8;1:7;0;0;0", 1 },
        { "0;0;0;0;0;0;0", 999 },
        { string.Join("/", Enumerable.Range(0, LevelGrid.MaxFloors).Select(f => string.Join(";", Enumerable.Range(0, 7).Select(c => $"-{1 + (f + c) % 4}:{1 + (f * 7 + c) * 3 % 999}")))), 999 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelComesBackFromItsCodeCellForCell(string floors, int balls)
    {
        var level = Grid(floors, balls);
        string code = ShareCode.Encode(level);
        Assert.StartsWith("BV1", code);
        Assert.InRange(code.Length, 1, ShareCode.MaxLength);
        Assert.All(code, ch => Assert.True(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_', $"'{ch}' in {code}"));
        var back = ShareCode.Decode(code, out string problem);
        // The reason from Decode serves as the failure message, so a refused code explains itself.
        Assert.True(back != null, problem);
        Assert.True(back.SameAs(level), $"{back.LayoutLine()} / {back.ValueLine()} came back for {level.LayoutLine()} / {level.ValueLine()}");
        // A code wrapped over lines by a chat, with blanks around it, reads the same.
        string wrapped = "  " + string.Join("\n", code.Chunk(40).Select(c => new string(c))) + " \r\n";
        Assert.True(ShareCode.Decode(wrapped, out _)!.SameAs(level));
    }

    [Fact]
    public void EveryCellCodeHasAPlaceInTheFormat_AndTheLongestLevelFitsTheCap()
    {
        // Fails when a code is added to LevelGrid.Codes without a place for it in the share
        // format.
        Assert.All(LevelGrid.Codes, c => Assert.True(ShareCode.Covers(c), $"code {c}"));
        var dense = Levels.Select(row => (string)row[0]).Last();
        Assert.True(ShareCode.Encode(Grid(dense, 999)).Length <= ShareCode.MaxLength);
    }

    [Fact]
    public void TheShippedStagesCutToTwentyFloorsTakeAtMostTwoHundredCharacters_AndEveryShippedStageComesBackAsItPlays()
    {
        var folder = Path.Combine(GameApp.AssetsRoot, "Level");
        var types = DataCsvReader.SplitLines(File.ReadAllText(Path.Combine(folder, "NewLevelType.txt")));
        var values = DataCsvReader.SplitLines(File.ReadAllText(Path.Combine(folder, "NewLevelValue.txt")));
        int longest = 0, cut = 0;
        for (int i = 0; i < types.Count; i++)
        {
            // Types and values are paired by row index. The 30 balls are a fixed choice, as these
            // two files are read for cells only.
            var full = LevelGrid.FromLines(types[i], values[i], 30, out string? problem);
            Assert.True(full != null, $"row {i}: {problem}");
            string code = ShareCode.Encode(full);
            var back = ShareCode.Decode(code, out _)!;
            Assert.Equal(full.LayoutLine(), back.LayoutLine());
            Assert.Equal(full.ValueLine(), back.ValueLine());
            // Lower stages have had their round trip checked by now; they are left out of the
            // length measurement alone.
            if (full.FloorCount < 20) continue;
            var twenty = full.Clone();
            // Keeps floors 0 to 19. A stage of 23 floors loses 20 to 22, and one of exactly 20
            // passes the empty range 20 to 19.
            twenty.DeleteFloors(20, twenty.FloorCount - 1);
            longest = Math.Max(longest, ShareCode.Encode(twenty).Length);
            cut++;
        }
        // Keeps the length check from passing on too little data, for instance if the stage files
        // held few rows.
        Assert.True(cut > 500, $"only {cut} stages of 20 floors or more");
        Assert.InRange(longest, 1, 200);
    }

    /// <summary>
    /// Seals whatever bits the caller wrote, so a refusal comes from the contents and not from the
    /// checksum.
    /// </summary>
    private static string Payload(Action<ShareCode.BitWriter> write)
    {
        var w = new ShareCode.BitWriter();
        write(w);
        return ShareCode.Sealed(w.ToBytes());
    }

    /// <summary>A floor count, a ball count, then the cells as the test writes them.</summary>
    private static string Crafted(long floors, int balls, Action<ShareCode.BitWriter> cells) => Payload(w =>
    {
        // Writes the floor count by hand as a long, since 1L << 40 does not fit an int. Groups of
        // seven bits go out lowest first, each after a bit that tells whether more follow:
        // 1,000,000 becomes 64, 4 and 61. The do-while makes a count of 0 still write one group.
        long f = floors;
        do
        {
            int group = (int)(f & 0x7F);
            f >>= 7;
            w.Bits(f != 0 ? 1 : 0, 1);
            w.Bits(group, 7);
        } while (f != 0);
        w.Varint(balls);
        cells(w);
    });

    /// <summary>
    /// An empty cell is a single 0 bit, so seven of them make a floor.
    /// </summary>
    private static void EmptyCells(ShareCode.BitWriter w, int count) { for (int i = 0; i < count; i++) w.Bits(0, 1); }

    public static TheoryData<string, string> Refused()
    {
        string valid = ShareCode.Encode(Grid("1:5;1:5;0;0;0;0;2"));
        // One character of the level changed: the checksum finds it.
        char swapped = valid[6] == 'A' ? 'B' : 'A';
        // Index 6 lies past the three-character prefix, so the version still reads and the change
        // falls in the sealed part.
        string typo = valid[..6] + swapped + valid[7..];
        // Each row pairs a code with a fragment its reason must contain. In the crafted rows the
        // bits 10 open a brick, 11 announces a new value in ten bits, and a single 0 refers back
        // to an earlier value. Ten bits reach 1023, which is how 1000 and 0 can be written at all.
        // The cells add up to seven per floor except where a wrong length is the point. The ten
        // million letters lack the BV1 prefix yet must be called too long, so length is judged
        // first.
        return new TheoryData<string, string>
        {
            { "", "There is no code to read." },
            { "   \n ", "There is no code to read." },
            { "hello there", "not a level code" },
            { "BVx" + valid[3..], "BV is followed by its version" },
            { "BV7" + valid[3..], "newer version of the game" },
            { "BV1" + new string('A', ShareCode.MaxLength), "too long" },
            { new string('B', 10_000_000), "too long (10,000,000 characters)" },
            { valid[..8] + "%" + valid[9..], "a character no level code has (\"%\")" },
            { "BV1AAAA", "cut short" },
            { valid[..^1], "That code" },
            { valid[..^2], "That code" },
            { valid[..^3], "That code" },
            { valid + "A", "That code" },
            { typo, "its checksum does not match" },
            { Crafted(1_000_000, 20, w => EmptyCells(w, 7)), "it claims 1,000,000 floors; a level has 1 to 40" },
            { Crafted(41, 20, w => EmptyCells(w, 7 * 41)), "it claims 41 floors" },
            { Crafted(0, 20, _ => { }), "it claims 0 floors" },
            { Crafted(1L << 40, 20, _ => { }), "it claims more floors" },
            { Crafted(1, 0, w => EmptyCells(w, 7)), "it claims 0 balls; a level starts with 1 to 999" },
            { Crafted(1, 5000, w => EmptyCells(w, 7)), "it claims 5,000 balls" },
            { Crafted(1, 20, w => { w.Bits(0b111, 3); w.Bits(7, 3); EmptyCells(w, 6); }), "floor 1, column 1 holds something no level has" },
            { Crafted(1, 20, w => { EmptyCells(w, 3); w.Bits(0b10, 2); w.Bits(0b11, 2); w.Bits(1000, 10); EmptyCells(w, 3); }), "a brick on floor 1 has the value 1000; values are 1 to 999" },
            { Crafted(1, 20, w => { w.Bits(0b10, 2); w.Bits(0b11, 2); w.Bits(0, 10); EmptyCells(w, 6); }), "has the value 0" },
            { Crafted(1, 20, w => { w.Bits(0b10, 2); w.Bits(0, 1); EmptyCells(w, 6); }), "refers to a value before any" },
            { Crafted(3, 20, w => EmptyCells(w, 7)), "it ends before its last floor" },
            { Crafted(1, 20, w => { EmptyCells(w, 7); w.Bits(0xFFFF, 16); }), "it goes on after its last floor" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AMalformedOrHostileCodeIsRefusedWithItsReason(string code, string reason)
    {
        var level = ShareCode.Decode(code, out string problem);
        Assert.Null(level);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void NoTextThrows_WhateverItsLengthOrBits_AndWhatDecodesIsALevelWithinItsLimits()
    {
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var random = new Random(27);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var original = Grid(string.Join("/", Enumerable.Range(0, 20).Select(f => "1:5;-1:9;2;0;1:5;-4:700;3")));
        var valid = ShareCode.Encode(original);
        int decoded = 0;
        for (int i = 0; i < 20_000; i++)
        {
            string text;
            if (i % 2 == 0)
                text = "BV1" + new string(Enumerable.Range(0, random.Next(0, 300)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            else
            {
                // A valid code with one to three characters changed, taken away or added.
                var chars = valid.ToList();
                // The upper bound is exclusive: one to three changes.
                for (int k = random.Next(1, 4); k > 0; k--)
                {
                    // Starts at 3 to leave the BV1 prefix alone, or many texts would be refused
                    // for their version before their contents were read. The count is read again
                    // each time because removals and insertions change it.
                    int at = random.Next(3, chars.Count);
                    switch (random.Next(3))
                    {
                        case 0: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                        case 1: chars.RemoveAt(at); break;
                        default: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    }
                }
                text = new string(chars.ToArray());
            }
            var level = ShareCode.Decode(text, out string problem);
            // A refusal without a reason counts as a failure too.
            if (level == null) { Assert.NotEqual("", problem); continue; }
            // The last character of a code carries a few unused bits: a change there is the same
            // level. Any other change is caught by the checksum, and a random text is no level.
            Assert.True(i % 2 == 1 && level.SameAs(original), $"{text} decoded to {level.LayoutLine()}");
            decoded++;
        }
        // Some altered codes do decode. A replacement may draw the character that was already
        // there: about 17 of the 10,000 altered texts have that as their only change (1/3 × 1/3 ×
        // 1/64). Many more than that would mean damage slips through.
        Assert.InRange(decoded, 0, 200);
    }

    [Fact]
    public void ACodeOfALevelWithoutBricksDecodes_WhetherItCanBePlayedIsAskedOfItsLines()
    {
        // Codes 2 and 3 are no bricks. Decode checks the format alone, and the missing brick shows
        // up as the Problem of the level made from the grid.
        var back = ShareCode.Decode(ShareCode.Encode(Grid("2;0;3;0;0;0;0")), out _);
        Assert.NotNull(back);
        Assert.Equal("it has no brick to break", back.ToLevel(1).Problem);
    }
}
