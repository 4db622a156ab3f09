/*
 * Supplies the drawings that levels are built from, on a grid seven columns wide whose floor 0 is
 * the bottom one. The drawings are hand-made pictures, shapes computed from a rule, and text set
 * in a small font. BuildIdeas wraps them as Idea entries, whose Make function turns a ShapeRequest
 * into a Pattern, drawing its random choices from the request's generator. Ramp.ChooseIdea selects
 * entries by theme, least height and first stage, so those numbers must agree with what the shape
 * methods can draw. The random draws come in a fixed order, and adding, removing or moving one
 * changes the levels a seed produces.
 */
namespace LevelBuilder;

/// <summary>What an idea is asked for: at most this many floors, for this stage, with this draw.</summary>
internal sealed record ShapeRequest(Rng Rng, int MaxHeight, int Stage);

/// <summary>
/// One recognisable idea a level can be built around. <see cref="MinHeight"/> is the fewest
/// floors it needs to read as itself; <see cref="FromStage"/> is where it is introduced, so new
/// ideas keep arriving along the ramp. A band idea can fill any height and also serves as the
/// companion strip between the main drawings of a longer level.
/// </summary>
internal sealed record Idea(string Name, Theme Theme, int MinHeight, int FromStage, Func<ShapeRequest, Pattern> Make,
    bool Band = false, bool BreatherOnly = false, bool Dense = false);

/// <summary>The library of shapes: pictures drawn by hand, shapes drawn from a rule, a pixel font.</summary>
internal static class Shapes
{
    // ---------------------------------------------------------------- pictures, drawn by hand

    /// <summary>Each picture in one or more sizes, smallest first. Asymmetric ones may be mirrored.</summary>
    public static readonly IReadOnlyDictionary<string, Pattern[]> Pictures = new Dictionary<string, Pattern[]>
    {
        ["heart"] = new[]
        {
            Pattern.Art(
                ".◢◣.◢◣.",
                ".#####.",
                ".◥###◤.",
                "..◥#◤.."),
            Pattern.Art(
                "◢#◣.◢#◣",
                "#######",
                "###*###",
                "◥#####◤",
                ".◥###◤.",
                "..◥#◤.."),
        },
        ["star"] = new[]
        {
            Pattern.Art(
                "...#...",
                "◥##*##◤",
                ".◥###◤.",
                ".◢◤.◥◣."),
            Pattern.Art(
                "...#...",
                "..◢#◣..",
                "◥##*##◤",
                ".◥###◤.",
                "..###..",
                ".◢◤.◥◣.",
                "◢◤...◥◣"),
        },
        ["face"] = new[]
        {
            Pattern.Art(
                ".◢###◣.",
                "◢#####◣",
                "##*#*##",
                "#######",
                "#.###.#",
                "◥#...#◤",
                ".◥###◤."),
        },
        ["alien"] = new[]
        {
            Pattern.Art(
                ".◥◣.◢◤.",
                ".◢###◣.",
                "##*#*##",
                "#######",
                "◢#.#.#◣",
                "#◤...◥#"),
        },
        ["tree"] = new[]
        {
            Pattern.Art(
                "..◢#◣..",
                ".◢###◣.",
                "◢#####◣",
                "...%..."),
            Pattern.Art(
                "..◢#◣..",
                ".◢###◣.",
                "..◢#◣..",
                ".◢#*#◣.",
                "◢#####◣",
                "...%...",
                "...%..."),
        },
        ["house"] = new[]
        {
            Pattern.Art(
                "..◢#◣..",
                ".◢###◣.",
                "◢#####◣",
                ".#*###.",
                ".###.#.",
                ".###.#."),
        },
        ["rocket"] = new[]
        {
            Pattern.Art(
                "..◢#◣..",
                "..#*#..",
                "..###..",
                ".◢###◣.",
                "◢#####◣",
                "#◤.%.◥#"),
        },
        ["fish"] = new[]
        {
            Pattern.Art(
                "..◢#◣..",
                ".◢###◣◢",
                "◢#*####",
                "◥#####◥",
                ".◥###◤.",
                "..◥#◤.."),
        },
        ["crown"] = new[]
        {
            Pattern.Art(
                "%..%..%",
                "#◣◢#◣◢#",
                "#######",
                "#*#*#*#",
                "#######"),
        },
        ["mushroom"] = new[]
        {
            Pattern.Art(
                ".◢###◣.",
                "◢#%#%#◣",
                "#######",
                "◥#####◤",
                "..#*#..",
                "..###.."),
        },
        ["ghost"] = new[]
        {
            Pattern.Art(
                ".◢###◣.",
                "◢#####◣",
                "##*#*##",
                "#######",
                "#######",
                "◥◤◥#◤◥◤"),
        },
        ["cat"] = new[]
        {
            Pattern.Art(
                "◢◣...◢◣",
                "#######",
                "#*###*#",
                "###%###",
                "◥#####◤",
                ".◥###◤."),
        },
        ["butterfly"] = new[]
        {
            Pattern.Art(
                "#◣...◢#",
                "##◣%◢##",
                "#*#%#*#",
                "##◤%◥##",
                "#◤.%.◥#"),
        },
        ["robot"] = new[]
        {
            Pattern.Art(
                "...%...",
                ".#####.",
                ".#*#*#.",
                ".#####.",
                ".#:::#.",
                ".#####.",
                ".##.##."),
        },
        ["snowman"] = new[]
        {
            Pattern.Art(
                "..%%%..",
                ".%%%%%.",
                "..#*#..",
                "..◥#◤..",
                ".◢###◣.",
                ".##*##.",
                ".◥###◤."),
        },
        ["sun"] = new[]
        {
            Pattern.Art(
                "◥◣.#.◢◤",
                ".◢###◣.",
                "##%*%##",
                ".◥###◤.",
                "◢◤.#.◥◣"),
        },
        ["moon"] = new[]
        {
            Pattern.Art(
                "..◢##..",
                ".◢#◤...",
                ".##...*",
                ".##....",
                ".◥#◣...",
                "..◥##.."),
        },
        ["bell"] = new[]
        {
            Pattern.Art(
                "...#...",
                "..◢#◣..",
                ".◢###◣.",
                ".#####.",
                "#######",
                "...%..."),
        },
        ["trophy"] = new[]
        {
            Pattern.Art(
                "#######",
                "%#####%",
                "◥#####◤",
                ".◥###◤.",
                "...#...",
                "..◢#◣..",
                ".%%%%%."),
        },
        ["key"] = new[]
        {
            Pattern.Art(
                ".◢#◣...",
                ".#*#...",
                ".◥#◤...",
                "..#....",
                "..##...",
                "..#....",
                "..##..."),
        },
        ["umbrella"] = new[]
        {
            Pattern.Art(
                "..◢#◣..",
                ".◢###◣.",
                "◢#####◣",
                "◥◤.#.◥◤",
                "...#...",
                "...#..."),
        },
        ["boat"] = new[]
        {
            Pattern.Art(
                "...◣...",
                "...#◣..",
                "...##◣.",
                "...#...",
                "#######",
                "◥#####◤"),
        },
        ["anchor"] = new[]
        {
            Pattern.Art(
                "..◢#◣..",
                "..◥#◤..",
                ".#####.",
                "...#...",
                "#..#..#",
                "◥◣.#.◢◤",
                ".◥###◤."),
        },
        ["flower"] = new[]
        {
            Pattern.Art(
                "..◢#◣..",
                ".◢#*#◣.",
                "..◥#◤..",
                ".◥◣#◢◤.",
                "...#...",
                "..:::.."),
        },
        ["crab"] = new[]
        {
            Pattern.Art(
                "◢◣...◢◣",
                "#◤...◥#",
                "◥#####◤",
                ".##*##.",
                ".#####.",
                ".◢◤.◥◣."),
        },
        ["gift"] = new[]
        {
            Pattern.Art(
                ".◥◣%◢◤.",
                "###%###",
                "%%%%%%%",
                "###%###",
                "###%###"),
        },
        ["bolt"] = new[]
        {
            Pattern.Art(
                "...◢##.",
                "..◢#◤..",
                ".◢####◤",
                "...◢#◤.",
                "..◢#◤..",
                ".◢◤...."),
        },
        ["note"] = new[]
        {
            Pattern.Art(
                "...#◣..",
                "...#◥◣.",
                "...#.#.",
                "...#...",
                ".◢##...",
                ".###...",
                ".◥#◤..."),
        },
        ["drop"] = new[]
        {
            Pattern.Art(
                "...#...",
                "..◢#◣..",
                ".◢###◣.",
                ".##*##.",
                ".◥###◤.",
                "..◥#◤.."),
        },
        ["candy"] = new[]
        {
            Pattern.Art(
                "◣◢###◣◢",
                "###*###",
                "◤◥###◤◥"),
        },
        ["icecream"] = new[]
        {
            Pattern.Art(
                "..◢#◣..",
                ".◢%#%◣.",
                "◢#####◣",
                "◥#####◤",
                ".◥:::◤.",
                "..◥:◤.."),
        },
    };

    /// <summary>
    /// Returns a function bound to the name; the picture is looked up only when a level asks for
    /// it.
    /// </summary>
    private static Func<ShapeRequest, Pattern> Picture(string name) => r =>
    {
        var sizes = Pictures[name];
        // Filtering keeps the order from smallest to largest, so fit[^1] is the largest size that
        // fits and fit[^2] the one below it. The heart has 4 and 6 floors: with room for 5 only
        // the small one is left, with room for 6 both are.
        var fit = sizes.Where(p => p.Height <= r.MaxHeight).ToArray();
        // The catalogue takes its MinHeight from the smallest size, so a caller that respects it
        // does not get here.
        if (fit.Length == 0) throw new InvalidOperationException($"{name} needs {sizes[0].Height} floors, not {r.MaxHeight}");
        // The largest that fits reads best; sometimes the smaller one for a change.
        var p = fit.Length > 1 && r.Rng.Chance(0.25) ? fit[^2] : fit[^1];
        // The symmetry test comes first, so a symmetric picture uses up no random draw. Swapping
        // the two conditions would shift the draws that follow.
        return !p.IsSymmetric() && r.Rng.Chance(0.5) ? p.Mirrored() : p;
    };

    // ---------------------------------------------------------------- shapes from a rule

    /// <summary>
    /// Draws the region <paramref name="inside"/> (in cell units, x across, y up) on
    /// <paramref name="height"/> floors. A cell whose four corners are all inside is a brick; one
    /// with three inside is the right triangle over those three, so slopes come out smooth. A
    /// corner on the edge counts as inside: regions give their bounds with <see cref="Slack"/>.
    /// </summary>
    public static Pattern Raster(int height, Func<double, double, bool> inside, float weight = 1)
    {
        // The corners of the cell in column c on floor y are whole-number points, from (c, y) to
        // (c + 1, y + 1), and only these four are tested. A region that passes between them
        // without covering three leaves the cell empty.
        return Pattern.Empty(height).Map((y, c) =>
        {
            bool ll = inside(c, y), lr = inside(c + 1, y);
            bool ul = inside(c, y + 1), ur = inside(c + 1, y + 1);
            int n = (ll ? 1 : 0) + (lr ? 1 : 0) + (ul ? 1 : 0) + (ur ? 1 : 0);
            if (n == 4) return Cell.Brick(weight);
            if (n != 3) return Cell.None;
            // With three corners inside, the missing one names the triangle: its right angle sits
            // opposite. Without the upper right corner the brick fills the lower left.
            int code = !ur ? Codes.LowerLeft : !ul ? Codes.LowerRight : !lr ? Codes.UpperLeft : Codes.UpperRight;
            return new Cell(code, weight);
        });
    }

    /// <summary>
    /// Absorbs rounding in sums such as 7 - y * (7.0 / 3), so that a corner lying exactly on an
    /// edge is not lost and a brick with it.
    /// </summary>
    private const double Slack = 1e-9;

    /// <summary>A pyramid of <paramref name="height"/> floors (1 to 4), sloped sides, widest at the base.</summary>
    public static Pattern Pyramid(int height, bool hollow = false)
    {
        // Four floors already reach both walls. In a pyramid of 4 the widths from the top are 3,
        // 5, 7 and 7: the lowest floor would be 9 wide, so its slopes fall outside and seven
        // square bricks remain. More floors would only repeat that one.
        height = Math.Clamp(height, 1, 4);
        // Centre column 3.5 across; the apex floor is 3 wide, each floor below 2 wider.
        var p = Raster(height, (x, y) => Math.Abs(x - 3.5) <= 0.5 + (height - y) + Slack);
        // With one or two floors no brick has a neighbour both above and below, so there is
        // nothing to hollow out.
        return hollow && height >= 3 ? Hollow(p) : p;
    }

    /// <summary>Only the outline: every square brick closed in on four sides goes, one pocket holds a pick-up.</summary>
    public static Pattern Hollow(Pattern p)
    {
        // Positions outside the pattern count as open, so bricks on the rim are never taken for
        // inner ones and the outline stays whole.
        bool Solid(int y, int c) => y >= 0 && y < p.Height && c >= 0 && c < Codes.Columns && p[y, c].IsBrick;
        var inner = new List<(int y, int c)>();
        // The inner bricks are collected from the untouched pattern before anything is removed;
        // clearing them during the search would make their neighbours look like outline.
        for (int y = 0; y < p.Height; y++)
            for (int c = 0; c < Codes.Columns; c++)
                if (p[y, c].Code == Codes.Square && Solid(y - 1, c) && Solid(y + 1, c) && Solid(y, c - 1) && Solid(y, c + 1))
                    inner.Add((y, c));
        if (inner.Count == 0) return p;
        // The factor 10 puts nearness to the middle column before height: a brick in column 3 on
        // floor 4 scores 4, one in column 2 on floor 1 scores 11. This order holds while floor
        // numbers stay below 10, and the pyramids and diamonds passed here have at most 6 floors.
        var pocket = inner.OrderBy(i => Math.Abs(i.c - 3) * 10 + i.y).First();
        return p.Map((y, c) => (y, c) == pocket ? Cell.PickUpSlot : inner.Contains((y, c)) ? Cell.None : p[y, c]);
    }

    /// <summary>
    /// Square bricks only, with no slopes. Four floors are 7, 5, 3 and 1 bricks wide from the
    /// bottom, and a fifth would not fit in seven columns, hence the limit.
    /// </summary>
    public static Pattern SteppedPyramid(int height)
    {
        height = Math.Clamp(height, 1, 4);
        return Pattern.Empty(height).Map((y, c) => Math.Abs(c - 3) <= height - 1 - y ? Cell.Brick() : Cell.None);
    }

    /// <summary>A diamond 4 or 6 floors tall, optionally only its outline.</summary>
    public static Pattern Diamond(int height, bool hollow)
    {
        // The height is twice a half of 2 or 3 floors, so 5 floors asked for give a diamond of 4,
        // and anything from 6 up gives 6.
        int half = height >= 6 ? 3 : 2;
        // a.Below(b) puts a underneath b, so the upside-down pyramid forms the lower half and the
        // two broad bases meet in the middle.
        var solid = Pyramid(half).Flipped().Below(Pyramid(half));
        if (hollow) return Hollow(solid);
        // The slot goes in the middle column on the lowest floor of the upper half, one of the two
        // widest floors, where bricks surround it.
        return solid.Map((y, c) => y == half && c == 3 ? Cell.PickUpSlot : solid[y, c]);
    }

    /// <summary>An arrow pointing up: a sloped head on a stem.</summary>
    public static Pattern Arrow(int height)
    {
        // The head is always 3 floors and the stem at least 1, so the least arrow has 4 floors,
        // which is the MinHeight in the catalogue. For 7 floors the stem has 4 and its heavier
        // brick sits on floor 2.
        int head = 3, stem = Math.Max(1, height - head);
        var headArt = Pattern.Art(
            "..◢#◣..",
            ".◢###◣.",
            "◢#####◣");
        var stemArt = Pattern.Empty(stem).Map((y, c) => c is >= 2 and <= 4 ? (c == 3 && y == stem / 2 ? Cell.Brick(2) : Cell.Brick()) : Cell.None);
        return stemArt.Below(headArt);
    }

    public static Pattern Hourglass(int height)
    {
        // An odd height loses a floor in the halving: 7 gives two halves of 3, so 6 floors.
        int h = Math.Clamp(height, 6, 8);
        int half = h / 2;
        var bottom = Pyramid(Math.Min(half, 4));
        var glass = bottom.Below(bottom.Flipped());
        // The narrow ends meet on floors half - 1 and half. Their two middle bricks get weight 2,
        // which makes the waist the strongest point.
        return glass.Map((y, c) => (y == half - 1 || y == half) && c == 3 ? Cell.Brick(2) : glass[y, c]);
    }

    /// <summary>A plus sign 5 or 7 floors tall, a pick-up at its heart.</summary>
    public static Pattern Plus(int height)
    {
        // There are only two sizes: 6 floors asked for give the plus of 5. Less than 5 would also
        // give 5, so it is the catalogue's MinHeight that keeps it from outgrowing the request.
        if (height >= 7)
            return Pattern.Art(
                "..###..",
                "..###..",
                "#######",
                "###*###",
                "#######",
                "..###..",
                "..###..");
        return Pattern.Art(
            "..###..",
            ".#####.",
            "###*###",
            ".#####.",
            "..###..");
    }

    /// <summary>Two sloped bands crossing in an X.</summary>
    public static Pattern Cross(int height)
    {
        int h = Math.Clamp(height, 5, 7);
        // Columns crossed per floor, chosen so that the bands run from corner to corner at any
        // height: at y = 0 their centre lines are at x = 0 and x = 7, and at y = h they have
        // changed sides.
        double k = 7.0 / h;
        var p = Raster(h, (x, y) => Math.Abs(x - 3.5 - (y - h / 2.0) * k) <= 1.2 + Slack || Math.Abs(x - 3.5 + (y - h / 2.0) * k) <= 1.2 + Slack);
        // The crossing is set by hand, whatever the raster made of it. With 6 floors there is no
        // middle one, and h / 2 picks the upper of the two.
        return p.Map((y, c) => y == h / 2 && c == 3 ? Cell.Brick(2) : p[y, c]);
    }

    /// <summary>A ramp rising to one side: one long smooth slope.</summary>
    public static Pattern Slope(int height)
    {
        int h = Math.Clamp(height, 3, 7);
        // The edge moves in by this much per floor, from x = 7 at the bottom to 0 at the top. With
        // 3 floors it is about 2.33, so the lowest floor gets four bricks and one triangle and its
        // last two columns stay open.
        double run = 7.0 / h;
        return Raster(h, (x, y) => x <= 7 - y * run + Slack);
    }

    /// <summary>Stairs: steps two columns wide, each step's nose sloped.</summary>
    public static Pattern Steps(int height)
    {
        // Each step takes two columns, so four floors use the full width. Greater heights, such as
        // the 6 the catalogue can pass, are cut to 4.
        int h = Math.Clamp(height, 3, 4);
        return Pattern.Empty(h).Map((y, c) =>
        {
            // The column of the sloped nose. For 4 floors it is 7, 5, 3 and 1 from the bottom; 7
            // lies outside the grid, so the lowest floor is seven plain bricks.
            int edge = 2 * h - 1 - y * 2;
            if (c < edge) return Cell.Brick();
            if (c == edge) return new Cell(Codes.LowerLeft, 1);
            return Cell.None;
        });
    }

    /// <summary>Chevrons: V-shaped slopes stacked, pointing down (or up when flipped).</summary>
    public static Pattern Chevrons(int height, bool up)
    {
        var unit = Pattern.Art(
            "◥◣...◢◤",
            ".◥◣.◢◤.",
            "..◥%◤..");
        // At least one whole V is needed; with less than 3 the loop below would add nothing.
        int h = Math.Max(3, height);
        // Grows from the bottom up, with an empty floor between units. The loop's test leaves that
        // gap out: at h = 6 one unit of 3 passes, since 3 + 3 is 6, and gap and unit then make 7.
        var p = Pattern.Empty(0);
        while (p.Height + 3 <= h) p = (p.Height > 0 ? p.Below(Pattern.Empty(1)) : p).Below(unit);
        // Trims the extra floor that an uncounted gap can cause, so the result never exceeds h.
        if (p.Height > h) p = p.Slice(0, h);
        return up ? p.Flipped() : p;
    }

    /// <summary>A ring: rounded frame, pick-ups inside.</summary>
    public static Pattern Ring(int height)
    {
        int h = Math.Clamp(height, 5, 7);
        var side = new List<string> { "◢◤...◥◣" };
        // Two floors above and two below are fixed, which leaves h - 4 straight ones. The pick-ups
        // go on the middle one of these, or on the upper of two: index 0 for 5 and 6 floors, 1 for
        // 7.
        for (int i = 0; i < h - 4; i++) side.Add(i == (h - 5) / 2 ? "#.*.*.#" : "#.....#");
        side.Add("◥◣...◢◤");
        return Pattern.Art(new[] { ".◢###◣." }.Concat(side).Append(".◥###◤.").ToArray());
    }

    /// <summary>A square frame, or two nested ones with a core.</summary>
    public static Pattern Frame(int height, bool nested)
    {
        // The nested form needs exactly 7 floors to match the seven columns and ignores the height
        // asked for; its catalogue entry therefore demands 7.
        int h = nested ? 7 : Math.Clamp(height, 3, 9);
        return Pattern.Empty(h).Map((y, c) =>
        {
            bool edge = y == 0 || y == h - 1 || c == 0 || c == 6;
            // Corners get weight 2 because both a floor and a side wall end there; the rest of the
            // rim gets 1.
            if (edge) return Cell.Brick((y == 0 || y == h - 1) && (c == 0 || c == 6) ? 2 : 1);
            if (nested)
            {
                // && binds before ||, so this reads as two horizontal sides or two vertical ones:
                // the rim of the 3 by 3 square on floors and columns 2 to 4. One open ring
                // separates it from the outer frame.
                bool inner = (y == 2 || y == 4) && c >= 2 && c <= 4 || (c == 2 || c == 4) && y >= 2 && y <= 4;
                if (inner) return Cell.Brick();
                if (y == 3 && c == 3) return Cell.PickUpSlot;
                return Cell.None;
            }
            return y == h / 2 && c == 3 ? Cell.PickUpSlot : Cell.None;
        });
    }

    /// <summary>Full walls with one gap each, the gap moving from wall to wall.</summary>
    public static Pattern Walls(Rng rng, int height)
    {
        // Below 4 floors the random draw is skipped, not just ignored, so the draws after it
        // depend on the height.
        bool spaced = height >= 4 && rng.Chance(0.6);
        // Each wall's gap far from the one below it, so the balls have to find it again.
        var gaps = new int[height];
        // Needs at least one floor, since gaps[0] is written unconditionally; the catalogue asks
        // for two.
        gaps[0] = rng.Next(7);
        // Adding 3 or 4 modulo 7 puts the next gap 3 or 4 columns away even when it wraps: from
        // column 5, adding 3 gives 8, which becomes 1, four columns to the left.
        for (int y = 1; y < height; y++) gaps[y] = (gaps[y - 1] + rng.Range(3, 4)) % 7;
        return Pattern.Empty(height).Map((y, c) =>
        {
            if (spaced && y % 2 == 1) return Cell.None;
            // With open floors between them, walls stand on floors 0, 2, 4 and so on, and must be
            // numbered without holes. Using gaps[y] would skip entries, and two shifts of 3 and 4
            // add up to 7, which would put the gaps of neighbouring walls in the same column.
            int wall = spaced ? y / 2 : y;
            return c == gaps[wall] ? Cell.None : Cell.Brick(spaced ? 1.3f : 1);
        });
    }

    /// <summary>Vertical lanes between brick columns.</summary>
    public static Pattern Corridors(int height, bool wide)
    {
        return Pattern.Empty(height).Map((y, c) =>
        {
            // The wide form has walls in columns 0, 3 and 6 with lanes two columns wide; the
            // narrow one has walls in 0, 2, 4 and 6 with single lanes. Column 3 is a wall only in
            // the wide form, so only there does its weight of 1.5 matter.
            bool wall = wide ? c is 0 or 3 or 6 : c % 2 == 0;
            return wall ? Cell.Brick(c == 3 ? 1.5f : 1) : Cell.None;
        });
    }

    /// <summary>A square spiral winding in to a pick-up.</summary>
    public static Pattern Spiral(bool mirrored)
    {
        // A fixed drawing of 8 floors, hence the MinHeight of 8. The way in is at the left just
        // under the top wall; it runs right, down, left along the bottom, up, and turns in to the
        // pick-up.
        var p = Pattern.Art(
            "#######",
            "......#",
            "#####.#",
            "#...#.#",
            "#.#*#.#",
            "#.###.#",
            "#.....#",
            "#######");
        return mirrored ? p.Mirrored() : p;
    }

    /// <summary>Towers of different heights, each with a pointed roof.</summary>
    public static Pattern Skyline(Rng rng, int height)
    {
        // Two wide towers with pointed roofs and a slim spire between them, over a street.
        int h = Math.Clamp(height, 4, 9);
        // Both towers end at least one floor below the top, so the spire in the middle column is
        // always the tallest.
        int left = rng.Range(h / 2, h - 1), right = rng.Range(h / 2, h - 1), spire = h;
        // Some skylines are even. Both heights are drawn beforehand, so this choice does not
        // change the number of draws.
        if (rng.Chance(0.4)) right = left;
        return Pattern.Empty(h).Map((y, c) =>
        {
            if (y == 0) return Cell.Brick(1.5f);
            if (c is 0 or 1 or 5 or 6)
            {
                int top = c <= 1 ? left : right;
                if (y < top - 1) return Cell.Brick();
                // The roof takes the tower's last floor: a slope rising to the right in its left
                // column and one falling in its right column meet in a point.
                if (y == top - 1) return new Cell(c is 0 or 5 ? Codes.LowerRight : Codes.LowerLeft, 1);
                return Cell.None;
            }
            if (c == 3) return y < spire - 1 ? Cell.Brick() : y == spire - 1 ? Cell.Brick(2) : Cell.None;
            // Columns 2 and 4 are the alleys beside the spire: open to the top, with one slot each
            // just above the street.
            return y == 1 ? Cell.PickUpSlot : Cell.None;
        });
    }

    /// <summary>A block with a winding path carved through it; the path holds the pick-ups.</summary>
    public static Pattern Maze(Rng rng, int height)
    {
        int h = Math.Clamp(height, 5, 10);
        // Indexed floor first, then column, as Map passes them.
        var open = new bool[h, 7];
        int x = rng.Next(7);
        for (int y = 0; y < h; y++)
        {
            open[y, x] = true;
            // The path climbs one column and moves sideways only on odd floors below the top. It
            // opens the whole stretch from the old column to the new one and goes on from there,
            // so it is connected from the bottom floor to the top one. Drawing the same column
            // again simply leaves a straight piece.
            if (y % 2 == 1 && y < h - 1)
            {
                int to = rng.Next(7);
                for (int c = Math.Min(x, to); c <= Math.Max(x, to); c++) open[y, c] = true;
                x = to;
            }
        }
        return Pattern.Empty(h).Map((y, c) => open[y, c] ? (y % 3 == 2 && c == x ? Cell.PickUpSlot : Cell.None) : Cell.Brick(0.75f));
    }

    /// <summary>Pick-ups behind bars: rows of pockets between walls.</summary>
    public static Pattern Cage(int height, int pocketCode)
    {
        // Setting the lowest bit rounds an even height up to the next odd one, 4 to 5, so that
        // bars close the cage at both the bottom and the top.
        int h = Math.Max(3, height | 1);
        return Pattern.Empty(h).Map((y, c) =>
        {
            if (y % 2 == 0) return Cell.Brick(1.2f);
            // On the floors between the bars the even columns are bricks, which leaves three
            // pockets, in columns 1, 3 and 5.
            if (c % 2 == 0) return Cell.Brick();
            // The middle pocket always holds a pick-up of the designer's choice (an add-ball first).
            return pocketCode == Codes.Empty || c == 3 ? Cell.PickUpSlot : Cell.Item(pocketCode);
        });
    }

    /// <summary>An arch over an open space.</summary>
    public static Pattern Bridge(int height)
    {
        int h = Math.Clamp(height, 4, 6);
        // Art is written from the top floor down, so the deck comes first and the loop adds the
        // legs beneath it. The last line added is the ground floor, the one with the pick-up.
        var art = new List<string> { "%%%%%%%", "##◤.◥##", "#◤...◥#" };
        while (art.Count < h) art.Add(art.Count == h - 1 ? "#..*..#" : "#.....#");
        return Pattern.Art(art.ToArray());
    }

    /// <summary>A funnel: walls that narrow to a mouth at the bottom.</summary>
    public static Pattern Funnel(int height)
    {
        var art = new List<string>();
        // The last two floors are the narrowing, so the straight walls take the rest: 1 floor for
        // a height of 3, 5 for 7. They are added first because art runs from the top down.
        for (int i = 0; i < Math.Clamp(height, 3, 7) - 2; i++) art.Add("#.....#");
        art.Add("#◣...◢#");
        art.Add("##◣.◢##");
        return Pattern.Art(art.ToArray());
    }

    /// <summary>
    /// Phase 0 puts a brick in the bottom left corner, phase 1 leaves that corner open; the rest
    /// alternates from there in both directions.
    /// </summary>
    public static Pattern Checker(int height, int phase) =>
        Pattern.Empty(height).Map((y, c) => (y + c + phase) % 2 == 0 ? Cell.Brick() : Cell.None);

    public static Pattern Stripes(Rng rng, int height, bool solid)
    {
        bool vertical = rng.Chance(0.3);
        // Drawn even when the stripes turn out vertical, which take precedence below. The
        // alternate form leaves no gaps: strong and weak floors, 1.5 and 0.5, make the stripes
        // instead.
        bool alternate = solid && rng.Chance(0.5);
        return Pattern.Empty(height).Map((y, c) =>
        {
            if (vertical) return c % 2 == 0 ? Cell.Brick() : Cell.None;
            if (alternate) return Cell.Brick(y % 2 == 0 ? 1.5f : 0.5f);
            return y % 2 == 0 ? Cell.Brick() : Cell.None;
        });
    }

    /// <summary>A sloped band bouncing from wall to wall.</summary>
    public static Pattern Zigzag(Rng rng, int height, bool thick)
    {
        // A thick band is ◢#◤ across (half-width 1 about a whole column line), a thin one ◢◤
        // (half-width ½ about a column's middle); both turn at the walls on a whole floor.
        double half = thick ? 1 : 0.5;
        // The centre line runs between lo and hi so that the band touches the walls without
        // crossing them: from 1 to 6 when thick, from 0.5 to 6.5 when thin. The span is then a
        // whole number, 5 or 6, and a whole start puts the band's edges on cell corners.
        double lo = half, hi = 7 - half, span = hi - lo;
        double start = rng.Range(0, (int)span);
        double dir = rng.Chance(0.5) ? 1 : -1;
        double Centre(double y)
        {
            // Folds an endless straight line into a bounce with a period of twice the span. Adding
            // the period before the second remainder is needed because % keeps a minus sign in C#.
            // Thick, start 1, going left, at y = 3: 1 - 3 = -2 becomes 8, which is past 5 and
            // folds to 2, so the centre is at 3.
            double t = ((start + dir * y) % (2 * span) + 2 * span) % (2 * span);
            return lo + (t <= span ? t : 2 * span - t);
        }
        return Raster(height, (x, y) => Math.Abs(x - Centre(y)) <= half + Slack);
    }

    /// <summary>Rolling waves: crests of slopes on a floor of bricks, an open floor between waves.</summary>
    public static Pattern Waves(int height, bool shifted)
    {
        int h = Math.Max(1, height);
        return Pattern.Empty(h).Map((y, c) =>
        {
            int k = y % 3;
            if (k == 2) return Cell.None;
            // Floors repeat in threes: bricks, slopes, open. A brick floor that would be the
            // topmost falls through to slopes instead, so with 4 floors the last one is a crest
            // and not a flat course.
            if (k == 0 && y < h - 1) return Cell.Brick();
            // Rising and falling slopes alternate, so two columns make one crest. Adding y / 3
            // moves the crests by one column from wave to wave, and shifted moves them all by one.
            bool up = (c + (shifted ? 1 : 0) + y / 3) % 2 == 0;
            return new Cell(up ? Codes.LowerRight : Codes.LowerLeft, 1);
        });
    }

    /// <summary>
    /// The pattern moves one column to the right per floor: with phase 0 the bricks are in columns
    /// 0, 3 and 6, then 1 and 4, then 2 and 5, and then it starts again.
    /// </summary>
    public static Pattern Dots(int height, int phase) =>
        Pattern.Empty(height).Map((y, c) => (c + 2 * y + phase) % 3 == 0 ? Cell.Brick(1.5f) : Cell.None);

    /// <summary>
    /// Fills each cell, alternating strong and weak bricks. It is marked Dense in the catalogue,
    /// which makes ChooseIdea pass over it as a main idea.
    /// </summary>
    public static Pattern Masonry(int height) =>
        Pattern.Empty(height).Map((y, c) => Cell.Brick((c + y) % 2 == 0 ? 1.4f : 0.7f));

    /// <summary>A field of small diamonds made only of triangles.</summary>
    public static Pattern Lattice(int height)
    {
        // Clears the lowest bit to get an even height, 5 to 4, since a diamond takes two floors
        // and half of one would remain; the least is one row of them.
        int h = Math.Max(2, height & ~1);
        return Pattern.Empty(h).Map((y, c) =>
        {
            bool lower = y % 2 == 0;
            // Every second row of diamonds moves over by two columns into the gaps of the row
            // below. A row starting at column 0 has diamonds in columns 0-1 and 4-5; the next has
            // one in 2-3 and a half one in column 6, cut off by the wall.
            int shift = (y / 2) % 2;
            int k = (c + shift * 2) % 4;
            return k switch
            {
                0 => new Cell(lower ? Codes.UpperRight : Codes.LowerRight, 1),
                1 => new Cell(lower ? Codes.UpperLeft : Codes.LowerLeft, 1),
                _ => Cell.None,
            };
        });
    }

    // ---------------------------------------------------------------- pixel font

    /// <summary>A 3 × 5 font; two glyphs and a gap fill the seven columns.</summary>
    public static readonly IReadOnlyDictionary<char, string[]> Font = new Dictionary<char, string[]>
    {
        ['0'] = new[] { "###", "#.#", "#.#", "#.#", "###" },
        ['1'] = new[] { ".#.", "##.", ".#.", ".#.", "###" },
        ['2'] = new[] { "###", "..#", "###", "#..", "###" },
        ['3'] = new[] { "###", "..#", ".##", "..#", "###" },
        ['4'] = new[] { "#.#", "#.#", "###", "..#", "..#" },
        ['5'] = new[] { "###", "#..", "###", "..#", "###" },
        ['6'] = new[] { "###", "#..", "###", "#.#", "###" },
        ['7'] = new[] { "###", "..#", "..#", ".#.", ".#." },
        ['8'] = new[] { "###", "#.#", "###", "#.#", "###" },
        ['9'] = new[] { "###", "#.#", "###", "..#", "###" },
        ['A'] = new[] { "◢#◣", "#.#", "###", "#.#", "#.#" },
        ['B'] = new[] { "##◣", "#.#", "##.", "#.#", "##◤" },
        ['C'] = new[] { "◢##", "#..", "#..", "#..", "◥##" },
        ['D'] = new[] { "##◣", "#.#", "#.#", "#.#", "##◤" },
        ['E'] = new[] { "###", "#..", "##.", "#..", "###" },
        ['F'] = new[] { "###", "#..", "##.", "#..", "#.." },
        ['G'] = new[] { "◢##", "#..", "#.#", "#.#", "◥##" },
        ['H'] = new[] { "#.#", "#.#", "###", "#.#", "#.#" },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" },
        ['J'] = new[] { "..#", "..#", "..#", "#.#", "◥#◤" },
        ['K'] = new[] { "#.#", "#◢◤", "##.", "#◥◣", "#.#" },
        ['L'] = new[] { "#..", "#..", "#..", "#..", "###" },
        ['M'] = new[] { "#.#", "###", "###", "#.#", "#.#" },
        ['N'] = new[] { "#.#", "##◣", "###", "◥##", "#.#" },
        ['O'] = new[] { "◢#◣", "#.#", "#.#", "#.#", "◥#◤" },
        ['P'] = new[] { "##◣", "#.#", "##◤", "#..", "#.." },
        ['R'] = new[] { "##◣", "#.#", "##◤", "#◥◣", "#.#" },
        ['S'] = new[] { "◢##", "#..", "◥#◣", "..#", "##◤" },
        ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
        ['U'] = new[] { "#.#", "#.#", "#.#", "#.#", "◥#◤" },
        ['V'] = new[] { "#.#", "#.#", "#.#", "◥.◤", ".#." },
        ['W'] = new[] { "#.#", "#.#", "###", "###", "#.#" },
        ['X'] = new[] { "#.#", "◥.◤", ".#.", "◢.◣", "#.#" },
        ['Y'] = new[] { "#.#", "#.#", "◥#◤", ".#.", ".#." },
        ['Z'] = new[] { "###", "..#", ".◢◤", "#..", "###" },
        ['!'] = new[] { ".#.", ".#.", ".#.", "...", ".#." },
        [' '] = new[] { "...", "...", "...", "...", "..." },
    };

    /// <summary>
    /// Text set in lines of one or two glyphs, the first line on top; one empty floor between
    /// lines. A single glyph sits in the middle.
    /// </summary>
    public static Pattern Text(string text)
    {
        // Characters must be in Font, which has the digits, the capitals except Q, the exclamation
        // mark and the space; any other throws a KeyNotFoundException below.
        var lines = new List<string>();
        // Cuts the text into pairs, with a single character left over at the end of an odd length:
        // "100" becomes "10" above "0".
        for (int i = 0; i < text.Length; i += 2) lines.Add(text.Substring(i, Math.Min(2, text.Length - i)));
        var art = new List<string>();
        for (int l = 0; l < lines.Count; l++)
        {
            if (l > 0) art.Add(".......");
            var line = lines[l];
            for (int r = 0; r < 5; r++)
            {
                // Both forms are exactly seven columns wide: 3 + 1 + 3 for two glyphs, 2 + 3 + 2
                // for one.
                art.Add(line.Length == 2
                    ? Font[line[0]][r] + "." + Font[line[1]][r]
                    : ".." + Font[line[0]][r] + "..");
            }
        }
        // The holes of the glyphs stay open, or the letters would not read.
        var set = Pattern.Art(art.ToArray());
        return set.Map((y, c) =>
        {
            int fromTop = set.Height - 1 - y;
            bool glyph = lines[fromTop / 6].Length == 2 ? c != 3 : c is >= 2 and <= 4;
            // Only empty cells within a glyph's own columns and rows are marked as kept. The
            // column between two glyphs, the margins of a single one and the floor between lines
            // stay ordinary empty cells.
            return glyph && set[y, c].IsEmpty && fromTop % 6 != 5 ? Cell.Kept : set[y, c];
        });
    }

    /// <summary>
    /// Must match what Text builds: five floors a line and one between lines. One or two characters
    /// take 5 floors, three or four take 11, five or six take 17. Ramp.Plan relies on it to give a
    /// milestone enough room.
    /// </summary>
    public static int TextHeight(int length) => length <= 0 ? 0 : ((length + 1) / 2) * 6 - 1;

    /// <summary>Words to spell, grouped by length; two letters fit five floors.</summary>
    public static readonly string[] Words =
    {
        "GO", "UP", "HI", "OK", "YO", "ON", "OH", "WOW!",
        "COOL", "BALL", "WALL", "GAME", "PLAY", "JUMP", "FAST", "BOOM", "ZOOM", "STAR", "LUCK",
        "EPIC", "HERO", "GOOD", "NICE", "WILD", "BOLT", "FIRE", "HOLD", "AIM!", "KICK", "BANG",
        "ZAP!", "YES!", "MEGA", "OVER", "TURN", "SPIN", "DASH", "PUSH", "RUSH", "GLOW",
    };

    // ---------------------------------------------------------------- the catalogue

    public static readonly IReadOnlyList<Idea> Ideas = BuildIdeas();

    /// <summary>
    /// Runs while the static fields are initialised, in the order they are written, and reads
    /// Pictures at once, so Ideas must stay below Pictures. The order of the entries matters too:
    /// among ideas of a theme not used yet, ChooseIdea takes the first one listed.
    /// </summary>
    private static List<Idea> BuildIdeas()
    {
        var ideas = new List<Idea>
        {
            // Geometry
            new("pyramid", Theme.Geometry, 2, 0, r =>
            {
                int h = Math.Min(4, r.MaxHeight);
                // The hollow kind joins from stage 20 on. When there is room for only 2 floors it
                // comes out solid, because Pyramid hollows nothing below 3.
                int kind = r.Rng.Next(r.Stage < 20 ? 2 : 3);
                return kind switch { 0 => Pyramid(h), 1 => SteppedPyramid(h), _ => Pyramid(h, hollow: true) };
            }),
            new("diamond", Theme.Geometry, 4, 0, r => Diamond(r.MaxHeight, hollow: r.MaxHeight >= 6 && r.Rng.Chance(0.4))),
            new("arrow", Theme.Geometry, 4, 0, r =>
            {
                // The random number is drawn whatever the room, and then limited, so a small
                // request uses as many draws as a large one.
                var a = Arrow(Math.Min(r.MaxHeight, r.Rng.Range(4, 7)));
                return r.Rng.Chance(0.4) ? a.Flipped() : a;
            }),
            new("hourglass", Theme.Geometry, 6, 15, r => Hourglass(Math.Min(r.MaxHeight, 8))),
            new("plus", Theme.Geometry, 5, 5, r => Plus(r.MaxHeight)),
            new("cross", Theme.Geometry, 5, 25, r => Cross(Math.Min(r.MaxHeight, 7))),
            new("slope", Theme.Geometry, 3, 0, r =>
            {
                var s = Slope(Math.Min(r.MaxHeight, r.Rng.Range(3, 7)));
                return r.Rng.Chance(0.5) ? s.Mirrored() : s;
            }),
            new("steps", Theme.Geometry, 3, 10, r =>
            {
                var s = Steps(Math.Min(r.MaxHeight, 6));
                return r.Rng.Chance(0.5) ? s.Mirrored() : s;
            }),
            new("chevrons", Theme.Geometry, 3, 30, r => Chevrons(Math.Min(r.MaxHeight, r.Rng.Range(4, 9)), r.Rng.Chance(0.5))),

            // Patterns (all of them fill any height, so they also serve as bands)
            new("checkerboard", Theme.Patterns, 2, 0, r => Checker(Math.Min(r.MaxHeight, r.Rng.Range(3, 8)), r.Rng.Next(2)), Band: true),
            new("stripes", Theme.Patterns, 2, 0, r => Stripes(r.Rng, Math.Min(r.MaxHeight, r.Rng.Range(3, 8)), solid: r.Stage >= 30), Band: true),
            new("zigzag", Theme.Patterns, 3, 8, r => Zigzag(r.Rng, Math.Min(r.MaxHeight, r.Rng.Range(5, 10)), r.Rng.Chance(0.6)), Band: true),
            new("waves", Theme.Patterns, 2, 3, r => Waves(Math.Min(r.MaxHeight, r.Rng.Range(2, 8)), r.Rng.Chance(0.5)), Band: true),
            new("dots", Theme.Patterns, 2, 0, r => Dots(Math.Min(r.MaxHeight, r.Rng.Range(3, 8)), r.Rng.Next(3)), Band: true),
            new("masonry", Theme.Patterns, 2, 30, r => Masonry(Math.Min(r.MaxHeight, r.Rng.Range(2, 4))), Band: true, Dense: true),
            new("lattice", Theme.Patterns, 2, 20, r => Lattice(Math.Min(r.MaxHeight, r.Rng.Range(4, 8))), Band: true),

            // Structures
            new("ring", Theme.Structures, 5, 4, r => Ring(Math.Min(r.MaxHeight, r.Rng.Range(5, 8)))),
            new("frame", Theme.Structures, 3, 0, r => Frame(Math.Min(r.MaxHeight, r.Rng.Range(3, 7)), nested: false)),
            new("nested frames", Theme.Structures, 7, 35, r => Frame(7, nested: true)),
            new("walls", Theme.Structures, 2, 6, r => Walls(r.Rng, Math.Min(r.MaxHeight, r.Rng.Range(3, 8))), Band: true),
            new("corridors", Theme.Structures, 3, 8, r => Corridors(Math.Min(r.MaxHeight, r.Rng.Range(3, 8)), r.Rng.Chance(0.4)), Band: true),
            new("spiral", Theme.Structures, 8, 40, r => Spiral(r.Rng.Chance(0.5))),
            new("skyline", Theme.Structures, 4, 15, r => Skyline(r.Rng, Math.Min(r.MaxHeight, r.Rng.Range(5, 9)))),
            new("maze", Theme.Structures, 5, 60, r => Maze(r.Rng, Math.Min(r.MaxHeight, r.Rng.Range(6, 10)))),
            new("cage", Theme.Structures, 3, 12, r => Cage(Math.Min(r.MaxHeight, r.Rng.Range(3, 5)), Codes.Empty)),
            new("bridge", Theme.Structures, 4, 18, r => Bridge(Math.Min(r.MaxHeight, 6))),
            new("funnel", Theme.Structures, 3, 22, r => Funnel(Math.Min(r.MaxHeight, 5))),
            new("treasure", Theme.Structures, 3, 0, r => Cage(Math.Min(r.MaxHeight, 5), Codes.Coin), BreatherOnly: true),

            // Text
            new("word", Theme.Text, 5, 5, r =>
            {
                // From 5 to 10 floors only the two-letter words fit; the four-character ones need
                // 11. MinHeight 5 keeps the list from being empty, which matters because Pick
                // fails on an empty list.
                var fit = Words.Where(w => TextHeight(w.Length) <= r.MaxHeight).ToArray();
                return Text(r.Rng.Pick(fit));
            }),
        };

        // Pictures, introduced a few at a time, the simplest first.
        string[] order =
        {
            "heart", "star", "tree", "house", "candy", "crown", "face", "sun", "mushroom", "gift",
            "fish", "bell", "ghost", "rocket", "cat", "drop", "alien", "umbrella", "boat", "flower",
            "butterfly", "trophy", "moon", "key", "anchor", "bolt", "icecream", "robot", "snowman",
            "note", "crab",
        };
        for (int i = 0; i < order.Length; i++)
        {
            var name = order[i];
            // The first three pictures are there from the start and the others follow six stages
            // apart: the house at 18, the candy at 24, up to the crab at 180.
            int from = i < 3 ? 0 : i * 6;
            // The smallest size sets the MinHeight, which guarantees that Picture finds one that
            // fits. A name in the list without a drawing would throw here, as soon as the class is
            // first used.
            ideas.Add(new Idea(name, Theme.Pictures, Pictures[name][0].Height, from, Picture(name)));
        }
        return ideas;
    }

    /// <summary>
    /// Names are compared exactly, including case and spaces as in "nested frames"; an unknown one
    /// throws an InvalidOperationException and does not return null.
    /// </summary>
    public static Idea Get(string name) => Ideas.First(i => i.Name == name);

    /// <summary>The stage number in digits, framed above and below.</summary>
    public static Pattern Number(int number) => Text(number.ToString(System.Globalization.CultureInfo.InvariantCulture)).Weighted(1.5f);
}
