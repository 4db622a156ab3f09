using BrickVolley.Engine;
using BrickVolley.Game.Autoplay;
using BrickVolley.Game.Modes.Content;

namespace BrickVolley.Tests.Modes;

/// <summary>
/// Engines side by side share nothing that play writes: stage trials on many threads at once, each
/// adding, at the same moment, component types no engine has met yet, play exactly the games that
/// one thread alone plays.
/// </summary>
public sealed class SideBySideTests
{
    // Five rows with every brick shape, pick-up and laser of a stage: the trial makes every kind of
    // object and collider a game makes.
    private const string Layout = "1;-1;-2;2;-3;-4;1,0;5;0;3;0;6;0,8;1;9;1;10;1;0,1;11;1;12;1;13;14,1;1;0;2;0;1;1";
    private const string Values = "1;1;1;0;1;1;1,0;0;0;0;0;0;0,0;2;0;2;0;2;0,2;0;2;0;2;0;0,3;3;0;0;0;3;3";

    private const int Threads = 8;

    /// <summary>What a trial played: the game itself and what the probes of the test counted.</summary>
    private readonly record struct Played(bool Won, int Volleys, double SimulatedSeconds, int Score, int BricksLeft, int Frames, int LateFrames, int Steps, string? Problem);

    /// <summary>
    /// Many component types no engine has seen before a phase of the test starts: a frame counter,
    /// a late-frame counter and a step counter for each of 256 tags of the phase (enough types that
    /// a table they all go into grows while the threads add them).
    /// </summary>
    private static Type[] NewProbeTypes<TPhase>()
    {
        Type[] tags = { typeof(A), typeof(B), typeof(C), typeof(D) };
        var pairs = tags.SelectMany(x => tags, (x, y) => typeof(Pair<,>).MakeGenericType(x, y)).ToArray();
        var quads = pairs.SelectMany(x => pairs, (x, y) => typeof(Pair<,>).MakeGenericType(typeof(Pair<,>).MakeGenericType(typeof(TPhase), x), y));
        return quads.SelectMany(tag => new[]
        {
            typeof(CountsFrames<>).MakeGenericType(tag),
            typeof(CountsLateFrames<>).MakeGenericType(tag),
            typeof(CountsSteps<>).MakeGenericType(tag),
        }).ToArray();
    }

    [Fact]
    public void TrialsOnManyThreadsAddingNewComponentTypesAtOnceEachPlayTheGameOfOneThreadAlone()
    {
        var seeds = Enumerable.Range(1, Threads).ToArray();
        var alone = seeds.Select(s => Play(s, NewProbeTypes<Alone>(), null)).ToArray();
        foreach (var a in alone)
        {
            Assert.Null(a.Problem);
            Assert.True(a.Volleys > 0 && a.Frames > 0 && a.LateFrames > 0 && a.Steps > 0, a.ToString());
        }
        // The seeds aim differently: not every game of them is the same one.
        Assert.True(alone.Select(a => (a.Volleys, a.SimulatedSeconds)).Distinct().Count() > 1, string.Join("; ", alone));

        // Every thread plays its seed, all at once; the probes are types none has added before, and
        // every thread adds them in the same moment.
        var probes = NewProbeTypes<SideBySide>();
        var together = new Barrier(Threads);
        var sideBySide = new Played[Threads];
        var failures = new Exception?[Threads];
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            try { sideBySide[t] = Play(seeds[t], probes, together); }
            catch (Exception e) { failures[t] = e; together.RemoveParticipant(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(failures, Assert.Null);
        Assert.Equal(alone, sideBySide);
    }

    private static Played Play(int seed, Type[] probes, Barrier? together)
    {
        using var ctx = StageTrial.NewEngine(seed, null);
        var (app, host, player) = StageTrial.StartGame(ctx, seed, StageTrial.DefaultAimJitter, log: false);
        var ctl = app.Control;
        var level = new DataNewLevel(-1, Layout, Values, 0, 30);
        ctl.StartupOverride = () =>
        {
            ctl.mStageLevel = level;
            ctl.mGameLevelId = 0;
            if (ctl.uiGameLevel is { } screen) ctl.EnterMode(screen, null);
        };
        Assert.True(host.RunUntil(() => ctl.uiGameLevel != null && ctl.uiGameLevel.IsShow(), 30), "the level screen did not open");
        if (together != null) Assert.True(together.SignalAndWait(TimeSpan.FromMinutes(1)), "the other threads did not come");

        // Under the board, where play goes on around them.
        var board = ctl.uiGameLevel!.mBoard;
        var added = probes.Select(type => (Probe)board.GameObject.AddComponent(type)).ToList();
        var flips = GameObject.Create("Flips", board.Transform).AddComponent<FlipsItsLayer>();

        while (!player.StageOver && player.Volleys < 100 && ctx.UnhandledExceptions.Count == 0) host.RunFrames(60);
        string? problem = ctx.UnhandledExceptions.Count > 0 ? ctx.UnhandledExceptions[0].ToString() : !player.StageOver ? "not over" : null;
        Assert.True(flips.Flips > 0);
        int Counted<TProbe>() => added.OfType<TProbe>().Cast<Probe>().Sum(p => p.Count);
        return new Played(player.StagesWon > 0, player.Volleys, ctx.Time.Time, board.mCurrentScore, board.LiveBricks().Count,
            Counted<IFrames>(), Counted<ILateFrames>(), Counted<ISteps>(), problem);
    }

    // Tags that make the probes' types new in each phase of the test, and the parts of those types.
    private sealed class Alone { }
    private sealed class SideBySide { }
    private sealed class A { }
    private sealed class B { }
    private sealed class C { }
    private sealed class D { }
    private sealed class Pair<TFirst, TSecond> { }

    private interface IFrames { }
    private interface ILateFrames { }
    private interface ISteps { }

    private abstract class Probe : Component
    {
        public int Count;
    }

    private sealed class CountsFrames<TTag> : Probe, IFrames
    {
        protected override void Update() => Count++;
    }

    private sealed class CountsLateFrames<TTag> : Probe, ILateFrames
    {
        protected override void LateUpdate() => Count++;
    }

    private sealed class CountsSteps<TTag> : Probe, ISteps
    {
        protected override void FixedUpdate() => Count++;
    }

    /// <summary>Changes its layer every frame between two layers nothing meets: a change the physics hears of, in its own engine only.</summary>
    private sealed class FlipsItsLayer : Component
    {
        public int Flips;

        protected override void Update()
        {
            GameObject.Layer = GameObject.Layer == 20 ? 21 : 20;
            Flips++;
        }
    }
}
