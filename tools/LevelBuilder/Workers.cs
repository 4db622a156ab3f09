namespace LevelBuilder;

/// <summary>
/// Runs jobs on every core: one thread per core, each with its own engine (the engine's current
/// context belongs to the thread that made it), taking the next job as it finishes one. Jobs are
/// handed out in the order given, so the longest should come first.
/// </summary>
internal static class Workers
{
    /// <summary>Worker threads: one per core unless the command line asks for fewer (<c>--workers N</c>).</summary>
    public static int Count { get; set; } = Math.Max(1, Environment.ProcessorCount);

    public static TResult[] Run<TResult>(IReadOnlyList<int> order, int count, Func<Trial> makeTrial, Func<int, Trial, TResult> job,
        Action<int>? done = null)
    {
        var results = new TResult[count];
        int next = -1, finished = 0;
        Exception? failure = null;
        var threads = new List<Thread>();
        for (int w = 0; w < Count; w++)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    var trial = makeTrial();
                    for (int k; (k = Interlocked.Increment(ref next)) < order.Count && Volatile.Read(ref failure) == null;)
                    {
                        int i = order[k];
                        results[i] = job(i, trial);
                        done?.Invoke(Interlocked.Increment(ref finished));
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }, 64 * 1024 * 1024) { IsBackground = true, Name = "trial " + w };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var t in threads) t.Join();
        if (failure != null) throw new InvalidOperationException("a trial failed: " + failure.Message, failure);
        return results;
    }
}
