namespace LevelBuilder;

/// <summary>One headless play of a stage by the built-in player.</summary>
internal readonly record struct Outcome(bool Won, int Volleys, int Score);

/// <summary>Plays a stage's lines with a ball count and a seed for the player's aim jitter.</summary>
internal delegate Outcome Trial(string layout, string values, int balls, int seed);

/// <summary>How the one volley of a one-shot level went.</summary>
internal readonly record struct ShotOutcome(int BricksBroken, int Rate, int Score, float Aim);

/// <summary>Plays a one-shot level's lines with a target and a seed for the player's aim jitter.</summary>
internal delegate ShotOutcome ShotTrial(string layout, string values, int target, int seed);

/// <summary>What the tuning found for a stage: the fewest balls that win, the balls written, the runs at those balls.</summary>
internal sealed record Verdict(int Row, int FewestBalls, int Balls, double Margin, double ValueScale, Outcome[] Runs)
{
    public bool Verified => Runs.All(r => r.Won);
}

/// <summary>
/// Tunes a stage's balls: the fewest with which the built-in player wins on all three seeds,
/// plus a margin that shrinks along the ramp (generous at first, tight at the end); the stage
/// is kept only when it wins all three at the count written. A stage that needs more balls than
/// its ramp allows has its values eased and is tuned again.
/// </summary>
internal static class Tuner
{
    public static readonly int[] Seeds = { 11, 23, 37 };

    /// <summary>The margin over the fewest balls: half again at stage 1, a tenth at stage 1000.</summary>
    public static double MarginOf(int row)
    {
        double t = Math.Clamp((row - Ramp.FirstStageRow) / (double)(Ramp.Stages - 1), 0, 1);
        return 0.5 - 0.4 * t;
    }

    /// <summary>The most balls the ramp allows a stage before its values are eased.</summary>
    public static int BallCap(int row)
    {
        double t = Math.Clamp((row - Ramp.FirstStageRow) / (double)(Ramp.Stages - 1), 0, 1);
        return (int)Math.Round(12 + 138 * t);
    }

    public static Outcome[] PlayAll(Level level, int balls, Trial trial)
    {
        string layout = level.LayoutLine(), values = level.ValueLine();
        var runs = new Outcome[Seeds.Length];
        for (int i = 0; i < Seeds.Length; i++)
        {
            runs[i] = trial(layout, values, balls, Seeds[i]);
            // One loss settles it; the other seeds need not be played.
            if (!runs[i].Won) return runs[..(i + 1)];
        }
        return runs;
    }

    public static Verdict Tune(Level level, Trial trial)
    {
        double scale = 1;
        int cap = BallCap(level.Row);
        int? fewest = Fewest(level, trial, 4 * cap);
        // Balls needed go roughly with the values: ease by what the cap asks for, then look again.
        for (int attempt = 0; (fewest == null || fewest > cap) && attempt < 8; attempt++)
        {
            double factor = fewest == null ? 0.25 : Math.Max(0.3, 0.95 * cap / fewest.Value);
            Ease(level, factor);
            scale *= factor;
            fewest = Fewest(level, trial, 4 * cap);
        }
        if (fewest == null)
        {
            // Not a matter of balls: the player's aim does not clear it in time. Reported, and verify fails on it.
            level.Balls = 4 * cap;
            return new Verdict(level.Row, 4 * cap, 4 * cap, 0, scale, PlayAll(level, 4 * cap, trial));
        }
        double margin = MarginOf(level.Row);
        int balls = Math.Max(fewest.Value + 1, (int)Math.Ceiling(fewest.Value * (1 + margin)));
        // More balls do not always win (a different volley can end differently): step up until all three do.
        Outcome[] runs;
        while ((runs = PlayAll(level, balls, trial)).Length < Seeds.Length || !runs.All(r => r.Won)) balls++;
        level.Balls = balls;
        level.Par = runs.Select(r => r.Score).OrderBy(s => s).ElementAt(runs.Length / 2);
        return new Verdict(level.Row, fewest.Value, balls, margin, scale, runs);
    }

    /// <summary>The fewest balls that win all three seeds, searched by doubling then halving; null above the cap.</summary>
    private static int? Fewest(Level level, Trial trial, int cap)
    {
        bool Wins(int b) { var r = PlayAll(level, b, trial); return r.Length == Seeds.Length && r.All(o => o.Won); }
        int lo = 0, hi = Math.Max(1, Math.Min(cap, level.Balls / 2));
        while (!Wins(hi))
        {
            lo = hi;
            if (hi >= cap) return null;
            hi = Math.Min(cap, hi * 2);
        }
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Wins(mid)) hi = mid; else lo = mid;
        }
        return hi;
    }

    /// <summary>Every brick's value times <paramref name="factor"/>, at least 1.</summary>
    internal static void Ease(Level level, double factor)
    {
        for (int y = 0; y < level.Floors; y++)
            for (int c = 0; c < Codes.Columns; c++)
                if (Codes.Breaks(level.Codes[y][c]))
                    level.Values[y][c] = Math.Max(1, (int)Math.Round(level.Values[y][c] * factor, MidpointRounding.AwayFromZero));
    }
}
