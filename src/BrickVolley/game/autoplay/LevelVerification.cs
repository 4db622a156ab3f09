using BrickVolley.Engine;

namespace BrickVolley.Game.Autoplay;

/// <summary>
/// The built-in player proves a player's level: it plays the level's lines with their balls on
/// <see cref="SeedCount"/> aim seeds, then halves its way down to the fewest balls with which one
/// of the games that won still wins. Every game is a <see cref="StageTrial"/> on a worker thread of
/// its own engine, so the window goes on while they play; their log lines stay on their threads.
/// The results depend only on the level: a game's outcome depends on its lines, balls and seed,
/// and the search asks only whether any of the winning seeds wins with a count, whichever of them
/// answers first.
/// </summary>
public sealed class LevelVerification
{
    public const int SeedCount = 20;

    /// <summary>The aim seeds the games are played on.</summary>
    public static readonly IReadOnlyList<int> Seeds = Enumerable.Range(1, SeedCount).ToArray();

    private readonly string brickType, brickValue;
    private readonly int balls, workers;
    private readonly object gate = new();
    private volatile bool cancelled;
    private int firstGamesDone, stepsDone;
    private readonly int stepsPlanned;
    private Thread? coordinator;

    /// <summary>The level's lines and balls; <paramref name="workers"/> threads play at once (by default one fewer than the cores, at most four).</summary>
    public LevelVerification(string brickType, string brickValue, int balls, int workers = 0)
    {
        this.brickType = brickType;
        this.brickValue = brickValue;
        this.balls = Math.Max(1, balls);
        this.workers = workers > 0 ? workers : Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
        // The halving from the level's balls down to one.
        stepsPlanned = (int)Math.Ceiling(Math.Log2(this.balls));
    }

    private int wins, fewestBalls;
    private string? failure;
    private bool done;

    /// <summary>Games won of the <see cref="SeedCount"/> played with the level's balls (final once <see cref="IsDone"/>).</summary>
    public int Wins { get { lock (gate) return wins; } }

    /// <summary>The fewest balls that still won; 0 when no game was won.</summary>
    public int FewestBalls { get { lock (gate) return fewestBalls; } }

    /// <summary>Why the verification could not be made (a game the game refused or that failed); null otherwise.</summary>
    public string? Failure { get { lock (gate) return failure; } }

    /// <summary>True once every game has been played, or once the games still running after a cancel have ended.</summary>
    public bool IsDone { get { lock (gate) return done; } }

    public bool IsCancelled => cancelled;

    /// <summary>How far the verification has come, 0 to 1 (the first games count for most of it).</summary>
    public float Progress
    {
        get
        {
            lock (gate)
            {
                if (done && !cancelled) return 1;
                float total = SeedCount + 2f * stepsPlanned;
                return Math.Clamp((firstGamesDone + 2f * stepsDone) / total, 0, 1);
            }
        }
    }

    /// <summary>Games played with the level's own balls so far.</summary>
    public int FirstGamesDone { get { lock (gate) return firstGamesDone; } }

    public void Start()
    {
        if (coordinator != null) return;
        coordinator = new Thread(Run, 1 << 20) { IsBackground = true, Name = "verify", Priority = ThreadPriority.BelowNormal };
        coordinator.Start();
    }

    /// <summary>No further game starts; those being played end on their own (a second at most).</summary>
    public void Cancel() => cancelled = true;

    /// <summary>Waits for the end (tests and tools).</summary>
    public bool Wait(TimeSpan timeout) => coordinator == null || coordinator.Join(timeout);

    private void Run()
    {
        Log.MutedOnThisThread = true;
        try
        {
            var won = Batch(Seeds, balls, untilAWin: false, counted: () => { lock (gate) firstGamesDone++; });
            var winners = Seeds.Where((_, i) => won[i] == true).ToList();
            int fewest = 0;
            if (winners.Count > 0 && !cancelled)
            {
                int lo = 1, hi = balls;
                while (lo < hi && !cancelled)
                {
                    int mid = (lo + hi) / 2;
                    var any = Batch(winners, mid, untilAWin: true);
                    if (any.Any(w => w == true)) hi = mid; else lo = mid + 1;
                    lock (gate) stepsDone++;
                }
                fewest = hi;
            }
            lock (gate)
            {
                wins = winners.Count;
                fewestBalls = cancelled ? 0 : fewest;
            }
        }
        catch (Exception e)
        {
            lock (gate) failure = e is InvalidOperationException ? e.Message : "the verification failed: " + e.Message;
        }
        finally
        {
            lock (gate) done = true;
        }
    }

    /// <summary>
    /// Plays <paramref name="seeds"/> with <paramref name="withBalls"/> balls on the workers; an
    /// entry stays null for a game not played (after a cancel, or once another has won when only
    /// one win is asked for).
    /// </summary>
    private bool?[] Batch(IReadOnlyList<int> seeds, int withBalls, bool untilAWin, Action? counted = null)
    {
        var results = new bool?[seeds.Count];
        int next = -1;
        bool anyWon = false;
        string? refused = null;
        var threads = new List<Thread>();
        for (int w = 0; w < Math.Min(workers, seeds.Count); w++)
        {
            var thread = new Thread(() =>
            {
                Log.MutedOnThisThread = true;
                try
                {
                    for (int k; (k = Interlocked.Increment(ref next)) < seeds.Count;)
                    {
                        if (cancelled || Volatile.Read(ref refused) != null || (untilAWin && Volatile.Read(ref anyWon))) break;
                        var r = StageTrial.Play(brickType, brickValue, withBalls, seeds[k]);
                        // A cut-off game is a loss; one the game refuses to start ends the verification.
                        if (r.Problem != null && r.Volleys == 0) { Interlocked.CompareExchange(ref refused, r.Problem, null); break; }
                        results[k] = r.Won;
                        if (r.Won) Volatile.Write(ref anyWon, true);
                        counted?.Invoke();
                    }
                }
                catch (Exception e)
                {
                    // A worker's fault must never end the game in the window: it ends the verification.
                    Interlocked.CompareExchange(ref refused, e.GetType().Name + ": " + e.Message, null);
                }
            }, 64 << 20) { IsBackground = true, Name = "verify " + w, Priority = ThreadPriority.BelowNormal };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var t in threads) t.Join();
        if (refused != null) throw new InvalidOperationException("the level could not be played: " + refused);
        return results;
    }
}
