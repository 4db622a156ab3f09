// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using Kiv.Ads.Network;
using Kiv.Common;

namespace BrickVolley.Tests;

/// <summary>
/// A fresh engine for every test: its own scene, an in-memory settings store, a clock that stands
/// still, a seeded random source and a headless host. The game's singletons and the message bus
/// belong to one engine, so a new engine gives every test a clean start. The platform log is
/// captured into <see cref="LogLines"/>.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    /// <summary>The moment the test clock shows: 2024-03-15 12:00:00 UTC.</summary>
    public static readonly DateTime StartUtc = new(2024, 3, 15, 12, 0, 0, DateTimeKind.Utc);

    private readonly Action<LogLevel, string> sink;

    protected EngineContext Context { get; private set; } = null!;
    protected HeadlessHost Host { get; private set; } = null!;
    protected ISettingsStore Settings { get; private set; } = null!;
    protected ManualClock Clock { get; private set; } = null!;

    /// <summary>Every line written to the platform log during the test, in order.</summary>
    protected List<(LogLevel level, string text)> LogLines { get; } = new();

    protected GameTestBase()
    {
        ResetStatics();
        sink = (level, text) => { lock (LogLines) LogLines.Add((level, text)); };
        Log.Console = false;
        Log.AddSink(sink);
        StartEngine(new MemorySettingsStore());
    }

    /// <summary>
    /// Ends the running engine and starts a new one on <paramref name="store"/> (the same store by
    /// default), as if the app had been closed and opened again: every singleton starts over.
    /// </summary>
    protected void Restart(ISettingsStore? store = null)
    {
        var keep = store ?? Settings;
        Context.Dispose();
        StartEngine(keep);
    }

    private void StartEngine(ISettingsStore store)
    {
        Context = new EngineContext();
        Settings = store;
        Clock = new ManualClock(StartUtc);
        Context.Settings = store;
        Context.Clock = Clock;
        Context.Random = new SystemRandom(12345);
        Host = new HeadlessHost(Context);
        // The game's own tests meet an ad network that never fills: no ad comes between them and
        // the game. The ad tests set the network they need.
        AdNetwork.Configure(Context, NetworkSettings.NoFill());
    }

    /// <summary>Drags from the middle of the screen in the direction of <paramref name="angle"/> and releases: a shot.</summary>
    protected void DragShot(float angle, float length = 300)
    {
        var start = new System.Numerics.Vector2(0, -200);
        float rad = angle * MathF.PI / 180f;
        Host.Drag(start, start + new System.Numerics.Vector2(MathF.Cos(rad), MathF.Sin(rad)) * length, 8);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, failing with <paramref name="what"/> in any
    /// frame where <paramref name="notYet"/> already holds; the frames it took (more than a few: it did not hold at once).
    /// </summary>
    protected int RunWhileNot(Func<bool> done, Func<bool> notYet, Func<string> what, int maxFrames = 900)
    {
        int frames = 0;
        while (!done() && frames++ < maxFrames)
        {
            Assert.False(notYet(), what());
            Host.RunFrame();
        }
        Assert.True(done(), "it never ended");
        Assert.True(frames > 10, "it ended at once");
        return frames;
    }

    /// <summary>The lines at <paramref name="level"/> whose text contains <paramref name="part"/>.</summary>
    protected List<string> Logged(LogLevel level, string part)
    {
        lock (LogLines)
            return LogLines.Where(l => l.level == level && l.text.Contains(part, StringComparison.Ordinal)).Select(l => l.text).ToList();
    }

    /// <summary>The keys holding kept copies of the damaged record <paramref name="key"/>, oldest first.</summary>
    protected List<string> CopiesOf(string key) =>
        Settings.Keys.Where(k => k.StartsWith(key + GameSaveData.CORRUPT_SUFFIX + "-", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    /// <summary>The text of the only kept copy of the damaged record <paramref name="key"/>.</summary>
    protected string OnlyCopyOf(string key) => Settings.GetString(Assert.Single(CopiesOf(key)));

    /// <summary>Static switches of the platform and the layer that a test may have changed.</summary>
    private static void ResetStatics()
    {
        Log.Enabled = true;
        KivLog.flag = 15;
        Utils.IsAndroid = true;
        PackageInstalledUtils.allInstalledPackages.Clear();
        PackageInstalledUtils.platformUtils = null;
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(sink);
        Context.Dispose();
        ResetStatics();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A settings store that models the disk: writes stay in memory until <see cref="Flush"/>, and
/// <see cref="AfterRestart"/> gives a store holding only what was flushed, as after the process
/// ended without another flush.
/// </summary>
public sealed class DiskModelSettingsStore : ISettingsStore
{
    private readonly MemorySettingsStore live = new();
    private readonly Dictionary<string, object> disk;
    private readonly Dictionary<string, object> pending = new();
    private readonly HashSet<string> pendingDeletes = new();

    public DiskModelSettingsStore() : this(new Dictionary<string, object>()) { }

    private DiskModelSettingsStore(Dictionary<string, object> onDisk)
    {
        disk = onDisk;
        foreach (var (key, value) in onDisk)
        {
            if (value is int i) live.SetInt(key, i);
            else live.SetString(key, (string)value);
        }
    }

    public IReadOnlyCollection<string> Keys => live.Keys;
    public bool HasKey(string key) => live.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => live.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => live.GetString(key, defaultValue);

    public void SetInt(string key, int value) { live.SetInt(key, value); pending[key] = value; pendingDeletes.Remove(key); }
    public void SetString(string key, string value) { live.SetString(key, value); pending[key] = value ?? ""; pendingDeletes.Remove(key); }
    public void DeleteKey(string key) { live.DeleteKey(key); pending.Remove(key); pendingDeletes.Add(key); }

    public void DeleteAll()
    {
        foreach (var key in disk.Keys) pendingDeletes.Add(key);
        pending.Clear();
        live.DeleteAll();
    }

    public void Flush()
    {
        foreach (var key in pendingDeletes) disk.Remove(key);
        foreach (var (key, value) in pending) disk[key] = value;
        pending.Clear();
        pendingDeletes.Clear();
    }

    /// <summary>What a new process would find: only the flushed values.</summary>
    public DiskModelSettingsStore AfterRestart() => new(new Dictionary<string, object>(disk));
}
