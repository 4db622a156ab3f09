using BrickVolley.Engine;
using BrickVolley.Engine.Audio;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;

namespace BrickVolley.Game.Replays;

/// <summary>
/// The engine a replay plays on: a store in memory holding only the recorded game's records, a
/// clock stopped at the moment it started, no files, no network, an ad network that never fills
/// and no analytics store. Whatever the replayed game stores, pays or counts stays in that engine
/// and goes with it: the player's own files are never opened.
/// </summary>
public static class ReplaySandbox
{
    /// <summary>The program's exit code when the replay file cannot be played (the message says why).</summary>
    public const int ExitUnplayable = 5;

    /// <summary>
    /// The game, with <paramref name="replay"/> attached to play as soon as the start-up is done;
    /// <paramref name="options"/> say how it runs (headless, the frames, a screenshot), never what it plays.
    /// </summary>
    public static (GameApp app, ReplayPlayer player) Create(Replay replay, GameOptions options, string? assetsRoot = null)
    {
        bool headless = options.Headless;
        var ctx = new EngineContext(assetsRoot ?? GameApp.AssetsRoot) { Headless = headless };
        var store = new MemorySettingsStore();
        foreach (var (key, text, number) in replay.Stored)
        {
            if (text != null) store.SetString(key, text);
            else store.SetInt(key, number);
        }
        ctx.Settings = store;
        ctx.Clock = new StoppedClock(DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(replay.StartSeconds, 0, 253402300799)).UtcDateTime);
        // Only what is drawn takes from it (the board has the game's own seed): seeded, so a replay looks the same each time.
        ctx.Random = new SystemRandom(replay.Seed);
        ctx.Images = new ImageLoader();
        ctx.Audio = headless ? new SilentAudio() : new RaylibAudioService();
        Kiv.Ads.Network.AdNetwork.Configure(ctx, Kiv.Ads.Network.NetworkSettings.NoFill());
        var app = new GameApp(ctx, new GameOptions
        {
            Headless = headless, Replay = options.Replay ?? "", Frames = options.Frames, Screenshot = options.Screenshot,
            DataDir = options.DataDir, Verbose = options.Verbose,
        });
        var player = ReplayPlayer.Attach(app, replay);
        app.Replaying = player;
        // In the window it is watched: the viewer's bar, its keys and its pace.
        if (!headless) app.Viewer = BrickVolley.UI.Replays.ReplayViewer.Attach(player);
        return (app, player);
    }

    /// <summary>Plays a replay headless as fast as it goes; the player, done, with the hash (or its problem).</summary>
    public static ReplayPlayer PlayHeadless(Replay replay, string? assetsRoot = null)
    {
        var (app, player) = Create(replay, new GameOptions { Headless = true }, assetsRoot);
        using var ctx = app.Context;
        // The start-up takes a little over two seconds before the game opens.
        long limit = replay.EndFrame + ReplayPlayer.Overrun + 60 * 60;
        for (long frame = 0; !player.Done && frame < limit && ctx.UnhandledExceptions.Count == 0; frame++)
            ctx.Frame(GameTime.FrameStep);
        if (!player.Done) player.GiveUp(ctx.UnhandledExceptions.Count > 0 ? "the game failed: " + ctx.UnhandledExceptions[0].Message : "the game did not start");
        return player;
    }

    /// <summary>The replay in a file (read as the store reads its files), or null with a message that says why it cannot be played.</summary>
    public static Replay? Load(string path, out string problem)
    {
        var bytes = ReplayCodec.ReadFile(path, out var why);
        var replay = bytes != null ? ReplayCodec.Read(bytes, out why) : null;
        problem = replay == null ? $"{path} cannot be played: {why}" : "";
        return replay;
    }

    /// <summary>A clock that shows one moment: the replayed game's start (or a recording's pinned day).</summary>
    internal sealed class StoppedClock(DateTime utc) : IClock
    {
        public DateTime Now => utc.ToLocalTime();
        public DateTime UtcNow => utc;
    }
}
