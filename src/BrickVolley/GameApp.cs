using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Audio;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Autoplay;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Replays;
using BrickVolley.UI;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Common;

namespace BrickVolley;

/// <summary>Puts a game together on an engine: services, scene, the mode asked for, the built-in player.</summary>
public sealed class GameApp
{
    public EngineContext Context { get; }
    public UIControl Control { get; }
    public AutoPlayer? AutoPlayer { get; private set; }

    /// <summary>Records every game played (none on a replay's own engine).</summary>
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>The last game with a volley recorded to its end (the one on screen once the run has ended, if it had one).</summary>
    public Replay? LastReplay { get; private set; }

    /// <summary>The replay this game's engine plays (made by <see cref="ReplaySandbox"/>); null in a game of the player's.</summary>
    public ReplayPlayer? Replaying { get; internal set; }

    /// <summary>What the replay is watched with in the window (none headless).</summary>
    public UI.Replays.ReplayViewer? Viewer { get; internal set; }
    public GameOptions Options { get; }
    public string? DataDir { get; }

    /// <summary>
    /// Why the mode asked for on the command line could not open (a day still to come, a stage that
    /// does not exist); the run then ends at once. Null when it opened or none was asked for.
    /// </summary>
    public string? Refused { get; private set; }

    /// <summary>Seconds from process start to the first frame on screen (window runs only).</summary>
    public double? FirstFrameSeconds { get; set; }

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Creates the engine with the real services and builds the scene; nothing runs until frames are stepped.</summary>
    public static GameApp Create(GameOptions options)
    {
        var ctx = new EngineContext(AssetsRoot) { Headless = options.Headless };
        string dataDir = DataPaths.Ensure(options.DataDir);
        ctx.Settings = new FileSettingsStore(Path.Combine(dataDir, "settings.json"), ctx.Clock, GameSaveData.ValueCap);
        ctx.Files = new LocalFileStore(dataDir);
        ctx.Images = new ImageLoader();
        ctx.Http = new HttpClientService();
        ctx.Urls = new UrlOpener();
        ctx.Random = new SystemRandom(options.Seed);
        ctx.Audio = options.Headless ? new SilentAudio() : new RaylibAudioService();
        var app = new GameApp(ctx, options, dataDir);
        // Without a seed, each run's games are new ones.
        if (options.Seed == null) GamePlay.Instance.RunSeed = System.Random.Shared.Next(int.MinValue, int.MaxValue);
        return app;
    }

    /// <summary>
    /// Builds the game on an engine whose services are already set (tests give theirs); missing
    /// services get harmless defaults.
    /// </summary>
    public GameApp(EngineContext context, GameOptions options, string? dataDir = null)
    {
        Options = options;
        Context = context;
        DataDir = dataDir;
        context.Resources.AssetsRoot ??= AssetsRoot;
        context.Settings ??= new MemorySettingsStore();
        context.Images ??= new ImageLoader();
        context.Audio ??= new SilentAudio();

        // The analytics services keep their events beside the settings; they must be there before
        // the controller starts the game-analytics library.
        if (dataDir != null && SqliteLibrary.Problem is { } noSqlite)
            KivLog.Error(Kiv.Analytics.AnalyticsStore.TAG, "SQLite cannot be loaded, so the analytics services keep nothing this run (" + noSqlite + ")");
        else if (dataDir != null)
            Kiv.Analytics.AnalyticsManager.Instance.Services = Kiv.Analytics.AnalyticsServices.On(new Kiv.Analytics.AnalyticsStore(Path.Combine(dataDir, Kiv.Analytics.AnalyticsStore.FileName)));

        if (options.Seed is int seed) GamePlay.Instance.RunSeed = seed;
        Control = GameScene.Build(Context);
        Control.mDataFolder = dataDir;
        if (GameModes.ByName(options.Mode) is { } mode)
        {
            Control.StartupOverride = () =>
            {
                if (mode.OpenFromCommandLine?.Invoke(Control, options) is { } refused)
                {
                    // Nothing to play: the run cannot do what it was asked (an --autoplay run would
                    // otherwise wait on the home screen for ever), so it ends saying why.
                    Refused = $"--mode {mode.Name}: {refused}";
                    KivLog.Error(Refused);
                    Context.QuitRequested = true;
                    return;
                }
                // A mode opened from the command line is a play like one chosen on the home screen.
                if (Control.GameScreenOf(mode.Number) is { } screen) Control.EnterMode(screen, null, countPlay: true);
            };
        }
        if (options.Replay == null)
        {
            Recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
            // A game left before its first volley (the run ended as the next one began) is no game to show.
            Recorder.Recorded += r => { if (r.Volleys > 0) LastReplay = r; };
            if (dataDir != null)
            {
                var store = new ReplayStore(dataDir);
                Recorder.Recorded += r => store.Save(r);
            }
            if (options.Record is { } record) Recorder.Recorded += r => { if (r.Volleys > 0) WriteRecord(r, record); };
        }
        if (options.Autoplay)
        {
            AutoPlayer = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            if (options.Volleys.HasValue) AutoPlayer.VolleyLimit = options.Volleys.Value;
        }
    }

    /// <summary>--record: the game's replay goes to the file too (each game with a volley replaces the one before).</summary>
    private static void WriteRecord(Replay replay, string path)
    {
        try { BrickVolley.Engine.Storage.AtomicFile.WriteAllBytes(Path.GetFullPath(path), ReplayCodec.Write(replay)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            KivLog.Error($"--record: the replay could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>The run ends: the game on screen is recorded as it stands (see <see cref="LastReplay"/>).</summary>
    public void FinishRecording()
    {
        if (EngineContext.CurrentOrNull != Context || Recorder == null || Recorder.IsDestroyed) return;
        Recorder.FinishRun();
    }

    /// <summary>Ends the run's services: what the analytics services still hold goes to the disk.</summary>
    public void Close()
    {
        if (EngineContext.CurrentOrNull != Context) return;
        // Null once the scene has been torn down: the services went with it.
        if (AnalyticsManager.Instance is not { } analytics) return;
        analytics.OnPause();
        analytics.Services.Store?.Dispose();
    }

    public RunReport MakeReport(double wallSeconds)
    {
        var r = new RunReport
        {
            SimulatedSeconds = Context.Time.Time,
            WallSeconds = wallSeconds,
            Frames = Context.Time.FrameCount,
            UnhandledExceptions = Context.UnhandledExceptions.Count,
            ExceptionMessages = Context.UnhandledExceptions.Take(20).Select(e => e.GetType().Name + ": " + e.Message).ToList(),
            HomeReadySeconds = Control.HomeReadySeconds >= 0 ? Control.HomeReadySeconds : null,
            FirstFrameSeconds = FirstFrameSeconds,
            Memory = Context.Headless ? null : RunReport.WindowMemory.From(BrickVolley.Engine.Hosting.WindowHost.LastReport),
        };
        if (AutoPlayer != null)
        {
            r.Games = AutoPlayer.Games + 1;
            r.Volleys = AutoPlayer.Volleys;
            r.HighestFloor = AutoPlayer.HighestFloor;
            r.LongestVolleySeconds = AutoPlayer.LongestVolley;
            r.StagesWon = AutoPlayer.StagesWon;
            r.StagesLost = AutoPlayer.StagesLost;
            r.HighestStage = AutoPlayer.HighestStage;
            r.ChallengesWon = AutoPlayer.ChallengesWon;
            r.ChallengesLost = AutoPlayer.ChallengesLost;
            r.CustomWon = AutoPlayer.CustomWon;
            r.CustomLost = AutoPlayer.CustomLost;
            r.OneShotLevels = AutoPlayer.OneShotLevels;
            r.OneShotBricksRate = Math.Round(AutoPlayer.OneShotBricksRate, 2);
        }
        else if (Control.uiGame != null)
        {
            r.HighestFloor = Control.uiGame.mCurrentScore;
        }
        r.BallsAtEnd = Control.uiGame != null ? Control.uiGame.mCurrentBallsNum : 0;
        var ads = AdSdk.Instance.Stats;
        foreach (var (format, n) in ads.Shown) r.AdsShown[format] = n;
        r.AdsFailed = ads.Failed;
        r.RewardsPaid = ads.RewardsPaid;
        if (Replaying is { } replay)
        {
            r.FinalStateHash = replay.Hash is ulong h ? PlayState.Text(h) : null;
            r.ReplayMatches = replay.Matches;
            r.ReplayProblem = replay.Problem;
        }
        else if (LastReplay?.FinalHash is ulong last)
        {
            r.FinalStateHash = PlayState.Text(last);
        }
        return r;
    }
}
