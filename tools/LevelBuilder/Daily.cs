namespace LevelBuilder;

/// <summary>
/// The daily challenge's 366 levels (ids 1 to 366; a date of month m and day d plays row
/// (m − 1) × 30 + d − 1). Every one is played with 100 balls, so a level's difficulty is not its
/// ball count but how many of the 100 it takes: the tuner scales a level's values until the
/// fewest balls that win on all three seeds come near the row's aim. The aim follows the week:
/// weekdays ask for a little under half of the balls, weekend days more, Saturday most.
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

    /// <summary>Weekend showpieces take turns in this order.</summary>
    private static readonly string[] Showpieces = { "gallery", "totem", "framed", "fortress" };

    /// <summary>
    /// The date a row stands for: the day (m, d) with (m − 1) × 30 + d − 1 = row, month by month
    /// of thirty days; row 360 is 31 December and the five rows past it the days after it. The
    /// day can lie past its month's end (30 February): <see cref="DayIn"/> counts on from the 1st.
    /// </summary>
    public static (int month, int day) DateOf(int row)
    {
        if (row < 360) return (row / 30 + 1, row % 30 + 1);
        return (12, 31 + (row - 360));
    }

    /// <summary>The day of <paramref name="year"/> a row falls on, counting on from the 1st of its month.</summary>
    public static DateTime DayIn(int row, int year)
    {
        var (month, day) = DateOf(row);
        return new DateTime(year, month, 1).AddDays(day - 1);
    }

    /// <summary>Whether a real date plays the row: 29 February does in leap years; 30 February and the spares past 31 December do not.</summary>
    public static bool HasDate(int row)
    {
        var (month, day) = DateOf(row);
        return row <= 360 && day <= DateTime.DaysInMonth(2028, month);
    }

    /// <summary>
    /// How much of a weekend a row is: one for each of 2026 and 2027 in which its date is a
    /// Saturday or Sunday (both years have 365 days, so a Saturday in 2026 is a Sunday in 2027:
    /// those rows count twice, Fridays and Sundays of 2026 once).
    /// </summary>
    public static int WeekendWeight(int row)
    {
        int weight = 0;
        foreach (int year in new[] { 2026, 2027 })
            if (DayIn(row, year).DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday) weight++;
        return weight;
    }

    /// <summary>
    /// The fewest balls (of the 100) the row should take the built-in player: about 40 on a
    /// weekday, 54 on a Friday or Sunday, 68 on a Saturday, with a slow swell over the seasons and
    /// a little of the row's own.
    /// </summary>
    public static int AimOf(int row)
    {
        var rng = new Rng(Rng.Seed(Seed ^ 0x5A5A, (ulong)row));
        double season = 3 * Math.Sin(2 * Math.PI * row / 91.0);
        return (int)Math.Round(40 + 14 * WeekendWeight(row) + season + rng.Range(-3, 3));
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
            int weekend = WeekendWeight(row);
            var role = weekend == 2 ? Role.Showpiece : Role.Regular;
            // Short enough for a lunch break, longer at the weekend.
            int floors = Math.Clamp(8 + 2 * weekend + rng.Range(-1, 1), 7, 13);
            double baseValue = 13 + 5 * weekend + rng.Range(0, 4);
            double rise = 0.35 + 0.1 * weekend;
            // The 100 balls need few add-balls; coins and the special pick-ups make the day.
            int addBalls = 2 + rng.Range(0, 1);
            int coins = 1 + (weekend > 0 ? 1 : 0);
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
            plans[row] = new StagePlan(row, LibraryStage - 1, role, weekend / 2.0, floors, baseValue, rise, addBalls, coins,
                doubleLives, fakers, rowLasers, columnLasers, crossLasers, theme, idea, Rng.Seed(Seed ^ 0xA5A5, (ulong)row));
        }
        return plans;
    }

    public static Level[] Build() => Plan().Select(p => Designer.Design(p, set: LevelSet.Daily)).ToArray();

    /// <summary>One row alone, as the full build makes it.</summary>
    public static Level BuildRow(int row) => Designer.Design(Plan()[row], set: LevelSet.Daily);

    /// <summary>
    /// Scales the row's values until the fewest balls that win on all three seeds lie near its
    /// aim (within a sixth), and keeps it only when it is won with the 100 balls on all three.
    /// </summary>
    public static Verdict Tune(Level level, Trial trial)
    {
        int aim = AimOf(level.Row);
        int lo = (int)Math.Floor(aim * 5 / 6.0), hi = (int)Math.Ceiling(aim * 7 / 6.0);
        level.Balls = Balls;
        double scale = 1;
        int? fewest = null;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            fewest = FewestNear(level, trial, aim);
            if (fewest is { } f && f >= lo && f <= hi) break;
            // Balls needed go roughly with the values.
            double factor = fewest == null ? 0.5 : Math.Clamp(aim / (double)fewest.Value, 0.4, 2.5);
            Tuner.Ease(level, factor);
            scale *= factor;
        }
        var runs = Tuner.PlayAll(level, Balls, trial);
        // Ended outside the band after every attempt: still keep it only when the 100 balls win.
        for (int attempt = 0; (runs.Length < Tuner.Seeds.Length || !runs.All(r => r.Won)) && attempt < 6; attempt++)
        {
            Tuner.Ease(level, 0.8);
            scale *= 0.8;
            runs = Tuner.PlayAll(level, Balls, trial);
        }
        fewest ??= Balls;
        level.Par = runs.Select(r => r.Score).OrderBy(s => s).ElementAt(runs.Length / 2);
        return new Verdict(level.Row, fewest.Value, Balls, (Balls - fewest.Value) / (double)fewest.Value, scale, runs);
    }

    /// <summary>
    /// The fewest balls up to 100 that win all three seeds, searched from a guess to about one
    /// ball in twenty; null when even 100 do not.
    /// </summary>
    internal static int? FewestNear(Level level, Trial trial, int guess)
    {
        bool Wins(int b) { var r = Tuner.PlayAll(level, b, trial); return r.Length == Tuner.Seeds.Length && r.All(o => o.Won); }
        int lo, hi;
        if (Wins(guess))
        {
            hi = guess;
            lo = guess * 2 / 3;
            while (lo >= 1 && Wins(lo)) { hi = lo; lo = lo * 2 / 3; }
        }
        else
        {
            lo = guess;
            hi = Math.Min(Balls, guess * 3 / 2);
            while (!Wins(hi))
            {
                if (hi >= Balls) return null;
                lo = hi;
                hi = Math.Min(Balls, hi * 3 / 2);
            }
        }
        while (hi - lo > Math.Max(1, hi / 20))
        {
            int mid = (lo + hi) / 2;
            if (Wins(mid)) hi = mid; else lo = mid;
        }
        return hi;
    }
}
