namespace LevelBuilder;

/// <summary>
/// The daily challenge's 366 levels (ids 1 to 366; a date of month m and day d plays row
/// (m − 1) × 30 + d − 1). Every one is played with 100 balls, so a level's difficulty is not its
/// ball count but its values: the tuner eases or strengthens them until the built-in player wins
/// the share of the tuning seeds the day asks for. The rhythm follows the day of the month, the
/// only thing a date and its level share every year (the weekdays move on by one or two each
/// year): a month's page climbs from an easy 1st to a demanding 30th, its 10th, 20th and 30th
/// are showpieces, and the levels grow a little longer and stronger towards the month's end.
/// </summary>
internal static class Daily
{
    public const int Rows = 366;
    public const int Balls = 100;
    public const ulong Seed = 0x6461_696C_7921UL;

    /// <summary>
    /// Where the ideas of a daily level come from: the whole library, as a player who has not
    /// played the stages meets it (the stage number only unlocks ideas and shape variants).
    /// </summary>
    private const int LibraryStage = 200;

    /// <summary>Themes take turns in this order, a different rhythm from the stages'.</summary>
    private static readonly Theme[] Cycle =
    {
        Theme.Geometry, Theme.Pictures, Theme.Structures, Theme.Patterns, Theme.Pictures, Theme.Text, Theme.Structures,
    };

    /// <summary>The month's showpieces take turns in this order.</summary>
    private static readonly string[] Showpieces = { "gallery", "totem", "framed", "fortress" };

    /// <summary>
    /// The date a row stands for: the day (m, d) with (m − 1) × 30 + d − 1 = row, month by month
    /// of thirty days; row 360 is 31 December and the five rows past it the days after it. The
    /// day can lie past its month's end (30 February), which no date plays.
    /// </summary>
    public static (int month, int day) DateOf(int row)
    {
        if (row < 360) return (row / 30 + 1, row % 30 + 1);
        return (12, 31 + (row - 360));
    }

    /// <summary>Whether a real date plays the row: 29 February does in leap years; 30 February and the spares past 31 December do not.</summary>
    public static bool HasDate(int row)
    {
        var (month, day) = DateOf(row);
        return row <= 360 && day <= DateTime.DaysInMonth(2028, month);
    }

    /// <summary>How far into its month a row's day is: 0 on the 1st, 1 on the 30th (and past it).</summary>
    public static double MonthPosition(int row) => (Math.Min(DateOf(row).day, 30) - 1) / 29.0;

    /// <summary>The month's showpieces: the 10th, the 20th and the 30th.</summary>
    public static bool IsShowpiece(int row) => DateOf(row).day is 10 or 20 or 30;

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
            double month = MonthPosition(row);
            var role = IsShowpiece(row) ? Role.Showpiece : Role.Regular;
            // Short enough for a lunch break, longer towards the month's end and on a showpiece day.
            int floors = Math.Clamp((int)Math.Round(8 + 3 * month) + (role == Role.Showpiece ? 2 : 0) + rng.Range(-1, 1), 7, 13);
            double baseValue = 13 + 6 * month + rng.Range(0, 4);
            double rise = 0.35 + 0.1 * month;
            // The 100 balls need few add-balls; coins and the special pick-ups make the day.
            int addBalls = 2 + rng.Range(0, 1);
            int coins = 1 + (role == Role.Showpiece || rng.Chance(0.4) ? 1 : 0);
            int doubleLives = rng.Chance(0.3) ? 1 : 0;
            int fakers = rng.Chance(0.25) ? 1 : 0;
            int rowLasers = 0, columnLasers = 0, crossLasers = 0;
            if (rng.Chance(0.5)) { if (rng.Chance(0.5)) rowLasers++; else columnLasers++; }
            if (role == Role.Showpiece && rng.Chance(0.6)) crossLasers = 1;

            Theme theme;
            string idea;
            if (role == Role.Showpiece)
            {
                theme = Theme.Showpiece;
                idea = Showpieces[showpieces++ % Showpieces.Length];
            }
            else
            {
                (theme, idea) = Ramp.ChooseIdea(Cycle[regular++ % Cycle.Length], role, LibraryStage, floors,
                    previousIdea, previousTheme, lastUsed, rng);
            }
            lastUsed[idea] = row;
            previousIdea = idea;
            previousTheme = theme;
            plans[row] = new StagePlan(row, LibraryStage - 1, role, month, floors, baseValue, rise, addBalls, coins,
                doubleLives, fakers, rowLasers, columnLasers, crossLasers, theme, idea, Rng.Seed(Seed ^ 0xA5A5, (ulong)row));
        }
        return plans;
    }

    // Every day a level of its own: the calendar shows them side by side.
    private static readonly Lazy<StagePlan[]> plans = new(() => Builder.Balance(Plan(), p => Designer.Design(p, set: LevelSet.Daily), distinct: true));

    /// <summary>Every daily row's plan, its drawings' order included.</summary>
    public static StagePlan[] Plans => plans.Value;

    public static Level[] Build() => Plans.Select(p => Designer.Design(p, set: LevelSet.Daily)).ToArray();

    /// <summary>One row alone, as the full build makes it.</summary>
    public static Level BuildRow(int row) => Designer.Design(Plans[row], set: LevelSet.Daily);

    /// <summary>
    /// Eases or strengthens the row's values from its design until the built-in player wins the
    /// share of the tuning seeds with the 100 balls that the row's day asks for.
    /// </summary>
    public static Verdict Tune(Level level, Trial trial)
    {
        trial = AimSeeds.TuningOnly(trial);
        double target = Curve.DailyRate(level.Row);
        string layout = level.LayoutLine();
        double designed = level.HitPoints;
        var found = Tuner.SearchValues(level, AimSeeds.Tuning, RateSearch.Needed(target, AimSeeds.Tuning.Count), 1, -Tuner.EaseSteps,
            (values, seed) => trial(layout, values, Balls, seed), o => o.Won);
        level.Balls = Balls;
        var verdict = new Verdict(level.Row, target, Balls, level.HitPoints / designed, found?.Runs ?? Tuner.PlayAll(level, Balls, trial));
        level.Par = verdict.Par;
        return verdict;
    }
}
