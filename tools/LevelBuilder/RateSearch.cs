namespace LevelBuilder;

/// <summary>
/// Searches a setting that makes a level easier as it grows (its balls, or how far its values are
/// eased) for the lowest one at which enough of a set of seeds win. A game won at one setting is
/// taken as won at every easier one and a lost game as lost at every harder one, so a probe plays
/// only the seeds it cannot infer and stops as soon as its answer is certain. The setting found is
/// then played on every seed: that count, not the inference, is what the search reports.
/// </summary>
internal static class RateSearch
{
    /// <summary>The setting found and every seed's game at it.</summary>
    public sealed record Found<T>(int Setting, T[] Runs);

    /// <summary>
    /// How many of <paramref name="n"/> seeds must win for the level's own win rate to come out at
    /// the target: the setting at which the k-th seed starts to win lets a new seed win, on
    /// average, k / (n + 1) of the time.
    /// </summary>
    public static int Needed(double target, int n) => Math.Clamp((int)Math.Round(target * (n + 1), MidpointRounding.AwayFromZero), 1, n);

    /// <summary>
    /// The lowest setting in <paramref name="least"/>..<paramref name="most"/> at which
    /// <paramref name="need"/> of the seeds win, searched from <paramref name="guess"/> in steps that
    /// double from <paramref name="step"/>; null when even <paramref name="most"/> falls short.
    /// More wins do not always come with an easier setting (another volley can end otherwise), so
    /// when the seeds played at the setting found fall more than <paramref name="slack"/> short of
    /// the need, the next settings up are played too, a few at most.
    /// </summary>
    public static Found<T>? Find<T>(int least, int most, int guess, int step, int need, IReadOnlyList<int> seeds,
        Func<int, int, T> play, Func<T, bool> won, int slack = 1)
    {
        int n = seeds.Count;
        var wonAt = Enumerable.Repeat(int.MaxValue, n).ToArray();
        var lostAt = Enumerable.Repeat(int.MinValue, n).ToArray();
        var played = new Dictionary<(int setting, int seed), T>();

        T Play(int setting, int i)
        {
            if (played.TryGetValue((setting, i), out var r)) return r;
            r = play(setting, seeds[i]);
            played[(setting, i)] = r;
            if (won(r)) wonAt[i] = Math.Min(wonAt[i], setting);
            else lostAt[i] = Math.Max(lostAt[i], setting);
            return r;
        }

        bool Enough(int setting)
        {
            int wins = 0, losses = 0;
            var open = new List<int>();
            for (int i = 0; i < n; i++)
            {
                if (wonAt[i] <= setting) wins++;
                else if (lostAt[i] >= setting) losses++;
                else open.Add(i);
            }
            foreach (int i in open)
            {
                if (wins >= need || losses > n - need) break;
                if (won(Play(setting, i))) wins++; else losses++;
            }
            return wins >= need;
        }

        step = Math.Max(1, step);
        int lo, hi = Math.Clamp(guess, least, most);
        if (Enough(hi))
        {
            // Down from the guess until a setting falls short (the one below the least always does).
            for (lo = hi - step; lo >= least && Enough(lo); lo = hi - step)
            {
                hi = lo;
                step *= 2;
            }
            lo = Math.Max(lo, least - 1);
        }
        else
        {
            do
            {
                if (hi >= most) return null;
                lo = hi;
                hi = Math.Min(most, lo + step);
                step *= 2;
            }
            while (!Enough(hi));
        }
        while (hi - lo > 1)
        {
            int mid = lo + (hi - lo) / 2;
            if (Enough(mid)) hi = mid; else lo = mid;
        }

        T[] runs;
        for (int tries = 0; ; tries++, hi++)
        {
            runs = Enumerable.Range(0, n).Select(i => Play(hi, i)).ToArray();
            if (runs.Count(won) >= need - slack || hi >= most || tries == 3) return new Found<T>(hi, runs);
        }
    }
}
