namespace LevelBuilder;

/// <summary>The whole set: every row planned, then designed from its own seed.</summary>
internal static class Builder
{
    public static Level[] Build() => Build(Ramp.Plan());

    public static Level[] Build(StagePlan[] plans) => plans.Select(p => Designer.Design(p)).ToArray();

    /// <summary>One row alone, as the full build makes it.</summary>
    public static Level BuildRow(int row) => Designer.Design(Ramp.Plan()[row]);
}
