namespace LevelBuilder;

/// <summary>
/// How varied the stages are: how often one drawing comes back within a stage, how many stages
/// lean on the same accompanying drawing, and per hundred stages how many different mixes of
/// drawings there are and how much of a stage repeats a floor already seen lower in it.
/// </summary>
internal static class Variety
{
    /// <summary>The most often one drawing is stacked into the level, and which.</summary>
    public static (string idea, int times) MostRepeated(Level level) =>
        level.Segments.Count == 0 ? ("", 0)
            : level.Segments.GroupBy(s => s).Select(g => (g.Key, g.Count())).OrderByDescending(g => g.Item2).ThenBy(g => g.Key, StringComparer.Ordinal).First();

    /// <summary>Per idea, the stages (1 to 1000) in which it accompanies another main idea.</summary>
    public static IReadOnlyDictionary<string, int> SecondaryUse(IEnumerable<Level> levels)
    {
        var use = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var l in levels.Where(l => l.StageNumber is >= 1 and <= Ramp.Stages))
            foreach (var part in l.Parts.Skip(1).Distinct())
                use[part] = use.TryGetValue(part, out int n) ? n + 1 : 1;
        return use;
    }

    /// <summary>The drawings a stage mixes, as one key: the same ideas in any order are the same mix.</summary>
    public static string Mix(Level level) => string.Join("+", level.Segments.Distinct().OrderBy(s => s, StringComparer.Ordinal));

    /// <summary>How far down a floor is compared: the ten floors below it, a screenful of the board.</summary>
    public const int Window = 10;

    /// <summary>
    /// A stage's floors with bricks, and how many of them repeat, brick for brick, one of the
    /// <see cref="Window"/> floors below them: what a player sees as the same thing stacked again
    /// (pick-ups do not count: the same wall with an add-ball in it is the same wall).
    /// </summary>
    public static (int repeated, int floors) RepeatedFloors(Level level)
    {
        var keys = level.Codes.Select(f => f.Any(Codes.Breaks) ? string.Join(",", f.Select(c => Codes.Breaks(c) ? c : 0)) : null).ToList();
        int repeated = 0, floors = 0;
        for (int y = 0; y < keys.Count; y++)
        {
            if (keys[y] == null) continue;
            floors++;
            if (keys.Skip(Math.Max(0, y - Window)).Take(y - Math.Max(0, y - Window)).Contains(keys[y])) repeated++;
        }
        return (repeated, floors);
    }

    /// <summary>What a band of stages scores: distinct mixes and the share of repeated floors.</summary>
    public sealed record Score(int From, int To, int Mixes, double RepeatedShare, int MostRepeated);

    public static Score Of(IReadOnlyList<Level> band)
    {
        var floors = band.Select(RepeatedFloors).ToList();
        return new Score(band[0].StageNumber, band[^1].StageNumber, band.Select(Mix).Distinct().Count(),
            floors.Sum(f => f.repeated) / (double)Math.Max(1, floors.Sum(f => f.floors)), band.Max(l => MostRepeated(l).times));
    }

    /// <summary>The scores of stages 1 to 1000, a hundred at a time.</summary>
    public static List<Score> PerHundred(IEnumerable<Level> levels)
    {
        var stages = levels.Where(l => l.StageNumber is >= 1 and <= Ramp.Stages).OrderBy(l => l.StageNumber).ToList();
        return Enumerable.Range(0, stages.Count / 100).Select(k => Of(stages.Skip(k * 100).Take(100).ToList())).ToList();
    }
}
