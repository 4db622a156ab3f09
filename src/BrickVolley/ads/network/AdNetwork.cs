using System.Runtime.CompilerServices;
using BrickVolley.Engine;
using Kiv.Common;

namespace Kiv.Ads.Network;

/// <summary>Whether an adapter of the network finished its own start-up.</summary>
public enum AdapterState { NotReady, Ready }

/// <summary>Why a load or a show did not work.</summary>
public sealed class AdError
{
    public int Code { get; }
    public string Message { get; }
    public AdError(int code, string message) { Code = code; Message = message; }
    public override string ToString() => Code + ": " + Message;
}

/// <summary>What an impression paid, in micro-units of the currency.</summary>
public sealed class AdValue
{
    public long Value { get; init; }
    public string CurrencyCode { get; init; } = "USD";
    /// <summary>0 unknown, 1 estimated, 2 publisher provided, 3 precise.</summary>
    public int Precision { get; init; } = 1;
}

/// <summary>Which adapter and which ad source served an ad.</summary>
public sealed class ResponseInfo
{
    public string? MediationAdapterClassName { get; init; }
    public string? LoadedAdSourceName { get; init; }
}

/// <summary>One ad request; keywords only travel along (the network does not target by them).</summary>
public sealed class AdRequest
{
    public HashSet<string> Keywords { get; } = new();
}

/// <summary>What a rewarded ad grants once it has run to its end.</summary>
public sealed class Reward
{
    public string Type { get; init; } = "coins";
    public double Amount { get; init; } = 1;
}

/// <summary>
/// The ad network the layer talks to, simulated inside the app: one per running engine. Loads
/// complete after a delay with a fill rate, and every completion and show event is produced on
/// the network's own thread; with the main-thread switch on they are handed to the main thread
/// once per frame, as a phone SDK does. Shows are drawn in the window over the game.
/// </summary>
public sealed class AdNetwork
{
    public const string TAG = NetworkSettings.TAG;

    private static readonly ConditionalWeakTable<EngineContext, AdNetwork> networks = new();
    private static readonly ConditionalWeakTable<EngineContext, NetworkSettings> configured = new();

    private readonly EngineContext context;
    private readonly NetworkThread thread = new();
    private readonly object pendingGate = new();
    private readonly List<Job> pending = new();
    private double nextDue = double.PositiveInfinity; // when the first pending job is due (read without the lock)
    private readonly List<Action> dueBatch = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> mainQueue = new();
    private readonly object randomGate = new();
    private System.Random random;
    private long sequence;
    private AdStage? stage;
    private readonly List<string> testDeviceIds = new();

    private sealed class Job
    {
        public double Due;
        public long Seq;
        public Action Work = null!;
    }

    private AdNetwork(EngineContext context, NetworkSettings settings)
    {
        this.context = context;
        Settings = settings;
        random = settings.Seed is int seed ? new System.Random(seed) : new System.Random();
        Consent = new ConsentService(this);
    }

    /// <summary>The network of the running engine.</summary>
    public static AdNetwork Current => For(EngineContext.Current);

    /// <summary>The network of <paramref name="context"/>, made on first use from its settings.</summary>
    public static AdNetwork For(EngineContext context)
    {
        if (networks.TryGetValue(context, out var n)) return n;
        lock (networks)
        {
            if (networks.TryGetValue(context, out n)) return n;
            n = new AdNetwork(context, configured.TryGetValue(context, out var s) ? s : NetworkSettings.Read(context.Files));
            networks.Add(context, n);
            return n;
        }
    }

    /// <summary>
    /// Sets how the network of <paramref name="context"/> behaves (tests set it per test). Before
    /// its first use this replaces the file; afterwards later loads and shows follow it.
    /// </summary>
    public static void Configure(EngineContext context, NetworkSettings settings)
    {
        lock (networks)
        {
            configured.AddOrUpdate(context, settings);
            if (networks.TryGetValue(context, out var n)) n.UseSettings(settings);
        }
    }

    private void UseSettings(NetworkSettings settings)
    {
        Settings = settings;
        lock (randomGate) random = settings.Seed is int seed ? new System.Random(seed) : new System.Random();
    }

    public NetworkSettings Settings { get; private set; }

    public ConsentService Consent { get; }

    /// <summary>The main-thread switch: events are handed to the main thread instead of raised on the network's thread.</summary>
    public bool RaiseEventsOnMainThread { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>Whether ads play without sound.</summary>
    public bool ApplicationMuted { get; set; }

    public IReadOnlyList<string> TestDeviceIds => testDeviceIds;

    /// <summary>Applies a request configuration: the devices that get test ads.</summary>
    public void SetRequestConfiguration(IEnumerable<string>? testDevices)
    {
        testDeviceIds.Clear();
        if (testDevices != null) testDeviceIds.AddRange(testDevices);
    }

    /// <summary>Starts the network; <paramref name="onComplete"/> hears every adapter's state.</summary>
    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>>? onComplete)
    {
        Schedule(Settings.StartDelay, () =>
        {
            var map = new Dictionary<string, AdapterState>();
            foreach (var (name, ready) in Settings.Adapters) map[name] = ready ? AdapterState.Ready : AdapterState.NotReady;
            Initialized = true;
            if (onComplete != null) Deliver(() => onComplete(map));
        });
    }

    private readonly Dictionary<string, Dictionary<string, string>> partnerConsent = new();

    /// <summary>A partner adapter's consent setting (each partner takes its own key and value).</summary>
    public void SetPartnerConsent(string partner, string key, string value)
    {
        if (!partnerConsent.TryGetValue(partner, out var values)) partnerConsent[partner] = values = new Dictionary<string, string>();
        values[key] = value;
    }

    /// <summary>What a partner adapter was told, or null.</summary>
    public string? PartnerConsent(string partner, string key) =>
        partnerConsent.TryGetValue(partner, out var values) && values.TryGetValue(key, out var v) ? v : null;

    /// <summary>The network's main-thread executor: runs the action on the main thread at its next turn.</summary>
    public void RunOnMainThread(Action action) => mainQueue.Enqueue(action);

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAd? Showing { get; internal set; }

    /// <summary>Where shows are drawn: a layer over everything else in the window.</summary>
    internal AdStage Stage => stage != null && !stage.IsDestroyed ? stage : (stage = AdStage.Create(this));

    /// <summary>The stage if it exists (for hosts and tests that look at what is drawn).</summary>
    public AdStage? StageIfAny => stage != null && !stage.IsDestroyed ? stage : null;

    internal EngineContext Context => context;

    internal double Now => context.Time.Time;

    // ---- the network's thread ---------------------------------------------------------------

    /// <summary>Runs <paramref name="work"/> on the network's thread once <paramref name="delay"/> seconds have passed.</summary>
    internal void Schedule(double delay, Action work)
    {
        EnsurePump();
        var job = new Job { Due = Now + Math.Max(0, delay), Work = work };
        lock (pendingGate)
        {
            job.Seq = sequence++;
            // Kept in order of time (and of scheduling within one time), so a frame only looks at the front.
            int at = pending.Count;
            while (at > 0 && pending[at - 1].Due > job.Due) at--;
            pending.Insert(at, job);
            Volatile.Write(ref nextDue, pending[0].Due);
        }
    }

    /// <summary>Hands an event to its listener: on the main thread with the switch on, here otherwise.</summary>
    internal void Deliver(Action handler)
    {
        if (RaiseEventsOnMainThread && !Settings.EventsOnNetworkThread) mainQueue.Enqueue(handler);
        else Invoke(handler);
    }

    private static void Invoke(Action handler)
    {
        try { handler(); }
        catch (Exception e) { KivLog.Error(TAG, "An ad event listener failed: " + e); }
    }

    internal double NextDouble()
    {
        lock (randomGate) return random.NextDouble();
    }

    internal int NextInt(int max)
    {
        lock (randomGate) return random.Next(Math.Max(1, max));
    }

    internal double Between(double min, double max) => max <= min ? min : min + NextDouble() * (max - min);

    private AdNetworkPump? pump;

    private void EnsurePump()
    {
        if (pump != null && !pump.IsDestroyed) return;
        // Made on the main thread the first time anything is scheduled from it.
        if (!ReferenceEquals(EngineContext.CurrentOrNull, context)) return;
        pump = new GameObject("AdNetwork").AddComponent<AdNetworkPump>();
        pump.Network = this;
    }

    /// <summary>
    /// Once per frame on the main thread: the jobs that are due run on the network's thread (this
    /// waits for them, so a run stays repeatable), then the events it handed over run here.
    /// </summary>
    internal void Step()
    {
        if (Stopped) return;
        if (thread.Fault is { } fault)
        {
            // The thread's boundary caught it; the network's state is no longer to be trusted.
            Stopped = true;
            lock (pendingGate) pending.Clear();
            KivLog.Error(TAG, "The ad network stops after a fault on its thread (" + fault.GetType().Name + ": " + fault.Message + "); no more ads load, the game plays on");
            return;
        }
        double now = Now;
        // The network keeps its own time: a frame in which nothing is due and nothing was handed
        // over costs a look at two fields.
        if (now < Volatile.Read(ref nextDue) && mainQueue.IsEmpty) return;
        lock (pendingGate)
        {
            int n = 0;
            while (n < pending.Count && pending[n].Due <= now) dueBatch.Add(pending[n++].Work);
            if (n > 0) pending.RemoveRange(0, n);
            Volatile.Write(ref nextDue, pending.Count > 0 ? pending[0].Due : double.PositiveInfinity);
        }
        if (dueBatch.Count > 0)
        {
            if (Settings.Inline)
            {
                foreach (var work in dueBatch) NetworkThread.RunOne(work);
            }
            else thread.RunAndWait(dueBatch, 1000);
            dueBatch.Clear();
        }
        while (mainQueue.TryDequeue(out var action)) Invoke(action);
    }

    /// <summary>True once a fault on the network's thread has stopped it.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Jobs waiting for their time (for tests).</summary>
    public int PendingJobs
    {
        get { lock (pendingGate) return pending.Count; }
    }

    /// <summary>The thread the network's work runs on, or -1 before it ran any (for tests).</summary>
    public int NetworkThreadId => thread.ThreadId;

    // ---- loads ----------------------------------------------------------------------------

    /// <summary>Loads a full-screen ad of <paramref name="format"/>; the completion carries the ad or an error.</summary>
    internal void LoadFullScreen<T>(AdFormat format, string adUnitId, Func<AdNetwork, string, House, ResponseInfo, FillSettings, T> make, Action<T?, AdError?> done)
        where T : FullScreenAd
    {
        var fill = Settings.FillFor(format, adUnitId);
        Schedule(Between(fill.MinDelay, fill.MaxDelay), () =>
        {
            if (string.IsNullOrEmpty(adUnitId))
            {
                Deliver(() => done(null, new AdError(1, "Invalid ad unit id.")));
                return;
            }
            if (NextDouble() >= fill.FillRate)
            {
                var message = fill.FailureMessages.Count > 0 ? fill.FailureMessages[NextInt(fill.FailureMessages.Count)] : "No fill.";
                Deliver(() => done(null, new AdError(3, message)));
                return;
            }
            var ad = make(this, adUnitId, House.Pick(NextInt(House.All.Count)), NewResponseInfo(), fill);
            Deliver(() => done(ad, null));
        });
    }

    internal ResponseInfo NewResponseInfo()
    {
        var ready = Settings.Adapters.Where(a => a.Value).Select(a => a.Key).ToList();
        string adapter = ready.Count > 0 ? ready[NextInt(ready.Count)] : "HouseNetwork.Core";
        return new ResponseInfo
        {
            MediationAdapterClassName = adapter + ".Adapter",
            LoadedAdSourceName = adapter.EndsWith(".Core", StringComparison.Ordinal) ? "House Network" : adapter.Replace('.', ' '),
        };
    }
}

/// <summary>Drives the network once per frame on the main thread.</summary>
public sealed class AdNetworkPump : Component
{
    internal AdNetwork? Network;

    protected override void Update() => Network?.Step();
}

/// <summary>
/// The one thread the network's work runs on. It starts when there is work and ends after a
/// while without any, so engines that come and go (tests) leave no threads behind.
/// </summary>
internal sealed class NetworkThread
{
    private readonly object gate = new();
    private readonly Queue<Action> work = new();
    private long submitted, finished;
    private Thread? thread;
    private volatile int threadId = -1;
    private volatile Exception? fault;

    public int ThreadId => threadId;

    /// <summary>The first fault a piece of work met on the thread; the network stops for it.</summary>
    public Exception? Fault => fault;

    /// <summary>Runs the actions in order on the thread and waits for them (at most <paramref name="timeoutMs"/>).</summary>
    public void RunAndWait(List<Action> batch, int timeoutMs)
    {
        lock (gate)
        {
            foreach (var a in batch) work.Enqueue(a);
            submitted += batch.Count;
            long target = submitted;
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "Ad network" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
            var end = Environment.TickCount64 + timeoutMs;
            while (finished < target)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0)
                {
                    KivLog.Warning(AdNetwork.TAG, "The network's thread is slow: the frame goes on without its answers");
                    break;
                }
                Monitor.Wait(gate, (int)left);
            }
        }
    }

    /// <summary>One piece of the network's work; a fault in it is logged and stops nothing else.</summary>
    internal static void RunOne(Action work)
    {
        try { work(); }
        catch (Exception e) { KivLog.Error(AdNetwork.TAG, "Network work failed: " + e); }
    }

    private void Loop()
    {
        threadId = Environment.CurrentManagedThreadId;
        lock (gate)
        {
            while (true)
            {
                while (work.Count == 0)
                {
                    if (!Monitor.Wait(gate, 3000) && work.Count == 0)
                    {
                        thread = null;
                        return;
                    }
                }
                var a = work.Dequeue();
                Monitor.Exit(gate);
                try { a(); }
                catch (Exception e)
                {
                    KivLog.Error(AdNetwork.TAG, "Network work failed: " + e);
                    fault ??= e;
                }
                finally { Monitor.Enter(gate); }
                finished++;
                Monitor.PulseAll(gate);
            }
        }
    }
}
