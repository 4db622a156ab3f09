namespace LevelBuilder;

/// <summary>One headless play of a stage by the built-in player.</summary>
internal readonly record struct Outcome(bool Won, int Volleys, int Score);

/// <summary>Plays a stage's lines with a ball count and a seed for the player's aim jitter.</summary>
internal delegate Outcome Trial(string layout, string values, int balls, int seed);

/// <summary>How the one volley of a one-shot level went.</summary>
internal readonly record struct ShotOutcome(int BricksBroken, int Rate, int Score, float Aim);

/// <summary>Plays a one-shot level's lines with a target and a seed for the player's aim jitter.</summary>
internal delegate ShotOutcome ShotTrial(string layout, string values, int target, int seed);

/// <summary>
/// What the tuning set for a stage or daily level: the win rate it aimed at, the balls written,
/// its hit points as a share of the design's (how far its values were eased or strengthened), and
/// the tuning seeds' games with those balls.
/// </summary>
internal sealed record Verdict(int Row, double Target, int Balls, double ValueScale, Outcome[] Runs)
{
    /// <summary>The share of the tuning seeds won: the tuner's own estimate of the level's win rate.</summary>
    public double Rate => Runs.Length == 0 ? 0 : Runs.Count(r => r.Won) / (double)Runs.Length;

    /// <summary>The middle score of the tuning games won (of all of them when none was won): the level's par.</summary>
    public int Par
    {
        get
        {
            var scores = (Runs.Any(r => r.Won) ? Runs.Where(r => r.Won) : Runs).Select(r => r.Score).OrderBy(s => s).ToList();
            return scores.Count == 0 ? 0 : scores[scores.Count / 2];
        }
    }
}

/// <summary>
/// Tunes a stage's balls: the fewest with which the built-in player wins the share of the tuning
/// seeds that the stage's place on the curve asks for. A stage that needs more balls than its
/// place on the ramp allows has its values eased and is tuned again.
/// </summary>
internal static class Tuner
{
    /// <summary>The fewest balls a stage starts with: one ball alone makes a first volley that teaches nothing.</summary>
    public const int MinBalls = 2;

    /// <summary>The most balls the ramp allows a stage before its values are eased.</summary>
    public static int BallCap(int row)
    {
        double t = Math.Clamp((row - Ramp.FirstStageRow) / (double)(Ramp.Stages - 1), 0, 1);
        return (int)Math.Round(12 + 138 * t);
    }

    /// <summary>Every tuning seed's game of the level with <paramref name="balls"/> balls.</summary>
    public static Outcome[] PlayAll(Level level, int balls, Trial trial)
    {
        trial = AimSeeds.TuningOnly(trial);
        string layout = level.LayoutLine(), values = level.ValueLine();
        return AimSeeds.Tuning.Select(seed => trial(layout, values, balls, seed)).ToArray();
    }

    public static Verdict Tune(Level level, Trial trial)
    {
        trial = AimSeeds.TuningOnly(trial);
        double target = Curve.StageRate(level.Row), designed = level.HitPoints;
        int cap = BallCap(level.Row);
        var found = Search(level, trial, target, cap);
        // Balls needed go roughly with the values: ease by what the cap asks for, then look again.
        for (int attempt = 0; (found == null || found.Setting > cap) && attempt < 8; attempt++)
        {
            double factor = found == null ? 0.25 : Math.Max(0.3, 0.95 * cap / found.Setting);
            Ease(level, factor);
            found = Search(level, trial, target, cap);
        }
        // Not a matter of balls: the player's aim does not clear it in time. Reported, and verify fails on it.
        level.Balls = found?.Setting ?? 4 * cap;
        var verdict = new Verdict(level.Row, target, level.Balls, level.HitPoints / designed, found?.Runs ?? PlayAll(level, level.Balls, trial));
        level.Par = verdict.Par;
        return verdict;
    }

    private static RateSearch.Found<Outcome>? Search(Level level, Trial trial, double target, int cap)
    {
        string layout = level.LayoutLine(), values = level.ValueLine();
        int guess = Designer.EstimateBalls(level);
        return RateSearch.Find(MinBalls, 4 * cap, guess, Math.Max(1, guess / 4), RateSearch.Needed(target, AimSeeds.Tuning.Count), AimSeeds.Tuning,
            (balls, seed) => trial(layout, values, balls, seed), o => o.Won);
    }

    /// <summary>Every brick's value times <paramref name="factor"/>, at least 1.</summary>
    internal static void Ease(Level level, double factor)
    {
        var eased = Scaled(level, level.Values, factor);
        for (int y = 0; y < level.Floors; y++) level.Values[y] = eased[y];
    }

    /// <summary><paramref name="values"/> with every brick's value times <paramref name="factor"/>, at least 1; other cells as they are.</summary>
    internal static int[][] Scaled(Level level, int[][] values, double factor) =>
        values.Select((floor, y) => floor.Select((v, c) =>
            Codes.Breaks(level.Codes[y][c]) ? Math.Max(1, (int)Math.Round(v * factor, MidpointRounding.AwayFromZero)) : v).ToArray()).ToArray();

    /// <summary>
    /// Tunes a level whose balls are fixed by easing or strengthening its values from the design,
    /// 6 % a step: the lowest step from <paramref name="least"/> (the strongest values) at which
    /// <paramref name="need"/> of the seeds pass; the level keeps the values of the step found.
    /// </summary>
    internal static RateSearch.Found<T>? SearchValues<T>(Level level, IReadOnlyList<int> seeds, int need, int slack, int least,
        Func<string, int, T> play, Func<T, bool> passed)
    {
        var design = level.Values.Select(f => (int[])f.Clone()).ToArray();
        var lines = new Dictionary<int, string>();
        string LineAt(int step) => lines.TryGetValue(step, out var l) ? l : lines[step] = Level.Line(Scaled(level, design, EaseOf(step)));
        var found = RateSearch.Find(least, EaseSteps, 0, 4, need, seeds, (step, seed) => play(LineAt(step), seed), passed, slack);
        var kept = Scaled(level, design, EaseOf(found?.Setting ?? EaseSteps));
        for (int y = 0; y < level.Floors; y++) level.Values[y] = kept[y];
        return found;
    }

    /// <summary>How far the value search goes either way: 40 steps of 6 % is a factor of ten.</summary>
    internal const int EaseSteps = 40;

    /// <summary>The factor on the designed values at a step of the value search (above 0 eases, below 0 strengthens).</summary>
    internal static double EaseOf(int step) => Math.Pow(1.06, -step);
}
