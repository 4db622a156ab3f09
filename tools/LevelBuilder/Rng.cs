namespace LevelBuilder;

/// <summary>
/// SplitMix64: small, fast and the same on every machine and runtime, so a seed always gives the
/// same levels. Each stage draws from its own seed, so a stage can be rebuilt on its own.
/// </summary>
internal sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    public static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public static ulong Seed(ulong a, ulong b) => Mix(Mix(a) ^ (b * 0xD1B54A32D192ED03UL));

    public ulong NextU64()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Mix(state - 0x9E3779B97F4A7C15UL);
    }

    /// <summary>0 ≤ n &lt; bound.</summary>
    public int Next(int bound) => bound <= 1 ? 0 : (int)((NextU64() >> 11) % (ulong)bound);

    /// <summary>lo ≤ n ≤ hi.</summary>
    public int Range(int lo, int hi) => hi <= lo ? lo : lo + Next(hi - lo + 1);

    public double NextDouble() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}
