namespace LevelBuilder;

/// <summary>
/// Builds a stage from its plan: stacks the drawings of its idea (and companions) from floor 0
/// up, gives every brick its value and places the pick-ups where they make the stage
/// interesting. The main drawing always starts within the first ten floors, the ones on show
/// when the stage opens.
/// </summary>
internal static class Designer
{
    private sealed record Segment(Pattern Pattern, float Weight, string Idea);

    public static Level Design(StagePlan plan, Rng? draw = null, LevelSet set = LevelSet.Stages)
    {
        var rng = draw ?? new Rng(plan.Seed);
        var main = plan.Role == Role.Showpiece ? null : Shapes.Get(plan.Idea);
        var segments = plan.Role == Role.Showpiece ? Showpiece(plan, rng) : Ordinary(plan, main!, rng);
        // An open floor under every stage: the first row of bricks then has three volleys before the
        // dead line instead of two, time for one volley to climb in and one to clear from above.
        segments.Insert(0, new Segment(Pattern.Empty(1), 1, ""));
        var stack = Stack(segments, out var weights);
        var cells = Trim(stack, ref weights);
        if (cells.Length < Math.Min(4, plan.Floors))
        {
            // A drawing that ended in open floors came up short: top it with a checkerboard.
            var pad = Shapes.Checker(plan.Floors - cells.Length, cells.Length % 2);
            cells = cells.Concat(Enumerable.Range(0, pad.Height).Select(pad.Floor)).ToArray();
            weights.AddRange(Enumerable.Repeat(0.8f, pad.Height));
        }

        OpenTheBottom(cells);

        var codes = new int[cells.Length][];
        var values = new int[cells.Length][];
        var slots = new List<(int y, int c)>();
        for (int y = 0; y < cells.Length; y++)
        {
            codes[y] = new int[Codes.Columns];
            values[y] = new int[Codes.Columns];
            for (int c = 0; c < Codes.Columns; c++)
            {
                var cell = cells[y][c];
                codes[y][c] = cell.Code;
                if (cell.Slot) slots.Add((y, c));
                if (cell.IsBrick)
                {
                    double height = cells.Length == 1 ? 0 : y / (double)(cells.Length - 1);
                    // The lowest floors have only a volley or two before they reach the dead line: lighter.
                    double start = y < 4 ? 0.4 + 0.15 * y : 1;
                    double v = plan.BaseValue * weights[y] * cell.Weight * start * (1 + plan.Rise * height);
                    values[y][c] = Math.Max(1, (int)Math.Round(v, MidpointRounding.AwayFromZero));
                }
            }
        }

        PlacePickUps(plan, codes, slots, (y, c) => cells[y][c].Keep, rng);

        var parts = new List<string>();
        parts.Add(plan.Idea);
        foreach (var s in segments)
            if (s.Idea.Length > 0 && !parts.Contains(s.Idea)) parts.Add(s.Idea);
        var level = new Level
        {
            Row = plan.Row,
            Codes = codes,
            Values = values,
            Idea = plan.Idea,
            Theme = plan.Theme,
            Role = plan.Role,
            Parts = parts,
            Segments = segments.Where(s => s.Idea.Length > 0).Select(s => s.Idea).ToList(),
            Set = set,
        };
        level.Balls = EstimateBalls(level);
        return level;
    }

    /// <summary>
    /// A first guess of the balls a stage needs, from its hit points and the volleys it allows;
    /// the trial measures the real figure.
    /// </summary>
    public static int EstimateBalls(Level level)
    {
        int volleys = level.Floors + 5;
        return Math.Max(3, (int)Math.Ceiling(level.HitPoints / (volleys * 3.0)) + 2);
    }

    // ---------------------------------------------------------------- composition

    private static List<Segment> Ordinary(StagePlan plan, Idea main, Rng rng)
    {
        int floors = plan.Floors;
        var list = new List<Segment>();
        var band = Companion(plan, main.Name, rng);
        // Pattern ideas often make the whole stage on their own, in changing variants.
        bool pure = main.Band && !main.Dense && rng.Chance(0.5);
        var partner = main.Theme == Theme.Pictures ? Partner(plan, main.Name, rng) : null;
        int remaining = floors;
        bool mainTurn = true;
        int mains = 0;

        if (floors >= 12 && !pure && rng.Chance(0.4))
        {
            var lead = Make(band, Math.Min(2, remaining), plan, rng);
            list.Add(new Segment(lead, 0.8f, band.Name));
            remaining -= lead.Height;
        }
        while (remaining > 0)
        {
            // Room between drawings; a stage of one pattern always gets it, so its variants read apart.
            if (list.Count > 0 && remaining >= 3 && (pure || (remaining >= 5 && rng.Chance(plan.Role == Role.Breather ? 0.5 : 0.3))))
            {
                list.Add(new Segment(Pattern.Empty(1), 1, ""));
                remaining--;
            }
            var idea = mainTurn || pure ? main : band;
            if (mainTurn && mains > 0 && partner != null && rng.Chance(0.5)) idea = partner;
            if (idea.MinHeight > remaining) idea = band.MinHeight <= remaining ? band : Shapes.Get("stripes");
            int limit = Math.Min(remaining, 10);
            if (idea == band && !pure) limit = Math.Min(limit, remaining <= 5 ? remaining : rng.Range(2, 4));
            var p = Make(idea, limit, plan, rng);
            list.Add(new Segment(p, idea == band && !pure ? 0.8f : 1f, idea.Name));
            remaining -= p.Height;
            if (idea == main || idea == partner) mains++;
            mainTurn = !mainTurn;
        }
        return list;
    }

    private static List<Segment> Showpiece(StagePlan plan, Rng rng)
    {
        int stage = plan.Stage + 1;
        var list = new List<Segment>();
        int remaining = plan.Floors;
        var hard = Pattern.Empty(1).Map((y, c) => Cell.Brick(2));
        var band = Companion(plan, "", rng);

        void Add(Pattern p, float weight, string idea)
        {
            if (p.Height > remaining) p = p.Slice(0, remaining);
            list.Add(new Segment(p, weight, idea));
            remaining -= p.Height;
        }
        void Gap() { if (remaining >= 4) Add(Pattern.Empty(1), 1, ""); }

        var shown = new List<string>();
        Idea NextOf(Theme theme)
        {
            var pool = Shapes.Ideas.Where(i => i.Theme == theme && i.FromStage <= stage && !i.BreatherOnly && !shown.Contains(i.Name)).ToList();
            var fit = pool.Where(i => i.MinHeight <= Math.Min(remaining, 10)).ToList();
            var idea = fit.Count > 0 ? fit[rng.Next(fit.Count)] : band;
            shown.Add(idea.Name);
            return idea;
        }

        switch (plan.Idea)
        {
            case "milestone":
                {
                    var number = Shapes.Number(stage);
                    Add(number, 1, "digits");
                    if (remaining >= 2) Add(hard, 1, "stripes");
                    foreach (var name in new[] { "trophy", "crown", "star" })
                    {
                        Gap();
                        var idea = Shapes.Get(name);
                        if (idea.MinHeight > remaining) break;
                        Add(Make(idea, Math.Min(remaining, 10), plan, rng), 1.1f, name);
                    }
                    break;
                }
            case "fortress":
                {
                    string[] order = { "nested frames", "walls", "ring", "cage", "frame", "walls", "spiral", "ring" };
                    int i = 0;
                    while (remaining > 0 && i < 32)
                    {
                        var idea = Shapes.Get(order[i++ % order.Length]);
                        if (idea.FromStage > stage || idea.MinHeight > remaining) idea = Shapes.Get(remaining >= 3 ? "frame" : "walls");
                        Add(Make(idea, Math.Min(remaining, 10), plan, rng), 1.1f, idea.Name);
                        Gap();
                    }
                    break;
                }
            case "totem":
                while (remaining > 0)
                {
                    var idea = NextOf(Theme.Geometry);
                    Add(Make(idea, Math.Min(remaining, 8), plan, rng), 1.1f, idea.Name);
                    Gap();
                }
                break;
            case "framed":
                while (remaining > 0)
                {
                    Add(hard, 1, "stripes");
                    if (remaining <= 0) break;
                    var idea = NextOf(Theme.Pictures);
                    Add(Make(idea, Math.Min(remaining, 8), plan, rng), 1.1f, idea.Name);
                }
                break;
            default: // gallery
                while (remaining > 0)
                {
                    var idea = NextOf(Theme.Pictures);
                    Add(Make(idea, Math.Min(remaining, 9), plan, rng), 1.1f, idea.Name);
                    Gap();
                    if (remaining >= 6 && rng.Chance(0.4))
                    {
                        Add(Make(band, Math.Min(remaining, 2), plan, rng), 0.8f, band.Name);
                        Gap();
                    }
                }
                break;
        }
        return list;
    }

    /// <summary>The band that accompanies the main drawings of a stage: a pattern or a wall, never the main idea.</summary>
    private static Idea Companion(StagePlan plan, string main, Rng rng)
    {
        int stage = plan.Stage + 1;
        var pool = Shapes.Ideas.Where(i => i.Band && i.Name != main && i.FromStage <= stage).ToList();
        return pool[rng.Next(pool.Count)];
    }

    /// <summary>A second picture for the longer picture stages.</summary>
    private static Idea? Partner(StagePlan plan, string main, Rng rng)
    {
        if (plan.Floors < 14) return null;
        int stage = plan.Stage + 1;
        var pool = Shapes.Ideas.Where(i => i.Theme == Theme.Pictures && i.Name != main && i.FromStage <= stage).ToList();
        return pool.Count == 0 ? null : pool[rng.Next(pool.Count)];
    }

    private static Pattern Make(Idea idea, int maxHeight, StagePlan plan, Rng rng)
    {
        var p = idea.Make(new ShapeRequest(rng, maxHeight, plan.Stage + 1));
        return p.Height > maxHeight ? p.Slice(0, maxHeight) : p;
    }

    private static Cell[][] Stack(List<Segment> segments, out List<float> weights)
    {
        var floors = new List<Cell[]>();
        weights = new List<float>();
        foreach (var s in segments)
            for (int y = 0; y < s.Pattern.Height; y++)
            {
                floors.Add((Cell[])s.Pattern.Floor(y).Clone());
                weights.Add(s.Weight);
            }
        return floors.ToArray();
    }

    /// <summary>The top floor must hold a brick (an empty last row would be a pointless volley); so must the level.</summary>
    private static Cell[][] Trim(Cell[][] floors, ref List<float> weights)
    {
        int top = floors.Length - 1;
        while (top > 0 && !floors[top].Any(c => c.IsBrick)) top--;
        if (top < 0 || !floors[top].Any(c => c.IsBrick)) throw new InvalidOperationException("a stage without bricks");
        weights = weights.Take(top + 1).ToList();
        return floors.Take(top + 1).ToArray();
    }

    /// <summary>
    /// A full row stops every ball at its first hit, and the lowest rows have only a volley or two
    /// before they reach the dead line: each of them gets a gap the balls can climb through.
    /// </summary>
    private static void OpenTheBottom(Cell[][] floors)
    {
        int[] gaps = { 3, 1, 5 };
        for (int y = 0; y < Math.Min(4, floors.Length); y++)
            if (floors[y].All(c => c.IsBrick)) floors[y][gaps[y % 3]] = Cell.None;
        // Further up a full row is a wall worth having, but not two within three floors: walls
        // stacked that close hold every ball under the lowest. The later one gets a gap, moved
        // from wall to wall so the balls have to find it.
        int lastFull = -10, gap = 0;
        for (int y = 4; y < floors.Length; y++)
        {
            if (!floors[y].All(c => c.IsBrick)) continue;
            if (y - lastFull <= 3)
            {
                floors[y][gaps[gap++ % gaps.Length]] = Cell.None;
                continue;
            }
            lastFull = y;
        }
    }

    // ---------------------------------------------------------------- pick-ups

    private static void PlacePickUps(StagePlan plan, int[][] codes, List<(int y, int c)> slots, Func<int, int, bool> keepClear, Rng rng)
    {
        int floors = codes.Length;
        int Existing(int code) => codes.Sum(f => f.Count(c => c == code));
        int addBalls = Math.Max(0, plan.AddBalls - Existing(Codes.AddBall));
        int coins = Math.Max(0, plan.Coins - Existing(Codes.Coin));

        // The drawings' own pockets first: eyes, windows, the heart of a ring.
        foreach (var (y, c) in slots)
        {
            if (addBalls > 0) { codes[y][c] = Codes.AddBall; addBalls--; }
            else if (coins > 0) { codes[y][c] = Codes.Coin; coins--; }
        }

        bool Free(int y, int c) => codes[y][c] == Codes.Empty && !keepClear(y, c);
        int BricksAround(int y, int c)
        {
            int n = 0;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int yy = y + dy, cc = c + dx;
                    if ((dy != 0 || dx != 0) && yy >= 0 && yy < floors && cc >= 0 && cc < Codes.Columns && Codes.IsBrick(codes[yy][cc])) n++;
                }
            return n;
        }
        int BricksInRow(int y) => codes[y].Count(Codes.IsBrick);
        int BricksInColumn(int y, int c)
        {
            int n = 0;
            for (int yy = Math.Max(0, y - 5); yy <= Math.Min(floors - 1, y + 5); yy++) if (Codes.IsBrick(codes[yy][c])) n++;
            return n;
        }
        // The best free cell by a score, among floors lo..hi; none when all are taken.
        (int y, int c)? Best(int lo, int hi, Func<int, int, double> score)
        {
            (int, int)? best = null;
            double bestScore = double.MinValue;
            for (int y = Math.Max(0, lo); y <= Math.Min(floors - 1, hi); y++)
                for (int c = 0; c < Codes.Columns; c++)
                {
                    if (!Free(y, c)) continue;
                    double s = score(y, c) + rng.NextDouble() * 0.5;
                    if (s > bestScore) { bestScore = s; best = (y, c); }
                }
            return best;
        }
        void Put(int code, (int y, int c)? at) { if (at is { } p) codes[p.y][p.c] = code; }

        // Lasers where they reach the most bricks: a row laser in a crowded floor (the gap of a wall),
        // a column laser in a crowded column.
        for (int i = 0; i < plan.RowLasers; i++)
            Put(Codes.RowLaser, Best(1, floors - 1, (y, c) => BricksInRow(y) >= 4 ? BricksInRow(y) * 2 + BricksAround(y, c) * 0.3 : -10));
        for (int i = 0; i < plan.ColumnLasers; i++)
            Put(Codes.ColumnLaser, Best(2, floors - 2, (y, c) => BricksInColumn(y, c) * 2 + BricksAround(y, c) * 0.3));
        for (int i = 0; i < plan.CrossLasers; i++)
            Put(Codes.CrossLaser, Best(floors / 3, floors - 1, (y, c) => BricksInRow(y) + BricksInColumn(y, c)));
        // A double life early on, where the first volleys can take it; a faker in the middle.
        for (int i = 0; i < plan.DoubleLives; i++)
            Put(Codes.DoubleLife, Best(1, Math.Max(2, floors / 3), (y, c) => BricksAround(y, c) - y * 0.2));
        for (int i = 0; i < plan.Fakers; i++)
            Put(Codes.Faker, Best(floors / 4, floors * 3 / 4, (y, c) => BricksAround(y, c)));

        // Add-balls spread up the stage, each near the floor it is due on, in a cell the bricks
        // make worth aiming for (a pocket beats open space).
        for (int k = 0; k < addBalls; k++)
        {
            int due = (int)((k + 0.5) * floors / addBalls);
            var at = Best(due - 2, due + 2, (y, c) =>
                BricksAround(y, c) * 1.0 - Math.Abs(y - due) * 0.8 - codes[y].Count(x => x == Codes.AddBall) * 3);
            at ??= Best(0, floors - 1, (y, c) => BricksAround(y, c));
            Put(Codes.AddBall, at);
        }
        if (Existing(Codes.AddBall) == 0)
        {
            // A stage packed too tight for a free cell still gets its add-ball, in place of a low brick.
            var (y, c) = Enumerable.Range(0, floors).SelectMany(y => Enumerable.Range(0, Codes.Columns).Select(c => (y, c)))
                .Where(p => Codes.IsBrick(codes[p.y][p.c])).OrderBy(p => p.y + Math.Abs(p.c - 3)).First();
            codes[y][c] = Codes.AddBall;
        }
        for (int k = 0; k < coins; k++)
            Put(Codes.Coin, Best(0, floors - 1, (y, c) => BricksAround(y, c) * 1.5 - codes[y].Count(Codes.IsItem)));
    }
}
