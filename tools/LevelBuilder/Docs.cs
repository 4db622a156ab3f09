using System.Globalization;
using BrickVolley.Game.Modes.Content;

namespace LevelBuilder;

/// <summary>
/// The sets' reports and charts: written by a build from its tuning, or again from the committed
/// files. The tuning figures of committed levels are played again (the tuning seeds with each
/// level's own balls and values are the games the tuner ended on) and the held-out games measured
/// afresh; nothing is tuned.
/// </summary>
internal static class Docs
{
    public static void Write(LevelSet set, IReadOnlyList<Level> levels, IReadOnlyList<Verdict>? verdicts, IReadOnlyList<ShotVerdict>? shots,
        Verification.SetResult? measured, string docs)
    {
        switch (set)
        {
            case LevelSet.Daily:
                Writer.WriteDailyReport(levels, verdicts, measured?.Runs, Path.Combine(docs, "daily.md"));
                Writer.WriteDailyChart(levels, measured?.Runs, Path.Combine(docs, "daily.png"));
                break;
            case LevelSet.OneShot:
                Writer.WriteOneShotReport(levels, shots, measured?.Shots, Path.Combine(docs, "oneshot.md"));
                Writer.WriteOneShotChart(levels, measured?.Shots, Path.Combine(docs, "oneshot.png"));
                break;
            default:
                Writer.WriteReport(levels, verdicts, measured?.Runs, Path.Combine(docs, "report.md"));
                Writer.WriteChart(levels, measured?.Runs, Path.Combine(docs, "difficulty.png"));
                break;
        }
    }

    /// <summary>
    /// The committed levels of a set: each row's design (for a one-shot level the draw whose layout
    /// the file holds) with the files' values, balls, par and target; and the designs themselves.
    /// </summary>
    public static (Level[] levels, Level[] designs, int[] draws) Committed(LevelSet set, string folder)
    {
        var (layoutFile, valueFile, configFile) = Writer.Files(set);
        var layouts = Verification.Read(folder, layoutFile);
        var values = Verification.Read(folder, valueFile);
        var configs = Verification.Read(folder, configFile);
        // A one-shot level is one of its row's draws: the one whose layout the file holds.
        var draws = Enumerable.Range(0, layouts.Count).Select(row => set != LevelSet.OneShot ? 0
            : Enumerable.Range(0, OneShot.Draws).FirstOrDefault(d => OneShot.Design(OneShot.Plans[row], d).LayoutLine() == layouts[row])).ToArray();
        Level Design(int row) => set switch
        {
            LevelSet.Stages => Builder.BuildRow(row),
            LevelSet.Daily => Daily.BuildRow(row),
            _ => OneShot.Design(OneShot.Plans[row], draws[row]),
        };
        var designs = Enumerable.Range(0, layouts.Count).Select(Design).ToArray();
        var levels = Enumerable.Range(0, layouts.Count).Select(row =>
        {
            var l = Design(row);
            if (l.LayoutLine() != layouts[row]) throw new InvalidOperationException($"{set} row {row} is not the tool's design: run the tool and commit its output");
            var shipped = DataCsvReader.SplitStrAndChangeToListInt(values[row]);
            for (int y = 0; y < l.Floors; y++) l.Values[y] = shipped[y].ToArray();
            var config = configs[row].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
            l.Balls = config[1];
            l.Par = config[2];
            l.Target = config[3];
            return l;
        }).ToArray();
        return (levels, designs, draws);
    }

    /// <summary>The tuning seeds' games of every stage or daily level with its own balls: what its tuning ended on.</summary>
    public static Verdict[] Replay(LevelSet set, Level[] levels, Level[] designs) =>
        Workers.Run(Enumerable.Range(0, levels.Length).OrderByDescending(i => levels[i].HitPoints).ToList(), levels.Length, Trials.Make, (i, trial) =>
            new Verdict(i, Verification.TargetOf(set, i), levels[i].Balls, levels[i].HitPoints / (double)designs[i].HitPoints,
                Tuner.PlayAll(levels[i], levels[i].Balls, trial)));

    /// <summary>Every one-shot level's volleys on the one-shot tuning seeds with its own values and target.</summary>
    public static ShotVerdict[] ReplayShots(Level[] levels, Level[] designs, int[] draws)
    {
        var shot = Trials.MakeShot();
        return Workers.Run(Enumerable.Range(0, levels.Length).ToList(), levels.Length, Trials.Make, (i, _) =>
            new ShotVerdict(i, levels[i].Target, OneShot.NeedOf(levels[i].Target, levels[i].Bricks), OneShot.Play(levels[i], shot),
                levels[i].Bricks, draws[i], levels[i].HitPoints / (double)designs[i].HitPoints));
    }
}
