using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Replays;
using Kiv.Ads.Network;

namespace BrickVolley.Tests.Replays;

/// <summary>A game of each mode played by the built-in player, recorded once for the tests of this class.</summary>
public sealed class RecordedGames
{
    public IReadOnlyDictionary<string, Replay> ByMode { get; }

    public RecordedGames()
    {
        var games = new Dictionary<string, Replay>();
        foreach (var (mode, volleys) in new[] { ("endless", 6), ("level", 5), ("challenge", 5), ("oneshot", 1) })
            games[mode] = Record(mode, volleys);
        ByMode = games;
    }

    /// <summary>The longest game of the built-in player's run of <paramref name="volleys"/> volleys (endless from floor 30, with 30 balls).</summary>
    public static Replay Record(string mode, int volleys, int seed = 21)
    {
        using var ctx = new EngineContext(GameApp.AssetsRoot) { Settings = new MemorySettingsStore(), Random = new SystemRandom(seed), Headless = true };
        AdNetwork.Configure(ctx, NetworkSettings.NoFill());
        if (mode == "endless")
        {
            ctx.Settings.SetString("CheckPoint", "30");
            ctx.Settings.SetString("DataUserSave", "{\"coins\":30,\"bestScore\":30,\"ballNum\":1,\"boardList\":[]}");
        }
        var app = new GameApp(ctx, new GameOptions { Mode = mode, Autoplay = true, Headless = true, Volleys = volleys, Seed = seed });
        var recorded = new List<Replay>();
        app.Recorder!.Recorded += recorded.Add;
        new HeadlessHost(ctx).Run(200_000);
        app.FinishRecording();
        // The run's longest game (a stage won leads on to the next).
        return recorded.MaxBy(r => r.Volleys)!;
    }
}

/// <summary>
/// A replay ends with one hash whatever drives it: the window's clock at any rate it draws at,
/// evenly or not, headless, and on several threads at once beside other games.
/// </summary>
public class DeterminismTests(RecordedGames games) : IClassFixture<RecordedGames>
{
    /// <summary>Drawn frames of these lengths, over and over (seconds).</summary>
    public static TheoryData<string, string, double[]> Rates()
    {
        var data = new TheoryData<string, string, double[]>();
        foreach (var mode in new[] { "endless", "level", "challenge", "oneshot" })
        {
            data.Add(mode, "30 per second", [1 / 30.0]);
            data.Add(mode, "60 per second", [1 / 60.0]);
            data.Add(mode, "144 per second", [1 / 144.0]);
            data.Add(mode, "uneven, with stalls", [0.004, 0.031, 0.017, 0.0, 0.05, 0.25, 0.009, 1 / 60.0, 0.002]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void TheWindowsClockAtAnyRateEndsAReplayWithItsRecordedHash(string mode, string rate, double[] frames)
    {
        var replay = games.ByMode[mode];
        var (app, player) = ReplaySandbox.Create(replay, new GameOptions { Headless = true });
        using var ctx = app.Context;
        var clock = new FrameClock(GameTime.FrameStep, 6);
        for (int i = 0; !player.Done && i < 2_000_000; i++) clock.Run(ctx, frames[i % frames.Length]);
        Assert.True(player.Matches == true, $"{mode} at {rate}: {player.Problem ?? "the hash differs"}");
    }

    [Fact]
    public void ReplaysOnEightThreadsAtOnce_BesideEachOther_AllEndWithTheirRecordedHash()
    {
        var modes = games.ByMode.Keys.ToArray();
        var results = new (string mode, bool? matches, string? problem)[8];
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            var mode = modes[i % modes.Length];
            var player = ReplaySandbox.PlayHeadless(games.ByMode[mode]);
            results[i] = (mode, player.Matches, player.Problem);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(results, r => Assert.True(r.matches == true, $"{r.mode}: {r.problem ?? "the hash differs"}"));
    }

    [Fact]
    public void AGameRecordedAfterOthersOnTheSameEngine_PlaysAloneToItsHash()
    {
        // The built-in player's level run: stage after stage on one engine, each replayed on a fresh one.
        using var ctx = new EngineContext(GameApp.AssetsRoot) { Settings = new MemorySettingsStore(), Random = new SystemRandom(3), Headless = true };
        AdNetwork.Configure(ctx, NetworkSettings.NoFill());
        var app = new GameApp(ctx, new GameOptions { Mode = "level", Autoplay = true, Headless = true, Volleys = 25, Seed = 3 });
        var recorded = new List<Replay>();
        app.Recorder!.Recorded += recorded.Add;
        new HeadlessHost(ctx).Run(400_000);
        app.FinishRecording();
        Assert.True(recorded.Count(r => r.Volleys > 0) >= 4, $"{recorded.Count} games");
        foreach (var r in recorded.Where(r => r.Volleys > 0))
            Assert.True(ReplaySandbox.PlayHeadless(r).Matches == true, $"a stage of {r.Volleys} volleys");
    }
}
