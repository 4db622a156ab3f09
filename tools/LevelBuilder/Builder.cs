namespace LevelBuilder;

/// <summary>The whole set: every row planned, then designed from its own seed.</summary>
internal static class Builder
{
    private static readonly Lazy<StagePlan[]> plans = new(() => Balance(Ramp.Plan(), p => Designer.Design(p)));

    /// <summary>Every stage row's plan, its drawings' order included.</summary>
    public static StagePlan[] Plans => plans.Value;

    public static Level[] Build() => Build(Plans);

    public static Level[] Build(StagePlan[] plans) => plans.Select(p => Designer.Design(p)).ToArray();

    /// <summary>One row alone, as the full build makes it.</summary>
    public static Level BuildRow(int row) => Designer.Design(Plans[row]);

    /// <summary>
    /// Gives every plan, in row order, the order in which its level is to try the drawings that
    /// accompany its main idea: first the ones the rows before it used least, ties broken by the
    /// row's own seed. So no drawing ends up in most stages while others wait in the library, and
    /// every row can still be rebuilt alone from its plan. With <paramref name="distinct"/> no two
    /// rows of the set are the same level.
    /// </summary>
    public static StagePlan[] Balance(StagePlan[] plans, Func<StagePlan, Level> design, bool distinct = false)
    {
        var use = new Dictionary<string, int>(StringComparer.Ordinal);
        var layouts = new HashSet<string>(StringComparer.Ordinal);
        var balanced = new StagePlan[plans.Length];
        for (int i = 0; i < plans.Length; i++)
        {
            var rng = new Rng(Rng.Seed(plans[i].Seed, 0xC0_4D_90));
            var order = Shapes.Ideas.Select(idea => (idea.Name, key: rng.NextU64()))
                .OrderBy(x => use.GetValueOrDefault(x.Name)).ThenBy(x => x.key).Select(x => x.Name).ToList();
            balanced[i] = plans[i] with { Companions = order };
            var level = design(balanced[i]);
            // A small level can come out as an earlier one, brick for brick: it is drawn again from its seed's next draw.
            for (ulong draw = 1; distinct && !layouts.Add(level.LayoutLine()) && draw <= 8; draw++)
            {
                balanced[i] = balanced[i] with { Seed = Rng.Seed(plans[i].Seed, draw) };
                level = design(balanced[i]);
            }
            foreach (var part in level.Parts.Skip(1).Distinct())
                use[part] = use.GetValueOrDefault(part) + 1;
        }
        return balanced;
    }
}
