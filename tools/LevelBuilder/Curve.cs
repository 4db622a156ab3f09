namespace LevelBuilder;

/// <summary>
/// What the levels are tuned to: the share of games the built-in player should win, along the
/// stage ramp and through the daily calendar, and the share of a one-shot board its one volley
/// should break.
/// <para>
/// The stage curve starts near certain (99 %) and descends smoothly, slowly at first and faster
/// towards the end, to 87 % at stage 1000; a showpiece asks 8 points more of the player than the
/// stages around it, the breather after it 6 points less. How low it may go is set by what 20
/// held-out games can tell apart: a level that is won 70 % of the time shows between 60 % and
/// 80 % on 20 games only about four times in five, so a curve that spent long in that range could
/// not be met within 10 points on nine levels in ten, however well it was tuned.
/// </para>
/// </summary>
internal static class Curve
{
    /// <summary>How far a held-out win rate may lie from its target and still count as on the curve.</summary>
    public const double Tolerance = 0.10;

    /// <summary>No level may be won less often than this.</summary>
    public const double Floor = 0.25;

    public const double StageStart = 0.99, StageEnd = 0.87, ShowpieceDip = 0.08, BreatherLift = 0.06;

    /// <summary>The daily levels climb through every month: the 1st easiest, the 30th hardest.</summary>
    public const double DailyFirst = 0.98, DailyLast = 0.90;

    /// <summary>The one-shot target as a share of the board's bricks, from level 1 to level 100.</summary>
    public const double ShareFirst = 0.30, ShareLast = 0.65;

    /// <summary>The win rate a stage row is tuned to: its place on the ramp, then its role.</summary>
    public static double StageRate(int row)
    {
        double t = Math.Clamp((row - Ramp.FirstStageRow) / (double)(Ramp.Stages - 1), 0, 1);
        double regular = StageStart - (StageStart - StageEnd) * t * t;
        return Ramp.RoleOf(row) switch
        {
            Role.Showpiece => regular - ShowpieceDip,
            Role.Breather => Math.Min(StageStart, regular + BreatherLift),
            _ => regular,
        };
    }

    /// <summary>
    /// The win rate a daily level is tuned to, from the day of the month it stands for (the same
    /// every year): a month starts easy and grows harder to its 30th. A 31st plays the next month's
    /// 1st, and the spare rows past 31 December take the month's end.
    /// </summary>
    public static double DailyRate(int row)
    {
        int day = Math.Min(Daily.DateOf(row).day, 30);
        return DailyFirst - (DailyFirst - DailyLast) * (day - 1) / 29.0;
    }

    /// <summary>The share of its bricks a one-shot level's target asks for: under a third early, two thirds at the end.</summary>
    public static double OneShotShare(int row)
    {
        double t = Math.Clamp(row / (double)(OneShot.Rows - 1), 0, 1);
        return ShareFirst + (ShareLast - ShareFirst) * Math.Pow(t, 1.3);
    }

    /// <summary>Whether <paramref name="wins"/> of <paramref name="games"/> lie within <see cref="Tolerance"/> of the target.</summary>
    public static bool Within(int wins, int games, double target) => Math.Abs(wins / (double)games - target) <= Tolerance + 1e-9;
}
