namespace LevelBuilder;

/// <summary>What one row of the stage files is to be: its role, size, strength, pick-ups and idea.</summary>
internal sealed record StagePlan(
    int Row,
    int Stage,
    Role Role,
    double Difficulty,
    int Floors,
    double BaseValue,
    double Rise,
    int AddBalls,
    int Coins,
    int DoubleLives,
    int Fakers,
    int RowLasers,
    int ColumnLasers,
    int CrossLasers,
    Theme Theme,
    string Idea,
    ulong Seed)
{
    /// <summary>
    /// The other drawings the level may take, in the order it should try them: the planner puts
    /// first the ones the rows before it used least (see <see cref="Builder.Balance"/>).
    /// </summary>
    public IReadOnlyList<string> Companions { get; init; } = Array.Empty<string>();
}

/// <summary>
/// The difficulty ramp over the 1020 rows of the stage files (10 warm-up rows, then stages 1 to
/// 1010) and the schedule of ideas: themes take turns, an idea is never used twice in a row and
/// the least recently used one of a theme comes next, every tenth stage is a showpiece and the
/// stage after it a breather.
/// </summary>
internal static class Ramp
{
    public const int Rows = 1020;
    public const int FirstStageRow = 10;
    public const int Stages = 1000;
    public const ulong Seed = 0x6272_6963_6B73UL;

    /// <summary>Where the ramp ends: stage 1000; the ten stages past it hold the top.</summary>
    private const double Top = Stages - 1;

    /// <summary>Themes of the ordinary stages take turns in this order.</summary>
    private static readonly Theme[] Cycle =
    {
        Theme.Pictures, Theme.Geometry, Theme.Patterns, Theme.Structures, Theme.Pictures,
        Theme.Text, Theme.Geometry, Theme.Structures, Theme.Pictures, Theme.Patterns,
    };

    /// <summary>Showpieces that are not milestones take turns in this order.</summary>
    public static readonly string[] Showpieces = { "gallery", "fortress", "totem", "gallery", "framed" };

    /// <summary>Stage numbers that show themselves in digits.</summary>
    public static bool IsMilestone(int stageNumber) => stageNumber % 50 == 0;

    public static Role RoleOf(int row)
    {
        int s = row - FirstStageRow;
        if (s < 0) return Role.WarmUp;
        if (s % 10 == 9) return Role.Showpiece;
        if (s % 10 == 0 && s > 0) return Role.Breather;
        return Role.Regular;
    }

    /// <summary>
    /// 0 at stage 1, 1 at stage 1000: the ramp position, then shaped inside each block of ten
    /// (breather low, a gentle climb, showpiece high) and by a slow wave over each hundred.
    /// </summary>
    public static double DifficultyOf(int row)
    {
        int s = Math.Max(0, row - FirstStageRow);
        double t = s / Top;
        double block = RoleOf(row) switch
        {
            Role.WarmUp => 0.7,
            Role.Breather => 0.6,
            Role.Showpiece => 1.2,
            _ => 0.9 + 0.025 * (s % 10),
        };
        double wave = 1 + 0.06 * Math.Sin(2 * Math.PI * (s % 100) / 100.0 - Math.PI / 2);
        return t * block * wave;
    }

    public static StagePlan[] Plan()
    {
        var plans = new StagePlan[Rows];
        var lastUsed = new Dictionary<string, int>();
        string previousIdea = "";
        Theme previousTheme = Theme.Showpiece;
        int regular = 0, showpieces = 0;
        for (int row = 0; row < Rows; row++)
        {
            var rng = new Rng(Rng.Seed(Seed, (ulong)row));
            var role = RoleOf(row);
            int s = Math.Max(0, row - FirstStageRow);
            double t = Math.Min(1.01, s / Top);
            double d = DifficultyOf(row);
            double block = role switch { Role.Breather => 0.6, Role.Showpiece => 1.2, Role.WarmUp => 0.8, _ => 0.9 + 0.025 * (s % 10) };

            // Floors: 4 at the start, about 36 at stage 1000; showpieces longer, breathers short.
            int floors = (int)Math.Round((4 + 32 * Math.Pow(t, 0.8)) * (role == Role.Showpiece ? 1.15 : role == Role.Breather ? 0.6 : 0.92 + 0.02 * (s % 10)));
            // One floor fewer than the stage will have: the designer opens every stage with an empty floor.
            floors = Math.Clamp(floors + (role == Role.Regular ? rng.Range(-1, 1) : 0), 4, 39);
            if (role == Role.Showpiece) floors = Math.Max(floors, 6);
            // A milestone spells its number with room for what it stands on or between (a plinth, two lines).
            if (role == Role.Showpiece && IsMilestone(s + 1))
                floors = Math.Max(floors, Shapes.TextHeight((s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture).Length) + 5);

            // Values: 1 at the start, about 50 at the bottom of stage 1000, stronger further up.
            double baseValue = (1 + 49 * Math.Pow(t, 0.85)) * block;
            double rise = 0.2 + 0.6 * t;

            // Pick-ups. Add-balls above all, generous at first; coins here and there; the rest
            // arrives along the ramp and is commoner in showpieces.
            double addRate = role == Role.Breather ? 0.9 : 0.75 - 0.25 * t;
            int addBalls = Math.Max(2, (int)Math.Round(floors * addRate));
            int coins = role == Role.Breather ? 3 : (floors >= 8 && rng.Chance(0.5) ? 1 : 0) + (floors >= 20 ? 1 : 0);
            int stage = s + 1;
            int doubleLives = stage >= 15 && (role == Role.Showpiece || rng.Chance(0.12)) ? 1 : 0;
            int fakers = stage >= 40 && rng.Chance(0.15 + 0.2 * t) ? 1 : 0;
            int rowLasers = 0, columnLasers = 0, crossLasers = 0;
            if (stage >= 25 && rng.Chance(0.3 + 0.2 * t)) { if (rng.Chance(0.5)) rowLasers++; else columnLasers++; }
            if (role == Role.Showpiece && stage >= 60) crossLasers = 1;
            if (role == Role.WarmUp) { doubleLives = fakers = rowLasers = columnLasers = crossLasers = 0; }

            // Theme and idea.
            Theme theme;
            string idea;
            if (role == Role.Showpiece)
            {
                theme = Theme.Showpiece;
                idea = IsMilestone(stage) ? "milestone" : Showpieces[showpieces++ % Showpieces.Length];
            }
            else
            {
                Theme wanted;
                if (role == Role.Breather)
                {
                    // A breather takes a light theme that the next stage does not.
                    var next = Cycle[regular % Cycle.Length];
                    wanted = new[] { Theme.Patterns, Theme.Geometry, Theme.Structures }[(s / 10) % 3];
                    if (wanted == next) wanted = wanted == Theme.Patterns ? Theme.Structures : Theme.Patterns;
                }
                else
                {
                    wanted = Cycle[regular++ % Cycle.Length];
                }
                (theme, idea) = ChooseIdea(wanted, role, stage, floors, previousIdea, previousTheme, lastUsed, rng);
            }
            lastUsed[idea] = row;
            previousIdea = idea;
            previousTheme = theme;

            plans[row] = new StagePlan(row, s, role, d, floors, baseValue, rise, addBalls, coins, doubleLives, fakers,
                rowLasers, columnLasers, crossLasers, theme, idea, Rng.Seed(Seed ^ 0xA5A5, (ulong)row));
        }
        return plans;
    }

    /// <summary>
    /// The least recently used idea of the wanted theme that fits the floors and is already
    /// introduced at this stage; another theme when none does (the first stages know few ideas).
    /// Dense bands (masonry) only ever accompany: a solid block is no idea to build a stage on.
    /// </summary>
    internal static (Theme, string) ChooseIdea(Theme wanted, Role role, int stage, int floors, string previousIdea,
        Theme previousTheme, Dictionary<string, int> lastUsed, Rng rng)
    {
        var themes = new List<Theme> { wanted };
        foreach (var t in new[] { Theme.Pictures, Theme.Geometry, Theme.Patterns, Theme.Structures, Theme.Text })
            if (!themes.Contains(t) && t != previousTheme) themes.Add(t);
        foreach (var theme in themes)
        {
            var fit = Shapes.Ideas
                .Where(i => i.Theme == theme && !i.Dense && i.Name != previousIdea && i.MinHeight <= floors && i.FromStage <= stage
                    && (!i.BreatherOnly || role == Role.Breather))
                .ToList();
            if (fit.Count == 0) continue;
            // Never used first (in catalogue order: the library introduces them that way), then oldest.
            int oldest = fit.Min(i => lastUsed.TryGetValue(i.Name, out var r) ? r : -1);
            var candidates = fit.Where(i => (lastUsed.TryGetValue(i.Name, out var r) ? r : -1) == oldest).ToList();
            var chosen = oldest == -1 ? candidates[0] : candidates[rng.Next(candidates.Count)];
            return (theme, chosen.Name);
        }
        throw new InvalidOperationException($"no idea fits stage {stage} with {floors} floors");
    }
}
