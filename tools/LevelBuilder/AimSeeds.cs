namespace LevelBuilder;

/// <summary>
/// The seeds of the built-in player's aim error, in two sets that never meet. The tuner sets
/// every level from the tuning seeds alone; the held-out seeds only measure what it made, as a
/// player who was not there when the level was set would meet it. A win rate measured on the
/// seeds a level was tuned on says how well the tuner fitted those games, not how the level plays.
/// </summary>
internal static class AimSeeds
{
    /// <summary>The seeds the tuner estimates a level's win rate from.</summary>
    public static readonly IReadOnlyList<int> Tuning = Draw(0x7475_6E65UL, 48);

    /// <summary>
    /// The seeds the one-shot tuner plays every board on. A one-shot board must give the target to
    /// every volley, and the player's aim meets now and then a narrow band of angles in which its
    /// volley breaks almost nothing: only many games find such a band before the held-out seeds
    /// do. One volley is cheap, so there are four times as many (the stage tuning seeds first).
    /// </summary>
    public static readonly IReadOnlyList<int> ShotTuning = Tuning.Concat(Draw(0x7368_6F74UL, 144)).ToArray();

    /// <summary>The seeds <c>verify</c> measures every level on; no tuning step plays them.</summary>
    public static readonly IReadOnlyList<int> HeldOut = Draw(0x686F_6C64UL, 20);

    /// <summary>
    /// Seeds scattered over the whole range: the player's random source, seeded with neighbouring
    /// numbers, draws first values that stand in a fixed pattern to each other (1, 2, 3 … step by
    /// about 0.52 each), so neighbouring seeds would not be independent games.
    /// </summary>
    private static int[] Draw(ulong salt, int count) =>
        Enumerable.Range(0, count).Select(k => (int)(Rng.Seed(salt, (ulong)k) & 0x7FFF_FFFF)).ToArray();

    /// <summary>
    /// A trial that refuses the held-out seeds: every tuning step plays through it, so a tuner that
    /// reached for a held-out seed would fail at once instead of quietly fitting the measure.
    /// </summary>
    public static Trial TuningOnly(Trial trial) => (layout, values, balls, seed) => trial(layout, values, balls, Tuned(seed));

    /// <summary>The one-shot trial, refusing the held-out seeds the same way.</summary>
    public static ShotTrial TuningOnly(ShotTrial trial) => (layout, values, target, seed) => trial(layout, values, target, Tuned(seed));

    private static int Tuned(int seed) =>
        IsHeldOut(seed) ? throw new InvalidOperationException($"seed {seed} is held out: the tuner may not play it") : seed;

    private static readonly HashSet<int> HeldOutSet = new(HeldOut);

    public static bool IsHeldOut(int seed) => HeldOutSet.Contains(seed);
}
