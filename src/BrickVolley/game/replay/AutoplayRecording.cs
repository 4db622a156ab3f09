using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using Kiv.Ads.Network;

namespace BrickVolley.Game.Replays;

/// <summary>
/// The games of a headless run of the built-in player, recorded: a fresh engine of its own on the
/// calling thread (a store in memory, the run's seed, an ad network that never fills unless one
/// is given), so runs on several threads go side by side. Tools, benches and tests make their
/// replays with it.
/// </summary>
public static class AutoplayRecording
{
    /// <summary>
    /// Plays <paramref name="options"/> (a mode, volleys, a seed; the built-in player and no window
    /// are set here) after <paramref name="prepare"/> has filled the store, and returns every game
    /// recorded, the one on screen at the end last. With <paramref name="clockUtc"/> the clock
    /// stands at that moment (the daily challenge's calendar and the files' start times with it),
    /// so a recording made on another day is the same.
    /// </summary>
    public static List<Replay> Play(GameOptions options, Action<ISettingsStore>? prepare = null, NetworkSettings? ads = null,
        int maxFrames = 2_000_000, Action<GameApp>? started = null, DateTime? clockUtc = null)
    {
        using var ctx = new EngineContext(GameApp.AssetsRoot)
        {
            Settings = new MemorySettingsStore(),
            Random = new SystemRandom(options.Seed ?? 0),
            Headless = true,
        };
        if (clockUtc is { } utc) ctx.Clock = new ReplaySandbox.StoppedClock(utc);
        AdNetwork.Configure(ctx, ads ?? NetworkSettings.NoFill());
        prepare?.Invoke(ctx.Settings);
        options.Headless = true;
        options.Autoplay = true;
        var app = new GameApp(ctx, options);
        var games = new List<Replay>();
        app.Recorder!.Recorded += games.Add;
        started?.Invoke(app);
        new HeadlessHost(ctx).Run(maxFrames);
        app.FinishRecording();
        return games;
    }
}
