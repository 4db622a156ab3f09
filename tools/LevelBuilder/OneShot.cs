namespace LevelBuilder;

/// <summary>
/// What the one-shot tuning set: the target (a share of the board's bricks on a curve), the bricks
/// every tuning seed had to break for it, what each broke, the draw kept and its hit points as a
/// share of that draw's design.
/// </summary>
internal sealed record ShotVerdict(int Row, int Target, int Need, int[] Broken, int Bricks, int Attempt, double ValueScale)
{
    /// <summary>The weakest tuning volley broke the target with room to spare, more room the wider the weakest volleys spread.</summary>
    public bool Reached => Broken.Length > 0 && OneShot.SafeFloor(Broken, Bricks) >= Target;
}

/// <summary>
/// The one-shot mode's 100 levels: boards of up to ten floors, all on show at once, for one
/// volley of 100 balls. They are drawn from the same library as the stages, then given the
/// one-shot bricks: bombs where bricks crowd, laser bricks where a row or column is full of
/// bricks, and iron (which never breaks and counts for nothing) where it shields or splits the
/// drawing. The target is a share of the board's bricks that grows along the 100 (under a third
/// at first, about two thirds at the end); the tuner eases a board's values only as far as every
/// one of many tuning volleys breaks the target with a margin, so the weakest held-out volley
/// reaches it too, and draws a board again when no values do. Along the 100 the boards grow
/// taller and stronger and the special bricks arrive one kind at a time; the mode goes round
/// from level 100 to level 1.
/// </summary>
internal static class OneShot
{
    public const int Rows = 100;
    public const int Balls = 100;
    public const int MaxFloors = 10;
    public const ulong Seed = 0x6F6E_6573_686FUL;

    /// <summary>Fresh draws of a board whose seeds spread too far apart before its values are changed instead.</summary>
    public const int Draws = 24;

    /// <summary>Full drawings read best on a board seen whole: pictures and solid shapes come most often.</summary>
    private static readonly Theme[] Cycle =
    {
        Theme.Pictures, Theme.Geometry, Theme.Structures, Theme.Pictures, Theme.Patterns, Theme.Geometry, Theme.Pictures, Theme.Text,
        Theme.Structures, Theme.Geometry,
    };

    public static StagePlan[] Plan()
    {
        var plans = new StagePlan[Rows];
        var lastUsed = new Dictionary<string, int>();
        string previousIdea = "";
        Theme previousTheme = Theme.Showpiece;
        int regular = 0;
        for (int row = 0; row < Rows; row++)
        {
            var rng = new Rng(Rng.Seed(Seed, (ulong)row));
            double t = row / (double)(Rows - 1);
            // The designer opens the board with an empty floor: nine drawn floors at most.
            int floors = Math.Clamp((int)Math.Round(7 + 2 * Math.Pow(t, 0.7)) + rng.Range(-1, 0), 6, MaxFloors - 1);
            // Every tenth level a little stronger, the next a little lighter.
            double block = row % 10 == 9 ? 1.25 : row % 10 == 0 && row > 0 ? 0.8 : 1;
            double baseValue = (2 + 22 * Math.Pow(t, 1.1)) * block;
            // One volley takes no add-ball home; a coin, a double life or a faker work at once.
            int coins = rng.Chance(0.5) ? 1 : 0;
            int doubleLives = row >= 8 && rng.Chance(0.35) ? 1 : 0;
            int fakers = row >= 12 && rng.Chance(0.35) ? 1 : 0;
            int rowLasers = 0, columnLasers = 0, crossLasers = 0;
            if (row >= 20 && rng.Chance(0.3)) { if (rng.Chance(0.5)) rowLasers++; else columnLasers++; }
            int stage = 40 + row * 2;
            var (theme, idea) = Ramp.ChooseIdea(Cycle[regular++ % Cycle.Length], Role.Regular, stage, floors,
                previousIdea, previousTheme, lastUsed, rng);
            lastUsed[idea] = row;
            previousIdea = idea;
            previousTheme = theme;
            plans[row] = new StagePlan(row, stage - 1, Role.Regular, t, floors, baseValue, 0.25 + 0.35 * t, 0, coins,
                doubleLives, fakers, rowLasers, columnLasers, crossLasers, theme, idea, Rng.Seed(Seed ^ 0xA5A5, (ulong)row));
        }
        return plans;
    }

    /// <summary>Draw <paramref name="attempt"/> of a row: 0 is the first, later ones redraw the board.</summary>
    public static Level Design(StagePlan plan, int attempt = 0)
    {
        var seed = attempt == 0 ? plan.Seed : Rng.Seed(plan.Seed, (ulong)attempt);
        var level = Designer.Design(plan with { Seed = seed, Idea = IdeaOf(plan, attempt) }, set: LevelSet.OneShot);
        var rng = new Rng(Rng.Seed(seed, 0x0115));
        if (level.Floors > MaxFloors) throw new InvalidOperationException($"one-shot level {plan.Row} has {level.Floors} floors");
        // Add-balls pay off only in a volley to come: each becomes a coin or gives its cell back.
        foreach (var f in level.Codes)
            for (int c = 0; c < Codes.Columns; c++)
                if (f[c] == Codes.AddBall) f[c] = rng.Chance(0.3) ? Codes.Coin : Codes.Empty;
        FillThinFloors(plan, level);
        AddSpecialBricks(plan, level, rng);
        level.Balls = Balls;
        return level;
    }

    /// <summary>
    /// The idea of a draw: the plan's for the first half of the draws; an idea whose drawing the
    /// player's seeds split over (an hourglass with its narrow waist) gives way to the other
    /// ideas of its theme for the second half.
    /// </summary>
    private static string IdeaOf(StagePlan plan, int attempt)
    {
        if (attempt < Draws / 2) return plan.Idea;
        var others = Shapes.Ideas.Where(i => i.Theme == plan.Theme && i.Name != plan.Idea && !i.Dense && !i.BreatherOnly
            && i.MinHeight <= plan.Floors && i.FromStage <= plan.Stage + 1).ToList();
        return others.Count == 0 ? plan.Idea : others[(attempt - Draws / 2) % others.Count].Name;
    }

    private static readonly Lazy<StagePlan[]> plans = new(() => Builder.Balance(Plan(), p => Designer.Design(p, set: LevelSet.OneShot)));

    /// <summary>Every one-shot row's plan, its drawings' order included.</summary>
    public static StagePlan[] Plans => plans.Value;

    public static Level[] Build() => Plans.Select(p => Design(p)).ToArray();

    /// <summary>
    /// How many special bricks of each kind the row gets: bombs from the first level, row-laser
    /// bricks from level 6, column-laser bricks from level 13, cross-laser bricks from level 26,
    /// iron from level 4; more of them further on.
    /// </summary>
    public static (int bombs, int rows, int columns, int crosses, int iron) SpecialsOf(int row)
    {
        double t = row / (double)(Rows - 1);
        int bombs = 1 + (int)(2 * t) + (row % 3 == 2 ? 1 : 0);
        int rows = row >= 5 ? 1 + (row % 4 == 0 ? 1 : 0) : 0;
        int columns = row >= 12 ? 1 + (row % 5 == 1 ? 1 : 0) : 0;
        int crosses = row >= 25 && row % 3 != 0 ? 1 : 0;
        int iron = row >= 3 ? 2 + 2 * (int)(3 * t) : 0;
        return (bombs, rows, columns, crosses, iron);
    }

    private static void AddSpecialBricks(StagePlan plan, Level level, Rng rng)
    {
        var codes = level.Codes;
        int floors = codes.Length;
        bool Square(int y, int c) => y >= 0 && y < floors && c >= 0 && c < Codes.Columns && codes[y][c] == Codes.Square;
        bool Breakable(int y, int c) => y >= 0 && y < floors && c >= 0 && c < Codes.Columns && Codes.Breaks(codes[y][c]);
        int Around(int y, int c)
        {
            int n = 0;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if ((dy != 0 || dx != 0) && Breakable(y + dy, c + dx)) n++;
            return n;
        }
        int InRow(int y) => Enumerable.Range(0, Codes.Columns).Count(c => Breakable(y, c));
        int InColumn(int c) => Enumerable.Range(0, floors).Count(y => Breakable(y, c));
        // A special brick next to another does the other's work for it: keep them apart.
        bool NearSpecial(int y, int c)
        {
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int yy = y + dy, cc = c + dx;
                    if (yy >= 0 && yy < floors && cc >= 0 && cc < Codes.Columns && Codes.IsSpecialBrick(codes[yy][cc])) return true;
                }
            return false;
        }
        void Put(int code, Func<int, int, double> score)
        {
            (int y, int c)? best = null;
            double bestScore = double.MinValue;
            for (int y = 0; y < floors; y++)
                for (int c = 0; c < Codes.Columns; c++)
                {
                    if (!Square(y, c) || NearSpecial(y, c)) continue;
                    double s = score(y, c) + rng.NextDouble() * 0.5;
                    if (s > bestScore) { bestScore = s; best = (y, c); }
                }
            if (best is { } b) codes[b.y][b.c] = code;
        }

        var (bombs, rows, columns, crosses, iron) = SpecialsOf(plan.Row);
        for (int i = 0; i < bombs; i++) Put(Codes.BombBrick, (y, c) => Around(y, c));
        for (int i = 0; i < rows; i++) Put(Codes.RowLaserBrick, (y, c) => InRow(y) * 2 + (y > 0 ? 1 : 0));
        for (int i = 0; i < columns; i++) Put(Codes.ColumnLaserBrick, (y, c) => InColumn(c) * 1.5 - Math.Abs(y - floors / 2.0) * 0.3);
        for (int i = 0; i < crosses; i++) Put(Codes.CrossLaserBrick, (y, c) => InRow(y) + InColumn(c));

        // Iron in mirrored pairs, where the drawing is thin (its edges and tips): it shapes the
        // angles without walling bricks off, and leaves the drawing readable. Never more than a
        // sixth of the board, and never on the top floor: a board should end in bricks, not in metal.
        // Nor on the first floor the volley meets, nor two pairs on one floor: a comb of iron there
        // sends a volley aimed between its teeth straight home, whatever the values (boards that
        // had one reached their target on none of their draws).
        iron = Math.Min(iron, level.Bricks / 6);
        var ironFloors = new HashSet<int>();
        for (int i = 0; i < iron / 2; i++)
        {
            (int y, int c)? best = null;
            double bestScore = double.MinValue;
            for (int y = 2; y < floors - 1; y++)
                for (int c = 0; c < 3; c++)
                {
                    int m = Codes.Columns - 1 - c;
                    if (ironFloors.Contains(y) || !Square(y, c) || !Square(y, m)) continue;
                    double s = -Around(y, c) - Around(y, m) + y * 0.2 + rng.NextDouble();
                    if (s > bestScore) { bestScore = s; best = (y, c); }
                }
            if (best is not { } b) break;
            ironFloors.Add(b.y);
            codes[b.y][b.c] = Codes.Iron;
            codes[b.y][Codes.Columns - 1 - b.c] = Codes.Iron;
            level.Values[b.y][b.c] = level.Values[b.y][Codes.Columns - 1 - b.c] = 0;
        }
    }

    /// <summary>
    /// A drawing that leaves floors nearly empty (a zigzag, a word, the gaps between two drawings)
    /// would leave the volley little to do there: such floors get a light checker of soft bricks
    /// in their free cells, weaker than the drawing so it still stands out.
    /// </summary>
    private static void FillThinFloors(StagePlan plan, Level level)
    {
        for (int y = 1; y < level.Floors; y++)
        {
            var f = level.Codes[y];
            if (f.Count(Codes.Breaks) > 2) continue;
            for (int c = (y % 2); c < Codes.Columns; c += 2)
                if (f[c] == Codes.Empty)
                {
                    f[c] = Codes.Square;
                    level.Values[y][c] = Math.Max(1, (int)Math.Round(plan.BaseValue * 0.5, MidpointRounding.AwayFromZero));
                }
        }
    }

    /// <summary>The target of a board of <paramref name="bricks"/> bricks at row <paramref name="row"/>: its share on the curve.</summary>
    public static int TargetOf(int row, int bricks) => Math.Max(1, (int)Math.Round(Curve.OneShotShare(row) * bricks, MidpointRounding.AwayFromZero));

    /// <summary>The room a volley needs over the target: a twentieth of the board, two bricks at least.</summary>
    public static int Margin(int bricks) => Math.Max(2, (int)Math.Ceiling(bricks / 20.0));

    /// <summary>
    /// What every tuning seed must break for a target: the target and the margin more, since the
    /// held-out seeds are other volleys and may break a little less.
    /// </summary>
    public static int NeedOf(int target, int bricks) => Math.Min(bricks, target + Margin(bricks));

    /// <summary>
    /// The most a target may ask of a board from its tuning volleys alone: the weakest volley's
    /// bricks less the margin, or less how far the weakest tenth of the volleys spreads above the
    /// weakest when that is more. A board whose weakest volleys spread widely has a tail the tuning
    /// seeds only begin to show (one whose weakest broke the target and two more gave a held-out
    /// volley three under that weakest), so the tail is taken to reach as far again below it.
    /// </summary>
    public static int SafeFloor(IReadOnlyList<int> broken, int bricks)
    {
        var sorted = broken.OrderBy(b => b).ToArray();
        int weakest = sorted[0], tenth = sorted[sorted.Length / 10];
        return weakest - Math.Max(Margin(bricks), tenth - weakest);
    }

    /// <summary>
    /// Sets the row's target from the share curve and eases its values from the design only as far
    /// as every one-shot tuning seed breaks what the target needs, then further, a step at a time,
    /// while the weakest tuning volleys spread too widely for the target (<see cref="SafeFloor"/>);
    /// a board no values make safe (some volleys cannot get at enough of it) is drawn again, up to
    /// 24 draws, the second half with the other ideas of its theme. Past every draw the draw whose
    /// easiest values came nearest is kept, its target lowered to what its tuning volleys can
    /// safely give: off the curve, but reached.
    /// </summary>
    public static ShotVerdict Tune(StagePlan plan, ShotTrial trial, out Level level)
    {
        trial = AimSeeds.TuningOnly(trial);
        ShotVerdict? nearest = null;
        Level? nearestLevel = null;
        for (int attempt = 0; attempt < Draws; attempt++)
        {
            level = Design(plan, attempt);
            int target = TargetOf(plan.Row, level.Bricks), need = NeedOf(target, level.Bricks);
            string layout = level.LayoutLine();
            double designed = level.HitPoints;
            var design = level.Values.Select(f => (int[])f.Clone()).ToArray();
            int[] PlayAt(string values) => AimSeeds.ShotTuning.Select(seed => trial(layout, values, target, seed).BricksBroken).ToArray();
            // Eased only: the boards' strength grows along the 100 by design.
            var found = Tuner.SearchValues(level, AimSeeds.ShotTuning, AimSeeds.ShotTuning.Count, 0, 0,
                (values, seed) => trial(layout, values, target, seed), o => o.BricksBroken >= need);
            int step = found?.Setting ?? Tuner.EaseSteps;
            var broken = found?.Runs.Select(r => r.BricksBroken).ToArray() ?? PlayAt(level.ValueLine());
            while (SafeFloor(broken, level.Bricks) < target && step < Tuner.EaseSteps)
            {
                var eased = Tuner.Scaled(level, design, Tuner.EaseOf(++step));
                for (int y = 0; y < level.Floors; y++) level.Values[y] = eased[y];
                broken = PlayAt(level.ValueLine());
            }
            level.Target = target;
            var verdict = new ShotVerdict(plan.Row, target, need, broken, level.Bricks, attempt, level.HitPoints / designed);
            if (verdict.Reached) return verdict;
            if (nearest == null || SafeFloor(broken, level.Bricks) - target > SafeFloor(nearest.Broken, nearest.Bricks) - nearest.Target)
                (nearest, nearestLevel) = (verdict, level);
        }
        level = nearestLevel!;
        level.Target = Math.Clamp(SafeFloor(nearest!.Broken, level.Bricks), 1, nearest.Target);
        return nearest with { Target = level.Target, Need = NeedOf(level.Target, level.Bricks) };
    }

    /// <summary>The volley's bricks broken on every one-shot tuning seed of a board.</summary>
    public static int[] Play(Level level, ShotTrial trial)
    {
        trial = AimSeeds.TuningOnly(trial);
        return AimSeeds.ShotTuning.Select(seed => trial(level.LayoutLine(), level.ValueLine(), 1, seed).BricksBroken).ToArray();
    }
}
