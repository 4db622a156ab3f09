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

    /// <summary>
    /// A level being stacked from the bottom up: the floors still free, and the drawings it may
    /// add to its main idea in the order the set wants them used (the planner puts the ones the
    /// rows before used least first), each at most once in the level unless nothing else fits.
    /// Of the first few that fit, the one whose floors do not repeat the screenful below is taken,
    /// in the variant (mirrored, moved a column) that repeats least: a tall stage is then many
    /// drawings, not the same rows again.
    /// </summary>
    private sealed class Composition
    {
        /// <summary>How many drawings a slot weighs before it settles for the freshest of them.</summary>
        private const int Tries = 16;

        public readonly List<Segment> Segments = new();
        public int Remaining;
        private readonly StagePlan plan;
        private readonly Rng rng;
        private readonly List<Idea> order;
        private readonly Dictionary<string, int> used = new(StringComparer.Ordinal);
        /// <summary>Every floor stacked so far, bottom first, as <see cref="Key"/> gives it.</summary>
        private readonly List<string?> floors = new();

        public Composition(StagePlan plan, Rng rng, bool anyStage = false)
        {
            this.plan = plan;
            this.rng = rng;
            Remaining = plan.Floors;
            int stage = plan.Stage + 1;
            var names = plan.Companions.Count > 0 ? plan.Companions
                : Shapes.Ideas.Select(i => (i.Name, key: rng.NextU64())).OrderBy(i => i.key).Select(i => i.Name).ToList();
            order = names.Select(Shapes.Get)
                .Where(i => i.Name != plan.Idea && (anyStage || i.FromStage <= stage) && (!i.BreatherOnly || plan.Role == Role.Breather))
                .ToList();
        }

        public Pattern Make(Idea idea, int most) => Designer.Make(idea, Math.Min(most, Remaining), plan, rng);

        public void Add(Pattern p, float weight, string idea)
        {
            if (p.Height > Remaining) p = p.Slice(0, Remaining);
            Segments.Add(new Segment(p, weight, idea));
            for (int y = 0; y < p.Height; y++) floors.Add(Key(p.Floor(y)));
            Remaining -= Math.Max(1, p.Height);
        }

        /// <summary>An open floor, when at least <paramref name="least"/> floors are left.</summary>
        public void Gap(int least = 4)
        {
            if (Remaining >= least) Add(Pattern.Empty(1), 1, "");
        }

        /// <summary>
        /// Adds a drawing of the kind asked for (another kind when none fits), at most
        /// <paramref name="most"/> floors of it; false when nothing fits the floors left.
        /// </summary>
        public bool Draw(Func<Idea, bool> kind, Func<Idea, int> most, Func<Idea, float> weight)
        {
            var chosen = Choose(kind, most) ?? Choose(_ => true, most);
            if (chosen is not { } c) return false;
            used[c.idea.Name] = used.GetValueOrDefault(c.idea.Name) + 1;
            Add(c.pattern, weight(c.idea), c.idea.Name);
            return true;
        }

        public bool Draw(Func<Idea, bool> kind, int most, float weight) => Draw(kind, _ => most, _ => weight);

        private (Idea idea, Pattern pattern)? Choose(Func<Idea, bool> kind, Func<Idea, int> most)
        {
            (Idea, Pattern)? best = null;
            int fewest = int.MaxValue, tried = 0;
            // A drawing the level already has only when no other fits.
            for (int times = 0; times < 2 && best == null; times++)
                foreach (var idea in order)
                {
                    if (used.GetValueOrDefault(idea.Name) != times || !kind(idea)) continue;
                    int room = Math.Min(most(idea), Remaining);
                    if (idea.MinHeight > room && !(idea.Band && room >= 1)) continue;
                    var (variant, repeats) = Freshest(Make(idea, room));
                    if (repeats < fewest) { best = (idea, variant); fewest = repeats; }
                    if (repeats == 0 || ++tried >= Tries) return best;
                }
            return best;
        }

        /// <summary>The drawing as it is, mirrored, or a column to either side where it leaves no brick behind: the one with the fewest floors already seen.</summary>
        private (Pattern, int) Freshest(Pattern p)
        {
            var variants = new List<Pattern> { p, p.Mirrored() };
            bool Clear(int column) => Enumerable.Range(0, p.Height).All(y => p[y, column].IsEmpty);
            if (Clear(Codes.Columns - 1)) variants.Add(p.Shifted(1));
            if (Clear(0)) variants.Add(p.Shifted(-1));
            return variants.Select(v => (v, Repeats(v))).MinBy(v => v.Item2);
        }

        /// <summary>The floors of a drawing that would repeat one of the floors a screenful below them, stacked on the level.</summary>
        private int Repeats(Pattern p)
        {
            var keys = floors.Concat(Enumerable.Range(0, p.Height).Select(y => Key(p.Floor(y)))).ToList();
            int n = 0;
            for (int y = floors.Count; y < keys.Count; y++)
                if (keys[y] is { } key && keys.Skip(Math.Max(0, y - Variety.Window)).Take(y - Math.Max(0, y - Variety.Window)).Contains(key)) n++;
            return n;
        }

        /// <summary>A floor's bricks as text, or null for a floor without one.</summary>
        private static string? Key(Cell[] floor) =>
            floor.Any(c => c.IsBrick) ? new string(floor.Select(c => c.IsBrick ? (char)('A' + c.Code + 4) : '.').ToArray()) : null;
    }

    private static bool IsBand(Idea i) => i.Band;

    private static bool IsPicture(Idea i) => i.Theme == Theme.Pictures;

    /// <summary>
    /// An ordinary stage: its main drawing low down, then other drawings of the set stacked over it,
    /// each a different one (bands of a few floors among them), with now and then an open floor
    /// between. A pattern stage is sometimes patterns only, in changing kinds.
    /// </summary>
    private static List<Segment> Ordinary(StagePlan plan, Idea main, Rng rng)
    {
        var stack = new Composition(plan, rng);
        bool pure = main.Band && !main.Dense && plan.Floors <= 16 && rng.Chance(0.5);
        Func<Idea, bool> kind = pure ? i => i.Band && !i.Dense : _ => true;
        int BandHeight() => pure ? rng.Range(3, 5) : stack.Remaining <= 5 ? stack.Remaining : rng.Range(2, 4);

        if (plan.Floors >= 12 && !pure && rng.Chance(0.4)) stack.Draw(IsBand, 2, 0.8f);
        stack.Add(stack.Make(main, pure ? Math.Max(3, plan.Floors / 2) : 10), 1, main.Name);
        while (stack.Remaining > 0)
        {
            // Room between drawings; a stage of patterns always gets it, so its kinds read apart.
            if (stack.Remaining >= 3 && (pure || (stack.Remaining >= 5 && rng.Chance(plan.Role == Role.Breather ? 0.5 : 0.3))))
                stack.Add(Pattern.Empty(1), 1, "");
            // A last floor takes a line of a band.
            bool placed = stack.Remaining == 1
                ? stack.Draw(i => i.Band && kind(i), 1, 0.8f)
                : stack.Draw(kind, i => i.Band ? BandHeight() : 8, i => i.Band && !pure ? 0.8f : 1);
            if (!placed) break;
        }
        return stack.Segments;
    }

    private static List<Segment> Showpiece(StagePlan plan, Rng rng)
    {
        bool milestone = plan.Idea == "milestone";
        var stack = new Composition(plan, rng, anyStage: milestone);
        switch (plan.Idea)
        {
            case "milestone":
                Milestone(plan.Stage + 1, stack);
                break;
            case "fortress":
                while (stack.Draw(i => i.Theme == Theme.Structures, 10, 1.1f)) stack.Gap();
                break;
            case "totem":
                while (stack.Draw(i => i.Theme == Theme.Geometry, 8, 1.1f)) stack.Gap();
                break;
            case "framed":
                // Pictures between hard lines, each line a floor of another band.
                while (stack.Draw(IsBand, 1, 2) && stack.Draw(IsPicture, 8, 1.1f)) { }
                break;
            default: // gallery
                while (stack.Draw(IsPicture, 9, 1.1f))
                {
                    stack.Gap();
                    if (stack.Remaining >= 6 && rng.Chance(0.4))
                    {
                        stack.Draw(IsBand, 2, 0.8f);
                        stack.Gap();
                    }
                }
                break;
        }
        return stack.Segments;
    }

    /// <summary>
    /// A milestone spells its stage number and sets it among drawings of its own, in one of four
    /// arrangements that take turns from milestone to milestone: the number at the foot with
    /// structures and then pictures over it; under a hard line with pictures over it; on a plinth;
    /// or between hard lines with pictures framed by lines over it. The drawings come from the
    /// set's pool like any other stage's, so no two milestones are one picture with other digits.
    /// </summary>
    private static void Milestone(int stage, Composition stack)
    {
        var number = Shapes.Number(stage);
        static bool Plinth(Idea i) => i.Theme == Theme.Geometry && i.MinHeight <= 3;
        switch (stage / 50 % 4)
        {
            case 1:
                stack.Add(number, 1, "digits");
                stack.Draw(IsBand, 1, 2);
                while (stack.Draw(IsPicture, 8, 1.1f)) stack.Gap();
                break;
            case 2:
                stack.Draw(Plinth, 3, 1.1f);
                stack.Add(number, 1, "digits");
                stack.Gap();
                while (stack.Draw(IsPicture, 8, 1.1f)) stack.Gap();
                break;
            case 3:
                stack.Draw(IsBand, 1, 2);
                stack.Add(number, 1, "digits");
                stack.Draw(IsBand, 1, 2);
                stack.Gap();
                while (stack.Draw(IsPicture, 7, 1.1f) && stack.Draw(IsBand, 1, 1.5f)) { }
                break;
            default:
                stack.Add(number, 1, "digits");
                stack.Gap();
                for (int i = 0; i < 2 && stack.Draw(i => i.Theme == Theme.Structures, 7, 1.1f); i++) stack.Gap();
                while (stack.Draw(IsPicture, 8, 1.1f)) stack.Gap();
                break;
        }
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
