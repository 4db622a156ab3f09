
using BrickVolley.Data;
using BrickVolley.Game.Autoplay;
using Kiv.Common;

namespace LevelBuilder;

/// <summary>The game's own headless trial of a stage, as the tuner and the verifier call it.</summary>
internal static class Trials
{
    private static readonly object gate = new();
    private static bool ready;

    /// <summary>
    /// A trial for the calling thread. The first call silences the game's log (thousands of games
    /// would flood it), stops the save store's collection after every flush (each one stopped every
    /// worker's game: about eleven a trial, most of the time a verify took) and plays a warm-up on its own before any other thread may start: the
    /// engine notes each component type in a table shared by all engines the first time one is
    /// added, and that table is not safe to fill from several threads at once (docs/levels/NOTES.md).
    /// </summary>
    public static Trial Make()
    {
        lock (gate)
        {
            if (!ready)
            {
                BrickVolley.Engine.Log.Enabled = false;
                // Each trial's start-up reads the SDK settings and switches the log on again: keep it off the terminal.
                BrickVolley.Engine.Log.Console = false;
                Kiv.Common.KivLog.flag = 0;
                GameSaveData.CollectAfterFlush = false;
                WarmUp();
                ready = true;
            }
        }
        return Play;
    }

    /// <summary>The one-shot trial for the calling thread, after the same warm-up as <see cref="Make"/>.</summary>
    public static ShotTrial MakeShot()
    {
        Make();
        return PlayShot;
    }

    /// <summary>
    /// A stage with every brick shape and every pick-up, won, and a wall that is lost, then a
    /// one-shot board with its special and iron bricks: between them they add every kind of
    /// component a trial can add.
    /// </summary>
    private static void WarmUp()
    {
        var shot = OneShotTrial.Play("15;1;16;19;17;1;18,1;-1;-2;2;-3;-4;1,0;5;6;3;8;9;10", "3;1;3;0;3;1;3,1;1;1;0;1;1;1,0;0;0;0;0;0;0", 1, AimSeeds.Tuning[0]);
        if (shot.Problem != null || shot.BricksBroken == 0) throw new InvalidOperationException($"the one-shot warm-up went wrong: {shot}");
        const string layout = "1;-1;-2;2;-3;-4;1,0;5;0;3;0;6;0,8;1;9;1;10;1;0,1;11;1;12;1;13;14,1;1;0;2;0;1;1";
        const string values = "1;1;1;0;1;1;1,0;0;0;0;0;0;0,0;2;0;2;0;2;0,2;0;2;0;2;0;0,3;3;0;0;0;3;3";
        var won = StageTrial.Play(layout, values, 30, AimSeeds.Tuning[0]);
        var lost = StageTrial.Play("1;1;1;1;1;1;1,1;1;1;1;1;1;1", "99;99;99;99;99;99;99,99;99;99;99;99;99;99", 1, AimSeeds.Tuning[0]);
        if (!won.Won || lost.Won) throw new InvalidOperationException($"the warm-up went wrong: {won}; {lost}");
    }

    /// <summary>Trials now running, by thread: what is played and since when (for the watchdog).</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (string what, DateTime since)> Running = new();

    private static ShotOutcome PlayShot(string layout, string values, int target, int seed)
    {
        Running[Environment.CurrentManagedThreadId] = ($"one shot, seed {seed}: {layout}", DateTime.UtcNow);
        var r = OneShotTrial.Play(layout, values, target, seed);
        Running.TryRemove(Environment.CurrentManagedThreadId, out _);
        if (r.Problem != null) throw new InvalidOperationException("the game refuses a one-shot level: " + r.Problem);
        return new ShotOutcome(r.BricksBroken, r.BricksRate, r.Score, r.Aim);
    }

    private static Outcome Play(string layout, string values, int balls, int seed)
    {
        Running[Environment.CurrentManagedThreadId] = ($"{balls} balls, seed {seed}: {layout}", DateTime.UtcNow);
        var r = StageTrial.Play(layout, values, balls, seed);
        Running.TryRemove(Environment.CurrentManagedThreadId, out _);
        // A cut-off trial is a loss; a stage the game cannot play at all is a fault of the builder.
        if (r.Problem != null && r.Volleys == 0) throw new InvalidOperationException("the game refuses a stage: " + r.Problem);
        return new Outcome(r.Won, r.Volleys, r.Score);
    }
}
