using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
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

    /// <summary>A game with the level's own balls has ended (on a worker thread): whether it was won.</summary>
    public event Action<bool>? GamePlayed;

    /// <summary>A step of the halving has ended (on the verification's thread): its number, its balls, and whether they won.</summary>
    public event Action<int, int, bool>? StepDone;

    /// <summary>Steps of halving the balls the search takes at most.</summary>
    public int StepsPlanned => stepsPlanned;

    public void Start()
    {
        if (coordinator != null) return;
        coordinator = new Thread(Run, 1 << 20) { IsBackground = true, Name = "verify", Priority = ThreadPriority.BelowNormal };
        coordinator.Start();
    }

    /// <summary>No further game starts; those being played end on their own (a second at most). A process of its own ends at once.</summary>
    public void Cancel()
    {
        cancelled = true;
        try { child?.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
    }

    /// <summary>Waits for the end (tests and tools).</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (child != null)
        {
            if (!child.WaitForExit(timeout)) return false;
            // And for the last of its lines.
            child.WaitForExit();
            return true;
        }
        return coordinator == null || coordinator.Join(timeout);
    }

    // ---- in a process of its own ------------------------------------------------------------

    private Process? child;

    /// <summary>
    /// Plays the games in a process of its own, the game started again as <c>--verify CODE</c> (the
    /// code of this same level), which tells its games line by line. The games allocate as they
    /// start and play, and every collection in a process stops all its threads: in the window's
    /// process they would stop its frames (by up to 90 ms on 15 cores); in their own, only theirs.
    /// When no process can be started, they are played here.
    /// </summary>
    public void StartInOwnProcess(string code)
    {
        if (coordinator != null || child != null) return;
        var info = SelfCommand("--verify", code);
        try
        {
            if (info != null)
            {
                info.Environment[ParentVariable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
                child = Process.Start(info);
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Verify: the verifying process could not be started (" + e.Message + "); its games are played beside the window");
        }
        if (child == null)
        {
            Start();
            return;
        }
        // The window comes first wherever the cores are short.
        try { child.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or PlatformNotSupportedException) { }
        child.OutputDataReceived += (_, e) => Heard(e.Data);
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
    }

    /// <summary>Names the process a verifying process was started by: it ends when that one has gone.</summary>
    public const string ParentVariable = "BV_VERIFY_FOR";

    /// <summary>A line of the verifying process (null: its output has ended).</summary>
    private void Heard(string? line)
    {
        lock (gate)
        {
            if (line == null)
            {
                if (!cancelled && failure == null && fewestBalls == 0 && wins == 0 && !verified) failure = "the verifying process stopped before its end";
                done = true;
                return;
            }
            if (line.StartsWith("game ", StringComparison.Ordinal)) firstGamesDone++;
            else if (line.StartsWith("halving ", StringComparison.Ordinal)) stepsDone++;
            else if (line.StartsWith(NotVerified, StringComparison.Ordinal)) failure = line[NotVerified.Length..];
            else if (line.StartsWith(Verified, StringComparison.Ordinal))
            {
                // "verified: won W of 20, fewest balls F"
                var parts = line[Verified.Length..].Split(' ', ',');
                verified = parts.Length >= 6 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out wins)
                    && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out fewestBalls);
                if (!verified) failure = "the verifying process said something else: " + line;
            }
        }
    }

    private bool verified;

    public const string Verified = "verified: won ", NotVerified = "not verified: ";

    /// <summary>The line that ends a verification's report.</summary>
    public string ResultLine() => Failure is { } why ? NotVerified + why : string.Create(CultureInfo.InvariantCulture, $"{Verified}{Wins} of {SeedCount}, fewest balls {FewestBalls}");

    /// <summary>
    /// How to start this game again with <paramref name="args"/>: its own program (the installed one,
    /// compiled ahead of time or not), or the .NET host with the game's assembly (a build run with
    /// dotnet, the tests); null when neither is found.
    /// </summary>
    internal static ProcessStartInfo? SelfCommand(params string[] args)
    {
        string? exe = Environment.ProcessPath;
        bool hostIsDotnet = exe != null && Path.GetFileNameWithoutExtension(exe) == "dotnet";
        bool gameIsEntry = System.Reflection.Assembly.GetEntryAssembly() == typeof(GameApp).Assembly;
        string dll = Path.Combine(AppContext.BaseDirectory, typeof(GameApp).Assembly.GetName().Name + ".dll");
        ProcessStartInfo info;
        if (gameIsEntry && exe != null && !hostIsDotnet) info = new ProcessStartInfo(exe);
        else if (File.Exists(dll))
        {
            string host = hostIsDotnet ? exe! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            info = new ProcessStartInfo(host);
            info.ArgumentList.Add(dll);
        }
        else return null;
        foreach (var a in args) info.ArgumentList.Add(a);
        // Its lines come through a pipe; no console of its own on a desktop that would give one.
        (info.UseShellExecute, info.RedirectStandardOutput, info.RedirectStandardError, info.CreateNoWindow) = (false, true, true, true);
        return info;
    }

    private void Run()
    {
        Log.MutedOnThisThread = true;
        try
        {
            var won = Batch(Seeds, balls, untilAWin: false, counted: w =>
            {
                lock (gate) firstGamesDone++;
                GamePlayed?.Invoke(w);
            });
            var winners = Seeds.Where((_, i) => won[i] == true).ToList();
            int fewest = 0;
            if (winners.Count > 0 && !cancelled)
            {
                int lo = 1, hi = balls;
                while (lo < hi && !cancelled)
                {
                    int mid = (lo + hi) / 2;
                    bool any = Batch(winners, mid, untilAWin: true).Any(w => w == true);
                    if (any) hi = mid; else lo = mid + 1;
                    int n;
                    lock (gate) n = ++stepsDone;
                    StepDone?.Invoke(n, mid, any);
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
    private bool?[] Batch(IReadOnlyList<int> seeds, int withBalls, bool untilAWin, Action<bool>? counted = null)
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
                        counted?.Invoke(r.Won);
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
